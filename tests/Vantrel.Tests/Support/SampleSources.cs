namespace Vantrel.Tests.Support;

/// <summary>The sample game's sources, copied to a temporary folder with their art drawn there (never in the repository).</summary>
public static class SampleSources
{
    /// <summary>Copies the sources into <paramref name="src"/> and draws their art; returns <paramref name="src"/>.</summary>
    public static string CopyTo(string src)
    {
        var assets = Path.Combine(Repository.Root, "samples", "game", "assets");
        var generated = Path.Combine(assets, "Res", "Generated");
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            if (file.StartsWith(generated + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(src, Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Vantrel.Samples.ArtGen.ArtGenerator.Write(Path.Combine(src, "Res", "Generated"));
        return src;
    }
}
