/*
 * Checks the decisions behind an update: whether the local version is behind, which patches to
 * fetch, how sizes are worded and how messages are handed over. Versions go in through the static
 * VersionInfo, and IsNeedVersion and IsNeedUpdate read them from there, so both are assigned
 * before either call. PlanDownloads instead takes the patch list and the local patch number as
 * arguments. Each test case runs within its own RunContext, begun with the instance and disposed
 * of after it.
 */
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Update;
using static Vantrel.Update.VersionManager;
using Message = Vantrel.Update.VersionManager.Message;

namespace Vantrel.Tests.Update;

/// <summary>The version comparison, the patch-list planner and the update screen's size text.</summary>
public sealed class VersionPlanTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("1.0.0.5", "1.0.0.7", VerionState.Update)]
    [InlineData("1.0.0.7", "1.0.0.7", VerionState.Not)]
    [InlineData("1.0.0.9", "1.0.0.7", VerionState.Not)]
    [InlineData("1.0.0.5", "1.1.0.0", VerionState.Package)]
    // Each component is compared on its own: a larger major does not end the comparison.
    [InlineData("2.0.0.0", "1.5.0.0", VerionState.Package)]
    [InlineData(" 1 . 0 . 0 . 5 ", "1.0.0.6", VerionState.Update)]
    public void Versions_compare_component_by_component(string local, string online, VerionState expected)
    {
        VersionInfo.localPatch = local;
        VersionInfo.onlinePatch = online;
        Assert.Equal(expected, IsNeedVersion());
    }

    [Theory]
    [InlineData("", "1.0.0.1")]
    [InlineData("1.0.0", "1.0.0.1")]
    [InlineData("1.0.x.1", "1.0.0.1")]
    [InlineData("1.0.0.1", "")]
    public void A_version_without_its_compared_components_is_an_error(string local, string online)
    {
        VersionInfo.localPatch = local;
        VersionInfo.onlinePatch = online;
        Assert.Throws<FormatException>(() => IsNeedVersion());
    }

    /// <summary>
    /// Unlike IsNeedVersion, a local version of only three components gives false here instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0.9", false)]
    [InlineData("1.0.0.5", "1.0.0.9", true)]
    [InlineData("1.0.0.9", "1.0.0.9", false)]
    public void An_update_is_needed_only_below_the_online_patch_number(string local, string online, bool expected)
    {
        VersionInfo.localPatch = local;
        VersionInfo.onlinePatch = online;
        Assert.Equal(expected, IsNeedUpdate());
    }

    [Fact]
    public void The_plan_keeps_newer_patches_sorted_by_number_with_their_total_and_hashes()
    {
        string hash = new('a', 64);
        // With 5 as the local patch number, entry 5 is dropped and leaves 100 + 70 = 170 bytes.
        // The hash is optional and comes back as null when absent, and the newline ending the list
        // does not become part of the last hash.
        var plan = PlanDownloads("1.0.0.6|100&1.0.0.5|50&1.0.0.7|70|" + hash + "\n", 5, out long total);
        Assert.Equal([(6, "1.0.0.6/1.0.0.6.zip", 100L, (string?)null), (7, "1.0.0.7/1.0.0.7.zip", 70L, hash)],
            plan.Select(d => (d.id, d.packageName, d.size, d.sha256)));
        Assert.Equal(170, total);
    }

    /// <summary>
    /// The second argument is a fragment of the message, which tells the failing check apart from
    /// the others. 99999999999 is numeric but too large for an int, and the 64-digit hash fails for
    /// its capital letters. Path-like versions must fail because the version becomes part of the
    /// package path.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.6|100&", "empty")]
    [InlineData("&1.0.0.6|100", "empty")]
    [InlineData("1.0.0.6|100&&1.0.0.7|1", "empty")]
    [InlineData("1.0.0.6", "is not")]
    [InlineData("1.0.0.6|ten", "size")]
    [InlineData("1.0.0.6|-5", "size")]
    [InlineData("1.0.0.6|99999999999", "size")]
    [InlineData("1.0.6|100", "not a version")]
    [InlineData(" 1.0.0.6|100", "not a version")]
    [InlineData("../../etc/1|100", "not a version")]
    [InlineData("1.0.0.6/../../x|100", "not a version")]
    [InlineData("1.0.0.+6|100", "not a version")]
    [InlineData("1.0.0.6|100|ABC", "SHA-256")]
    [InlineData("1.0.0.6|100|" + "0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef", "SHA-256")]
    [InlineData("1.0.0.6|100|x|y", "is not")]
    public void A_malformed_patch_list_fails_the_planning(string list, string says)
    {
        var e = Assert.Throws<FormatException>(() => PlanDownloads(list, 0, out _));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_patch_list_longer_than_the_bound_is_refused_before_it_is_split()
    {
        // An entry is 9 characters, so this many exceed the bound even before the separators are
        // counted.
        var huge = string.Join("&", Enumerable.Repeat("1.0.0.6|1", MaxPatchListLength / 9 + 1));
        Assert.Throws<FormatException>(() => PlanDownloads(huge, 0, out _));
    }

    /// <summary>
    /// 5242 bytes are just under 0.005 MB (5242.88 bytes) and 5243 just over, hence 0M and 0.01M.
    /// Trailing zeros are dropped, and 2147483647 bytes, one short of 2048 MB, round up to 2048M.
    /// </summary>
    [Theory]
    [InlineData(0L, 3145728L, "0M/3M")]
    [InlineData(1572864L, 3145728L, "1.5M/3M")]
    [InlineData(1048576L * 10 / 3, 104857600L, "3.33M/100M")]
    [InlineData(5242L, 1048576L, "0M/1M")]
    // 0.005 MB exactly rounds to the even neighbour: 0 hundredths.
    [InlineData(5243L, 1048576L, "0.01M/1M")]
    [InlineData(2147483647L, 2147483647L, "2048M/2048M")]
    public void The_size_text_is_megabytes_with_at_most_two_decimals(long current, long total, string expected)
    {
        Assert.Equal(expected, GameManager.SizeText(current, total));
    }

    [Fact]
    public void The_mailbox_holds_the_latest_message_and_delivers_it_once()
    {
        var heard = new List<Message>();
        onMessage = heard.Add;
        // Both messages are posted before any Update, so Unzip replaces Download, which is never
        // heard. The first Update delivers and resets the box to None; the second finds nothing to
        // deliver.
        OnThreadMessage(Message.Download);
        OnThreadMessage(Message.Unzip);
        VersionManager.Update();
        VersionManager.Update();
        Assert.Equal([Message.Unzip], heard);
        Assert.Equal(Message.None, m_ThreadMessage);
    }

    [Fact]
    public void Writing_the_local_version_shows_it_on_the_screen_label()
    {
        var scene = new Vantrel.Engine.Scene.Scene("t");
        // Built before the version is assigned, so that the assignment itself has to reach the
        // label.
        var screen = UpdateScreen.Build(scene);
        VersionInfo.localPatch = "1.0.0.4";
        Assert.Equal("Version:1.0.0.4", screen.Text_Version!.text);
        Assert.Same(screen, CheckVersionControl.inst);
        Assert.False(screen.AlertLayer!.activeSelf);
    }
}
