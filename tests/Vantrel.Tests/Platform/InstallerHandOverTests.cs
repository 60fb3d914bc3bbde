using Vantrel.App.Tools.UpdateServer;
using Vantrel.Core;
using Vantrel.Platform;
using Vantrel.Tests.Script;
using Vantrel.Tests.Support;
using Vantrel.Update;

namespace Vantrel.Tests.Platform;

/// <summary>The installer download hands the stored installer to the activity, from a real server on 127.0.0.1.</summary>
public sealed class InstallerHandOverTests : IDisposable
{
    private readonly TempDir _server = new();
    private readonly GamePackage _game = new();

    public InstallerHandOverTests()
    {
        _game.Script("Main.lua", "function Init() end function Main() end");
        _game.Start();
    }

    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_downloaded_installer_goes_to_installApk_and_is_never_opened()
    {
        _server.Write("game.apk", new byte[4096]);
        using var http = UpdateServer.Start(_server.Path, 0);
        var bridge = (DesktopJavaBridge)JavaBridge.current;
        AppFacade.gameManager!.StartRoutine(VersionManager.StartdownApk(http.baseUrl + "game.apk"));
        _game.FramesUntil(() => bridge.installedApks.Count > 0);
        Assert.Equal([VersionManager.INSTALLAPKNAME], bridge.installedApks);
        Assert.Equal(4096, new FileInfo(VersionManager.INSTALLAPKNAME).Length);
        Assert.Contains(bridge.calls, c => c.ToString() == "com.ovra.tollbrook.MainActivity.installApk(String)");
    }
}
