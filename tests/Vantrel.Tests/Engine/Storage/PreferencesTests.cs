using Vantrel.Tests.Support;
using System.Text.Json;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Storage;

namespace Vantrel.Tests.Engine.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder m_Temp = new();
    private readonly LogCapture m_Log = new();
    private readonly string m_OldPersistent = Application.persistentDataPath;
    private readonly string m_File;

    public PreferencesTests()
    {
        m_File = Path.Combine(m_Temp.path, "prefs", Preferences.fileName);
        Preferences.Load(m_File);
    }

    public void Dispose()
    {
        Preferences.Reset();
        Application.persistentDataPath = m_OldPersistent;
        m_Log.Dispose();
        m_Temp.Dispose();
    }

    [Fact]
    public void ValuesSurviveAReloadWithTheirTypes()
    {
        Preferences.SetString("Language", "zh-CN 简体");
        Preferences.SetInt("Vantrel_BackSound", 0);
        Preferences.SetInt("Vantrel_SoundEffect", int.MinValue);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetFloat("far", float.NegativeInfinity);
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Assert.True(Preferences.isDirty);
        Assert.True(Preferences.Save());
        Assert.False(Preferences.isDirty);

        Preferences.Reset();
        Preferences.Load(m_File);

        Assert.Equal("zh-CN 简体", Preferences.GetString("Language"));
        Assert.Equal(0, Preferences.GetInt("Vantrel_BackSound", 1));
        Assert.True(Preferences.HasKey("Vantrel_BackSound"));
        Assert.Equal(int.MinValue, Preferences.GetInt("Vantrel_SoundEffect"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("far"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void AValueIsReadOnlyAsTheTypeItWasStoredWith()
    {
        Preferences.SetInt("n", 5);

        Assert.Equal(5, Preferences.GetInt("n"));
        Assert.Equal(-1f, Preferences.GetFloat("n", -1f));
        Assert.Equal("dflt", Preferences.GetString("n", "dflt"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));

        Preferences.SetString("n", "five");
        Assert.Equal(0, Preferences.GetInt("n"));
        Assert.Equal("five", Preferences.GetString("n"));
    }

    [Fact]
    public void TheDefaultFileLivesInThePersistentDataFolder()
    {
        Application.persistentDataPath = Path.Combine(m_Temp.path, "persist");
        Preferences.Reset();

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Flush());

        Assert.Equal(Path.Combine(m_Temp.path, "persist", "preferences.json"), Preferences.filePath);
        Assert.True(File.Exists(Preferences.filePath));
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        Assert.True(Preferences.Flush());
        Assert.False(File.Exists(m_File));   // nothing changed, nothing written

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Flush());
        var written = File.GetLastWriteTimeUtc(m_File);
        File.SetLastWriteTimeUtc(m_File, written.AddHours(-1));

        Preferences.SetInt("a", 1);          // same value: still clean
        Assert.False(Preferences.isDirty);
        Assert.True(Preferences.Flush());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(m_File));

        Preferences.DeleteAll();
        Assert.True(Preferences.Flush());
        Preferences.Load(m_File);
        Assert.False(Preferences.HasKey("a"));
    }

    [Fact]
    public void SavingReplacesTheFileAndLeavesNoTemporaryFileBehind()
    {
        Preferences.SetString("k", "first");
        Assert.True(Preferences.Save());
        Preferences.SetString("k", "second");
        Assert.True(Preferences.Save());

        string folder = Path.GetDirectoryName(m_File)!;
        Assert.Equal(new[] { m_File }, Directory.GetFiles(folder));
        using var document = JsonDocument.Parse(File.ReadAllBytes(m_File));
        var entry = document.RootElement.GetProperty("k");
        Assert.Equal("string", entry.GetProperty("type").GetString());
        Assert.Equal("second", entry.GetProperty("value").GetString());
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndTheChanges()
    {
        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        // A folder where the file should go makes the rename fail.
        string blocked = Path.Combine(m_Temp.path, "blocked", Preferences.fileName);
        Directory.CreateDirectory(blocked);
        Preferences.Load(blocked);
        Preferences.SetInt("a", 2);

        Assert.False(Preferences.Save());

        Assert.True(Preferences.isDirty);
        Assert.Equal(2, Preferences.GetInt("a"));
        Assert.Contains(m_Log.Lines, l => l.StartsWith("[warn] preferences cannot be saved to "));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(blocked)!));
        Preferences.Load(m_File);
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Theory]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": 3 ")]   // cut off mid-write
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("")]
    public void ADamagedFileReadsAsEmptyAndIsKeptAside(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_File)!);
        File.WriteAllText(m_File, content);

        Preferences.Load(m_File);

        Assert.False(Preferences.HasKey("a"));
        Assert.Single(m_Log.Lines, l => l.StartsWith("[warn] preferences ") && l.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(m_File + ".damaged"));
        Preferences.SetInt("a", 4);
        Assert.True(Preferences.Save());
        Preferences.Load(m_File);
        Assert.Equal(4, Preferences.GetInt("a"));
    }

    [Fact]
    public void UnreadableValuesAreDroppedAndTheRestKept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_File)!);
        File.WriteAllText(m_File, """
            {
              "good": { "type": "int", "value": 9 },
              "wrongType": { "type": "int", "value": "nine" },
              "tooBig": { "type": "int", "value": 99999999999 },
              "unknown": { "type": "bool", "value": true },
              "bare": 5
            }
            """);

        Preferences.Load(m_File);

        Assert.Equal(9, Preferences.GetInt("good"));
        Assert.False(Preferences.HasKey("wrongType"));
        Assert.False(Preferences.HasKey("tooBig"));
        Assert.False(Preferences.HasKey("unknown"));
        Assert.False(Preferences.HasKey("bare"));
        Assert.Single(m_Log.Lines, l => l.Contains("damaged"));
    }
}
