namespace Vantrel.Core;

/// <summary>What a device's locale says about the languages the host knows.</summary>
internal static class DeviceLanguage
{
    /// <summary>
    /// True for Chinese in general and for Simplified Chinese ("zh", "zh_CN", "zh-Hans", "zh_SG"); false for the
    /// traditional script ("zh_TW", "zh_HK", "zh-Hant") and every other language.
    /// </summary>
    public static bool IsSimplifiedChinese(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return false;
        var name = locale;
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        var parts = name.Replace('-', '_').ToLowerInvariant().Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] is not ("zh" or "chi" or "zho")) return false;
        foreach (var part in parts.AsSpan(1))
        {
            if (part == "hans") return true;
            if (part is "hant" or "tw" or "hk" or "mo") return false;
        }
        return true;
    }
}
