using Vantrel.App;
using Vantrel.Engine.Loop;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Core;

/// <summary>The table as a game gets it: packed into its bundle, loaded during start-up, read by the scripts in "Init".</summary>
[Collection("Console")]
public sealed class LocalizationStartUpTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void The_packed_table_is_loaded_before_Init_and_the_chosen_language_outlives_the_run()
    {
        _dir.Write("src/Res/Localization/Localization.csv", "\uFEFFKEY,English,Simplified Chinese\nGold,Gold,金币\n");
        var pkg = ScriptPackage.Build(_dir.Path, """
            function Init()
              print('set ' .. tostring(Localization.localizationHasBeenSet) .. ' ' .. Localization.language .. ' ' .. Localization.Get('Gold'))
              Localization.language = 'Simplified Chinese'
            end
            """);
        var data = Path.Combine(_dir.Path, "d");
        Assert.Equal(0, Program.Main(["run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", data]));
        Assert.Equal(0, Program.Main(["run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", data]));
        var shown = _log.Lines.Where(l => l.StartsWith("[info] set ")).ToArray();
        Assert.Equal(2, shown.Length);
        // The first run starts in the device's language (English on a machine not set to Chinese).
        Assert.Matches("^\\[info\\] set true (English Gold|Simplified Chinese 金币)$", shown[0]);
        Assert.Equal("[info] set true Simplified Chinese 金币", shown[1]);
    }
}
