/*
 * Drives the first scene's update screen by handing messages straight to the game manager, then
 * reading the screen's labels, bar and alert layer. Each test case gets its own started game from
 * the constructor and disposes of it afterwards. The download figures travel separately from the
 * message, in static members of VersionManager, so a test sets them before it calls Tell.
 */
using Vantrel.Core;
using Vantrel.Tests.Script;
using Vantrel.Update;
using Message = Vantrel.Update.VersionManager.Message;

namespace Vantrel.Tests.Update;

/// <summary>What each update message does to the update screen of the first scene.</summary>
public sealed class UpdateScreenTests : IDisposable
{
    private readonly GamePackage _game = new();

    public UpdateScreenTests()
    {
        // Both start-up functions are empty, so the script itself does nothing to the screen
        // between start and the messages under test.
        _game.Script("Main.lua", "function Init() end function Main() end");
        _game.Start();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up again on each use, and valid only after the game has started, hence the
    /// null-forgiving mark.
    /// </summary>
    private static CheckVersionControl screen => CheckVersionControl.inst!;

    /// <summary>
    /// Bypasses the VersionManager mailbox: the message is handled within this call, so the
    /// assertions need no frame to pass first.
    /// </summary>
    private static void Tell(Message m) => AppFacade.gameManager!.OnUpdateVersionMessage(m);

    /// <summary>
    /// The status text is a Version_ key with a suffix joined on: "Version_6100%" is Version_6
    /// followed by 100%. A null bar means the bar's value is not checked for that message.
    /// </summary>
    [Theory]
    [InlineData(Message.CheckVersion, "Version_1...", null)]
    [InlineData(Message.Unzip, "Version_7", 1f)]
    [InlineData(Message.ApkDownloadDone, "Version_6100%", 1f)]
    public void Progress_messages_set_the_status_line_and_the_bar(Message message, string tips, float? bar)
    {
        Tell(message);
        Assert.Equal(tips, screen.VersionTips!.text);
        if (bar != null) Assert.Equal(bar.Value, screen.VersionBar!.value);
        Assert.False(screen.AlertLayer!.activeSelf);
    }

    /// <summary>
    /// One M is 1048576 bytes, so 1572864 of 3145728 reads 1.5M/3M and fills the bar to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0L, 3145728L, "0M/3M", 0f)]
    [InlineData(1572864L, 3145728L, "1.5M/3M", 0.5f)]
    public void Download_shows_the_sizes_and_the_fraction(long current, long total, string text, float bar)
    {
        VersionManager.currentDownloadSize = current;
        VersionManager.totalDownloadSize = total;
        Tell(Message.Download);
        Assert.Equal(text, screen.VersionTips!.text);
        Assert.Equal(bar, screen.VersionBar!.value);
        Assert.True(screen.VersionBarBg!.sceneObject.activeSelf);
    }

    [Fact]
    public void The_installer_progress_shows_its_percentage()
    {
        VersionManager.currentApkDownloadPer = 37;
        Tell(Message.ApkDownload);
        // Version_6 followed by 37%; the bar takes the same figure as a fraction, compared to
        // three decimals because it is a float.
        Assert.Equal("Version_637%", screen.VersionTips!.text);
        Assert.Equal(0.37f, screen.VersionBar!.value, 3);
    }

    [Theory]
    [InlineData(Message.CheckVersionFailed, "Version_2")]
    [InlineData(Message.DownloadUseMobileData, "Version_3")]
    [InlineData(Message.DownloadFailed, "Version_4")]
    [InlineData(Message.StartApkDownload, "Version_5")]
    public void Alerts_show_their_text_and_their_cancel_quits(Message message, string text)
    {
        Tell(message);
        Assert.True(screen.AlertLayer!.activeSelf);
        Assert.Equal(text, screen.Text_Content!.text);
        // Close comes first to show that it only hides the alert; quitting is requested by Cancel
        // alone.
        screen.Button_Close!.onClick.Invoke();
        Assert.False(screen.AlertLayer.activeSelf);
        Assert.False(_game.loop.quitRequested);
        screen.Button_Cancel!.onClick.Invoke();
        Assert.True(_game.loop.quitRequested);
    }

    [Fact]
    public void Agreeing_to_mobile_data_lets_the_download_go_on_and_wifi_hides_the_question()
    {
        Tell(Message.DownloadUseMobileData);
        // A repeated question must leave the same text and still be answered by a single Ok.
        Tell(Message.DownloadUseMobileData);
        Assert.Equal("Version_3", screen.Text_Content!.text);
        screen.Button_Ok!.onClick.Invoke();
        Assert.True(VersionManager.useMobileData);
        Assert.False(screen.AlertLayer!.activeSelf);

        Tell(Message.DownloadUseMobileData);
        Tell(Message.DownloadUseWifi);
        Assert.False(screen.AlertLayer.activeSelf);
    }

    [Theory]
    [InlineData(Message.None)]
    [InlineData(Message.NotMustUpdate)]
    [InlineData(Message.UnzipFailed)]
    [InlineData(Message.UnzipDone)]
    public void Some_messages_change_nothing(Message message)
    {
        screen.VersionTips!.text = "before";
        Tell(message);
        Assert.Equal("before", screen.VersionTips.text);
        Assert.False(screen.AlertLayer!.activeSelf);
    }

    [Fact]
    public void Finish_hides_the_label_and_the_alert_and_the_game_goes_on()
    {
        // Opens the alert first, so that Finish has something to hide.
        Tell(Message.CheckVersionFailed);
        Tell(Message.Finish);
        Assert.False(screen.AlertLayer!.activeSelf);
        Assert.False(screen.VersionTips!.sceneObject.activeSelf);
        Assert.False(screen.VersionBarBg!.sceneObject.activeSelf);
        // Hiding the screen is not enough: start-up must also go on to call the script's Main,
        // which shows in the log.
        _game.FramesUntil(() => _game.log.Lines.Contains("[info] start-up: Main"));
    }
}
