using Vantrel.Engine.Platform;

namespace Vantrel.Resources;

/// <summary>
/// Reads files of the installed package by their path inside it ("data/lua/main.lua"),
/// through the engine's package reader. Missing or unreadable files give nothing, false or 0.
/// </summary>
public static class AndroidAssets
{
    /// <summary>The open file, which the caller closes, or null.</summary>
    public static Stream? GetStream(string path) => Application.packageReader.OpenRead(path);

    public static bool FileExists(string path) => Application.packageReader.Exists(path);

    public static long GetFileSize(string path) => Application.packageReader.GetSize(path);

    public static byte[]? ReadAllBytes(string path) => Application.packageReader.ReadAllBytes(path);
}
