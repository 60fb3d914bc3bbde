namespace Vantrel.Core;

/// <summary>
/// The language the desktop is set to, from the locale variables (the host runs with invariant globalization,
/// so the runtime's culture says nothing about the user).
/// </summary>
internal static class DeviceLanguage
{
    /// <summary>The locale name the user's messages are shown in ("zh_CN.UTF-8", "en_GB"), or null for none.</summary>
    public static string? current
    {
        get
        {
            string? locale = null;
            foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
            {
                locale = Environment.GetEnvironmentVariable(name);
                if (!string.IsNullOrEmpty(locale)) break;
            }
            if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return null;
            // LANGUAGE lists the preferred languages in order, when a real locale is in force.
            var preferred = Environment.GetEnvironmentVariable("LANGUAGE");
            if (!string.IsNullOrEmpty(preferred))
            {
                var first = preferred.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (!string.IsNullOrEmpty(first)) return first;
            }
            return locale;
        }
    }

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
