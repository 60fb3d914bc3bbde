using Raylib_cs;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Sample;

/// <summary>
/// The sample's interface in a real window, driven by its recorded input scripts: screenshots before and after
/// differ where the interface changed and stay alike where it did not. Regions are in pixels from the top left of
/// the default 960 x 540 window.
/// </summary>
public sealed class SampleWindowTests : WindowTest, IClassFixture<SamplePackage>
{
    private readonly SamplePackage _sample;

    public SampleWindowTests(SamplePackage sample) => _sample = sample;

    private readonly record struct Region(int x, int y, int w, int h);

    // The army list's inside, the Armies button's label, and the Settings button's left end (no label there).
    private static readonly Region ListInside = new(40, 130, 280, 310);
    private static readonly Region ArmiesLabel = new(830, 490, 90, 26);
    private static readonly Region SettingsEnd = new(664, 488, 14, 28);
    // Where the held army item is carried to, over the map.
    private static readonly Region Carried = new(300, 218, 270, 28);

    /// <summary>Plays an input script for that many frames in a window and gives the last frame's picture.</summary>
    private string Shot(string input, int frames, params string[] expectedLines)
    {
        var shot = _sample.FileName($"{Path.GetFileNameWithoutExtension(input)}-{frames}.png");
        var p = _sample.Run("--frames", frames.ToString(), "--screenshot", shot, "--input", SamplePackage.Input(input));
        Assert.True(p.exitCode == 0, $"exit {p.exitCode}: {p.stderr}\n{p.stdout}");
        foreach (var line in expectedLines) Assert.Contains(line, p.stdoutLines);
        Assert.True(File.Exists(shot), "no screenshot");
        return shot;
    }

    /// <summary>The share of the region's pixels that differ clearly between the two pictures.</summary>
    private static double Changed(string a, string b, Region r)
    {
        var one = Raylib.LoadImage(a);
        var two = Raylib.LoadImage(b);
        try
        {
            Assert.Equal((960, 540), (one.Width, one.Height));
            Assert.Equal((960, 540), (two.Width, two.Height));
            int changed = 0;
            for (int y = r.y; y < r.y + r.h; y++)
            for (int x = r.x; x < r.x + r.w; x++)
            {
                var p = Raylib.GetImageColor(one, x, y);
                var q = Raylib.GetImageColor(two, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 48) changed++;
            }
            return changed / (double)(r.w * r.h);
        }
        finally
        {
            Raylib.UnloadImage(one);
            Raylib.UnloadImage(two);
        }
    }

    [WindowFact]
    public void The_interface_changes_on_screen_where_the_recorded_input_touched_it()
    {
        // Before the click, the list open, the list scrolled, an item carried, the language switched.
        var closed = Shot("click-armies.txt", 40);
        var open = Shot("click-armies.txt", 90, "[info] ui: Armies clicked");
        var scrolled = Shot("scroll-list.txt", 125, "[info] ui: list position 0.000");
        var carried = Shot("hold-item.txt", 150, "[info] ui: m_StartCellDrag Army2 (Second Army)");
        var chinese = Shot("language.txt", 90, "[info] ui: Language clicked");

        // The click opened the list over the map.
        Assert.InRange(Changed(closed, open, ListInside), 0.5, 1);
        // Scrolling moved its items; carrying one drew it over the map.
        Assert.InRange(Changed(open, scrolled, ListInside), 0.1, 1);
        Assert.InRange(Changed(open, carried, Carried), 0.4, 1);
        // The language switch rewrote the button's label, and left the button itself as it was.
        Assert.InRange(Changed(open, chinese, ArmiesLabel), 0.05, 1);
        Assert.InRange(Changed(open, chinese, SettingsEnd), 0, 0.02);
        Assert.InRange(Changed(closed, open, SettingsEnd), 0, 0.02);
    }
}
