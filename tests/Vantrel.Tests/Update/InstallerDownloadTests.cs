/*
 * Runs VersionManager.StartdownApk in a started game against a local update server and checks
 * three outcomes: whether the package was requested, whether it reached the installer, and what is
 * left on disk. Each row sets up the stored file and the served files first, then starts the
 * routine and runs game frames until it is done. The server's request log, the desktop bridge's
 * list of installed packages and the posted messages are the evidence.
 */
using System.Security.Cryptography;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Core;
using Vantrel.Platform;
using Vantrel.Tests.Script;
using Vantrel.Tests.Support;
using Vantrel.Update;
using Message = Vantrel.Update.VersionManager.Message;

namespace Vantrel.Tests.Update;

/// <summary>The installer download: what is stored already, what the server offers, and what reaches the installer.</summary>
public sealed class InstallerDownloadTests : IDisposable
{
    private readonly TempDir _server = new();
    private readonly GamePackage _game = new();
    private readonly List<Message> _posted = new();
    private readonly byte[] _apk = RandomNumberGenerator.GetBytes(50_000);

    public InstallerDownloadTests()
    {
        // The game needs a main script to start; this one has both entry functions and does
        // nothing in them.
        _game.Script("Main.lua", "function Init() end function Main() end");
        _game.Start();
        // Every message the version manager posts is collected in order.
        VersionManager.S.posted = _posted.Add;
    }

    public void Dispose()
    {
        _game.Dispose();
        _server.Dispose();
    }

    private DesktopJavaBridge bridge => (DesktopJavaBridge)JavaBridge.current;

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    // stored: what is in INSTALLAPKNAME before; served: "apk" alone, or with "hash" or "bad hash", or "404".
    [Theory]
    [InlineData("none", "apk", true, true)]
    [InlineData("none", "apk+hash", true, true)]
    [InlineData("same size", "apk", false, true)]
    [InlineData("same size", "apk+hash", true, true)]
    [InlineData("same bytes", "apk+hash", false, true)]
    [InlineData("other size", "apk", true, true)]
    [InlineData("none", "apk+bad hash", true, false)]
    [InlineData("none", "404", true, false)]
    public void What_is_stored_and_served_decides_what_is_fetched_and_installed(string stored, string served, bool fetched, bool installed)
    {
        var path = VersionManager.INSTALLAPKNAME;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (stored)
        {
            // The right length with the wrong bytes: only a hash can tell this file from the real
            // one.
            case "same size": File.WriteAllBytes(path, new byte[_apk.Length]); break;
            case "same bytes": File.WriteAllBytes(path, _apk); break;
            case "other size": File.WriteAllBytes(path, new byte[10]); break;
        }
        if (served != "404") _server.Write("game.apk", _apk);
        // "apk+bad hash" ends in " hash", not "+hash", so that row gets only the false hash
        // written below.
        if (served.EndsWith("+hash")) _server.Write("game.apk.sha256", Hash(_apk) + "  game.apk\n");
        // Well formed and of the right length, but not the package's hash.
        if (served.EndsWith("bad hash")) _server.Write("game.apk.sha256", new string('0', 64) + "  game.apk\n");
        using var http = UpdateServer.Start(_server.Path);

        var routine = AppFacade.gameManager!.StartRoutine(VersionManager.StartdownApk(http.baseUrl + "game.apk"));
        // The routine advances with the game's frames, so they must run for it to finish.
        _game.FramesUntil(() => routine.isDone);

        // Requests for the hash file don't count as fetching the package.
        Assert.Equal(fetched, http.requests.Any(r => r.method == "GET" && r.path == "/game.apk"));
        Assert.Equal(installed ? [path] : [], bridge.installedApks);
        if (installed)
        {
            Assert.Equal(_apk.Length, new FileInfo(path).Length);
            // The row with a same-size file and no hash is left out: nothing is fetched there, so
            // the stored bytes stay as they were.
            if (served.Contains("hash") || stored == "none" || stored == "other size") Assert.Equal(_apk, File.ReadAllBytes(path));
        }
        // Progress may be posted many times; Distinct leaves one of each kind in order of first
        // appearance.
        if (fetched && installed) Assert.Equal([Message.ApkDownload, Message.ApkDownloadDone], _posted.Distinct());
        if (served == "404")
        {
            Assert.Contains(_game.log.Lines, l => l.StartsWith("[info] www error :"));
            Assert.False(File.Exists(path));
        }
        // A download that fails its hash must not stay where a later run would find it stored.
        if (served.EndsWith("bad hash")) Assert.False(File.Exists(path));
    }
}
