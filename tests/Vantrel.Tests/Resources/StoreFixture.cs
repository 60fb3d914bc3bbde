using Vantrel.Tests.Support;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using Vantrel.Tests.Engine.Storage;

namespace Vantrel.Tests.Resources;

/// <summary>
/// A data directory and a package folder in a fresh temporary folder, with the log captured;
/// every static switch the stores read is put back on dispose.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    private readonly TempDir m_Temp = new();
    private readonly string m_OldPersistent = Application.persistentDataPath;
    private readonly string m_OldPackage = Application.packagePath;
    private readonly Func<string, object?>? m_OldOpener = LoadManager.bundleOpener;

    public StoreFixture()
    {
        log = new LogCapture();
        Application.persistentDataPath = Path.Combine(m_Temp.Path, "persist");
        Application.packagePath = Path.Combine(m_Temp.Path, "pkg");
        Directory.CreateDirectory(Path.Combine(m_Temp.Path, "persist", "data"));
        Directory.CreateDirectory(Path.Combine(m_Temp.Path, "pkg", "data"));
        LoadManager.ResetForTests();
    }

    public LogCapture log { get; }

    public string root => m_Temp.Path;

    /// <summary>Writes a file into the data directory and gives its full path.</summary>
    public string WriteData(string relative, byte[] bytes) => m_Temp.Write(Path.Combine("persist", "data", relative), bytes);

    public string WriteData(string relative, string text) => WriteData(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a file into the package's data tree and gives its full path.</summary>
    public string WritePackage(string relative, byte[] bytes) => m_Temp.Write(Path.Combine("pkg", "data", relative), bytes);

    public string WritePackage(string relative, string text) => WritePackage(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        LoadManager.ResetForTests();
        LoadManager.bundleOpener = m_OldOpener;
        Application.persistentDataPath = m_OldPersistent;
        Application.packagePath = m_OldPackage;
        log.Dispose();
        m_Temp.Dispose();
    }
}
