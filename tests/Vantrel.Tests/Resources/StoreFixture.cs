using Vantrel.Tests.Support;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using Vantrel.Tests.Engine.Storage;

namespace Vantrel.Tests.Resources;

/// <summary>
/// A data directory and a package folder in a fresh temporary folder, in a run of their own (made current for
/// the test that makes the fixture), with the log captured. The platform's folders are put back on dispose.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly TempDir _temp = new();
    private readonly string _oldPersistent = Application.persistentDataPath;
    private readonly string _oldPackage = Application.packagePath;

    public StoreFixture()
    {
        run = RunContext.Begin();
        log = new LogCapture();
        Application.persistentDataPath = Path.Combine(_temp.Path, "persist");
        Application.packagePath = Path.Combine(_temp.Path, "pkg");
        Directory.CreateDirectory(Path.Combine(_temp.Path, "persist", "data"));
        Directory.CreateDirectory(Path.Combine(_temp.Path, "pkg", "data"));
    }

    /// <summary>The run the stores are read in; a frame loop made after the fixture takes it over.</summary>
    public RunContext run { get; }

    public LogCapture log { get; }

    public string root => _temp.Path;

    /// <summary>Writes a file into the data directory and gives its full path.</summary>
    public string WriteData(string relative, byte[] bytes) => _temp.Write(Path.Combine("persist", "data", relative), bytes);

    public string WriteData(string relative, string text) => WriteData(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file into the package's data tree and gives its full path.</summary>
    public string WritePackage(string relative, byte[] bytes) => _temp.Write(Path.Combine("pkg", "data", relative), bytes);

    public string WritePackage(string relative, string text) => WritePackage(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        run.Dispose();
        Application.persistentDataPath = _oldPersistent;
        Application.packagePath = _oldPackage;
        log.Dispose();
        _temp.Dispose();
    }
}
