using Vantrel.Tests.Support;

namespace Vantrel.Tests.Sample;

/// <summary>
/// The sample game packed once for a test class, from a copy of its sources with its art drawn in a temporary
/// folder (never in the repository), and runs of it by the built `vantrel`, each with a data folder of its own.
/// </summary>
public sealed class SamplePackage : IDisposable
{
    private readonly TempDir _dir = new();
    private int _runs;

    public SamplePackage()
    {
        src = SampleSources.CopyTo(Path.Combine(_dir.Path, "src"));
        path = Path.Combine(_dir.Path, "sample");
        var pack = VantrelProcess.Run(["pack", src, path]);
        if (pack.exitCode != 0) throw new InvalidOperationException("the sample did not pack: " + pack.stderr + pack.stdout);
    }

    public string path { get; }

    /// <summary>The copy of the sample's sources it was packed from, its art drawn.</summary>
    public string src { get; }

    /// <summary>An input script of the sample's (samples/game/input).</summary>
    public static string Input(string name) => Path.Combine(Repository.Root, "samples", "game", "input", name);

    /// <summary>A file name in this package's temporary folder.</summary>
    public string FileName(string name) => Path.Combine(_dir.Path, name);

    /// <summary>Runs the sample to its end, with no update check and a data folder of the run's own.</summary>
    public VantrelProcess Run(params string[] args) => RunIn(Path.Combine(_dir.Path, "data" + Interlocked.Increment(ref _runs)), ["--no-update", .. args]);

    /// <summary>Runs the sample to its end with a given data folder.</summary>
    public VantrelProcess RunIn(string data, params string[] args)
    {
        var p = VantrelProcess.Run(["run", path, "--data-dir", data, .. args], TimeSpan.FromMinutes(3));
        Assert.True(p.hasExited, "the sample did not end");
        return p;
    }

    public void Dispose() => _dir.Dispose();
}
