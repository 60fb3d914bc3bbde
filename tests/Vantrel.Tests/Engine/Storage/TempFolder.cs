/*
 * Backs tests with real files: the GUID in the folder name keeps concurrent tests apart, and both
 * Write overloads create missing subfolders and return the full path.
 */
namespace Vantrel.Tests.Engine.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "vantrel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public string Write(string relative, byte[] bytes)
    {
        string full = Path.Combine(path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // An IOException, for example from a file still open, must not fail the test; other
        // exceptions still surface.
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
    }
}
