using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Storage;
using Vantrel.Lua;
using Vantrel.Resources;

namespace Vantrel.Script;

/// <summary>
/// Finds and reads script files through the stores (data directory first, then the package), matching names
/// without regard to case. A few files are stored scrambled (every byte complemented) and are decoded on read.
/// Creating a loader makes it the current one of the run.
/// </summary>
public class LuaLoader : LuaFileLoader
{
    private static readonly string[] s_scrambledParts = { "commonlib/table", "lua/battle", "main.lua", "serveraddrutil.lua" };

    public LuaLoader()
    {
        current = this;
    }

    /// <summary>The loader scripts are read through.</summary>
    public static LuaLoader? current
    {
        get => RunContext.current.Get<LoaderState>().current;
        private set => RunContext.current.Get<LoaderState>().current = value;
    }

    /// <summary>Script files are never read from asset bundles.</summary>
    public bool beZip => false;

    protected override bool FileExists(string path) => LoadManager.FileExists(path, LoadSource.Auto);

    /// <summary>The stored bytes, decoded when the path names a scrambled file.</summary>
    protected override byte[]? ReadBytes(string path)
    {
        SafeFile.ClearRefusal();
        var bytes = LoadManager.LoadData(path, LoadSource.Auto);
        if (bytes == null) lastError = SafeFile.lastRefusal ?? LoadManager.lastRefusal;
        return bytes != null && IsScrambled(path) ? Scramble(bytes) : bytes;
    }

    /// <summary>Whether a script path names a file stored with every byte complemented.</summary>
    public static bool IsScrambled(string path)
    {
        if (!path.EndsWith(".lua", StringComparison.Ordinal)) return false;
        var lower = path.ToLowerInvariant();
        if (lower.Contains("localetext", StringComparison.Ordinal)) return false;
        foreach (var part in s_scrambledParts)
            if (lower.Contains(part, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Complements every byte: the stored form of a scrambled file, and its decoding.</summary>
    public static byte[] Scramble(byte[] bytes)
    {
        var result = new byte[bytes.Length];
        for (int i = 0; i < bytes.Length; i++) result[i] = (byte)~bytes[i];
        return result;
    }
}

/// <summary>The run's current <see cref="LuaLoader"/>.</summary>
internal sealed class LoaderState
{
    public LuaLoader? current;
}
