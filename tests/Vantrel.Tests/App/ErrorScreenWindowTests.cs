/*
 * Plays a small script package through Program.Main in a real window and checks how a script error
 * reaches the player and the shell. The script's Main raises an error, the run goes on to its
 * frame limit, and the exit code, the error text and the log are checked first. The saved
 * screenshot is then sampled by colour, because the error panel is only visible in pixels.
 */
using Raylib_cs;
using Vantrel.App;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Rendering;
using Vantrel.Resources;
using Vantrel.Tests.Support;
using Vantrel.Update;

namespace Vantrel.Tests.App;

public sealed class ErrorScreenWindowTests : WindowTest, IDisposable
{
    // The run begins its own context inside this one.
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    [WindowFact]
    public void A_game_whose_Main_fails_stays_open_and_shows_the_error_over_the_last_frame()
    {
        // The error call stands on the third line of the script, which is where the 3 in the
        // expected Lua/Main.lua:3 comes from.
        var pkg = ScriptPackage.Build(_dir.Path,
            "function Init() VersionManager.CheckVerionUpdate() end\nfunction Main()\n  error('boom')\nend\n");
        var shot = Path.Combine(_dir.Path, "shot.png");

        var oldErr = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        int code;
        try
        {
            // Forty frames: the window outlives the error (a headless run would have ended at once).
            code = Program.Main(["run", pkg, "--no-update", "--frames", "40", "--size", "480x270", "--screenshot", shot,
                "--data-dir", Path.Combine(_dir.Path, "d")]);
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when the run
            // throws.
            Console.SetError(oldErr);
        }
        Assert.Equal((1, "vantrel: error: Lua/Main.lua:3: boom\n"), (code, err.ToString()));
        Assert.Contains("[info] ~GameManager was destroyed", _log.Lines);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((480, 270), (image.Width, image.Height));
            var panel = ErrorOverlay.panelColor;
            // The panel's inside left of the text, and the panel's text: many light pixels in its first rows.
            Assert.True(Same(Raylib.GetImageColor(image, ErrorOverlay.Margin + 4, ErrorOverlay.Top + 4), panel));
            // The scan covers 100 rows and fewer than 400 columns, under 40000 pixels, so the
            // panel colour must fill more than half of it.
            int light = 0, panelPixels = 0;
            for (int y = ErrorOverlay.Top; y < ErrorOverlay.Top + 100; y++)
            for (int x = ErrorOverlay.Margin; x < 400; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (Same(c, panel)) panelPixels++;
                else if (c.R > 180 && c.G > 180) light++;
            }
            Assert.True(panelPixels > 20000, $"{panelPixels} panel pixels");
            Assert.True(light > 300, $"{light} text pixels");
            // Below the panel the game's frame shows.
            Assert.False(Same(Raylib.GetImageColor(image, 240, 260), panel));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Allows a difference of 2 per channel for rounding in drawing; alpha is not compared.
    /// </summary>
    private static bool Same(Color a, Color b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;
}
