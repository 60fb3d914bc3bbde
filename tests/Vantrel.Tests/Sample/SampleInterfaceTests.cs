using System.Globalization;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Sample;

/// <summary>The sample's interface driven by its recorded input scripts in headless runs, judged by what it logs.</summary>
public sealed class SampleInterfaceTests : IClassFixture<SamplePackage>
{
    private readonly SamplePackage _sample;

    public SampleInterfaceTests(SamplePackage sample) => _sample = sample;

    private string[] Play(string input, int frames)
    {
        var p = _sample.Run("--headless", "--frames", frames.ToString(), "--input", Path.IsPathRooted(input) ? input : SamplePackage.Input(input));
        Assert.True(p.exitCode == 0, $"exit {p.exitCode}: {p.stderr}\n{p.stdout}");
        var lines = p.stdoutLines;
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]"));
        Assert.Contains(lines, l => l.StartsWith("[info] ui: ready at frame ") && l.EndsWith(": 10 armies"));
        return lines;
    }

    private static string Last(string[] lines, string prefix) => lines.Last(l => l.StartsWith(prefix))[prefix.Length..];

    [Fact]
    public void A_click_reaches_its_button_once_and_an_untouched_list_stays_at_its_top()
    {
        var lines = Play("click-armies.txt", 90);
        Assert.Single(lines, "[info] ui: Armies clicked");
        Assert.DoesNotContain(lines, l => l.Contains(" clicked") && l != "[info] ui: Armies clicked");
        // The press was on the interface: the map under it saw nothing.
        Assert.DoesNotContain(lines, l => l.StartsWith("[info] map: "));
        Assert.Equal("1.000", Last(lines, "[info] ui: list position "));
    }

    [Fact]
    public void A_drag_scrolls_the_list_it_glides_on_after_the_release_and_the_wheel_turns_it_back()
    {
        // The list has 210 pixels to scroll: the drag of 200 (less the drag threshold) takes it most of the way.
        var glided = Play("scroll-list.txt", 125);
        Assert.Single(glided, "[info] ui: list drag began");
        double atRelease = double.Parse(Last(glided, "[info] ui: list drag ended at "), CultureInfo.InvariantCulture);
        Assert.InRange(atRelease, 0.1, 0.4);
        // Let go while moving, it glides on to its end.
        Assert.Equal("0.000", Last(glided, "[info] ui: list position "));
        // A drag that starts on an item scrolls the list; it does not pick the item up.
        Assert.DoesNotContain(glided, l => l.Contains("m_StartCellDrag"));

        // Two wheel steps up bring back 2 x 24 of the 210 pixels.
        var wheeled = Play("scroll-list.txt", 200);
        Assert.InRange(double.Parse(Last(wheeled, "[info] ui: list position "), CultureInfo.InvariantCulture), 0.2, 0.26);
    }

    [Fact]
    public void A_hold_picks_up_an_item_and_it_is_dropped_outside_the_list()
    {
        var lines = Play("hold-item.txt", 200);
        Assert.Single(lines, "[info] ui: m_StartCellDrag Army2 (Second Army)");
        Assert.Single(lines, "[info] ui: m_EndCellDrag Army2 dropped on the map");
        // Picking it up is not a scroll.
        Assert.Equal("1.000", Last(lines, "[info] ui: list position "));
    }

    [Fact]
    public void The_language_switch_changes_every_label()
    {
        var before = Play("click-armies.txt", 90);
        var after = Play("language.txt", 90);
        Assert.Single(after, "[info] ui: Language clicked");
        var english = Last(before, "[info] ui: labels ").Split(" | ");
        var chinese = Last(after, "[info] ui: labels ").Split(" | ");
        Assert.Equal(english.Length, chinese.Length);
        Assert.Equal(["Vantrel sample game", "Gold", "Wood", "Food", "Power", "Armies", "Settings", "Language"], english[..8]);
        Assert.Equal(["Vantrel 示例游戏", "金币", "木材", "粮食", "战力", "军队", "设置", "语言"], chinese[..8]);
        for (int i = 0; i < english.Length; i++) Assert.NotEqual(english[i], chinese[i]);
        // Ten armies, each its own name.
        Assert.Equal(["第一军团", "第二军团", "第三军团", "第四军团", "第五军团", "第六军团", "第七军团", "第八军团", "第九军团", "第十军团"], chinese[8..18]);
        Assert.Equal(10, english[8..18].Distinct().Count());
        // The settings panel, its field's placeholder too.
        Assert.Equal(["设置", "音乐音量", "指挥官名字", "切换语言", "简体中文", "关闭", "指挥官名字", "复制编号"], chinese[18..]);
    }

    [Fact]
    public void The_game_logs_in_through_the_SDK_and_the_settings_copy_the_device_id()
    {
        var lines = Play("copy-id.txt", 90);
        // The desktop SDK answers the login a frame later; the sample logs the event, never the token.
        Assert.Single(lines, "[info] sdk: login answered 0");
        Assert.DoesNotContain(lines, l => l.Contains("token"));
        Assert.Equal(["[info] ui: Settings clicked", "[info] ui: CopyId clicked"], lines.Where(l => l.EndsWith(" clicked")));
        Assert.DoesNotContain(lines, l => l.StartsWith("[warn] ") && (l.Contains("Java") || l.Contains("dropped")));
    }

    [Fact]
    public void The_map_under_the_interface_takes_clicks_long_presses_drags_and_the_wheel_and_escape_closes_the_panel()
    {
        var lines = Play("map-touches.txt", 200);
        // 100 art pixels a map unit, the camera on the map's middle until the drag pans it by the finger's way;
        // zoomed out, the camera is held back from the ground's edge (the ground ends at x = 6.4).
        Assert.Equal(
        [
            "[info] map: click at (1.2, 0.3)",
            "[info] map: long press at (2.2, -0.7)",
            "[info] map: panned to (1.20, -0.40)",
            "[info] map: zoom 2.95 at (1.16, -0.40)",
            "[info] map: zoom 3.20 at (0.71, -0.40)",
            "[info] ui: Armies clicked",
            "[info] ui: closed ArmyPanel",
            "[info] ui: escape with no panel open",
        ], lines.Where(l => l.StartsWith("[info] map: ") || l.StartsWith("[info] ui: ") && !l.StartsWith("[info] ui: ready")
            && !l.StartsWith("[info] ui: list position") && !l.StartsWith("[info] ui: labels") && !l.StartsWith("[info] ui: music volume")
            && !l.StartsWith("[info] ui: data ")));
    }

    [Fact]
    public void The_settings_take_a_slider_drag_and_a_typed_name_cleaned_as_it_is_typed()
    {
        var lines = Play("settings.txt", 130);
        Assert.Equal(
        [
            "[info] ui: Settings clicked",
            "[info] ui: commander name Ada. Lovelace",
            "[info] ui: Close clicked",
        ], lines.Where(l => l.EndsWith(" clicked") || l.StartsWith("[info] ui: commander name ")));
        Assert.Contains("[info] ui: music volume 24, commander name \"Ada. Lovelace\"", lines);
        // Presses on the panel never reach the map under it.
        Assert.DoesNotContain(lines, l => l.StartsWith("[info] map: "));
    }

    [Fact]
    public void A_name_still_being_typed_when_the_game_quits_ends_its_edit_and_the_run_ends_cleanly()
    {
        var input = _sample.FileName("typing-at-quit.txt");
        File.WriteAllText(input, "40 move 726 38\n42 down 726 38\n45 up 726 38\n60 move 555 272\n62 down 555 272\n64 up 555 272\n70 text \"Ada\"\n");
        var lines = Play(input, 90);
        Assert.Contains("[info] ui: commander name Ada", lines);
    }
}
