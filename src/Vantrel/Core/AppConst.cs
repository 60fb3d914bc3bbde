using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;

namespace Vantrel.Core;

/// <summary>Framework constants; the settable statics are plain settings of the run that the scripts may change.</summary>
public class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = false;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string AppName = "Vantrel";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".u3d";
    public const string AssetDir = "StreamingAssets";

    /// <summary>A local development web server; not consulted by the host.</summary>
    public const string WebUrl = "http://localhost:6688/";

    private static AppConstState S => RunContext.current.Get<AppConstState>();

    public static string UserId { get => S.UserId; set => S.UserId = value; }

    public static int SocketPort { get => S.SocketPort; set => S.SocketPort = value; }

    public static string SocketAddress { get => S.SocketAddress; set => S.SocketAddress = value; }

    public static string FrameworkRoot => Application.dataPath + "/" + AppName;
}

/// <summary>The settings of <see cref="AppConst"/>, one set per run.</summary>
internal sealed class AppConstState
{
    public string UserId = string.Empty;
    public int SocketPort;
    public string SocketAddress = string.Empty;
}
