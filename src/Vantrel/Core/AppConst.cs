using Vantrel.Engine.Platform;

namespace Vantrel.Core;

/// <summary>Framework constants; the static fields are plain settings the scripts may change.</summary>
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

    public static string UserId = string.Empty;
    public static int SocketPort;
    public static string SocketAddress = string.Empty;

    public static string FrameworkRoot => Application.dataPath + "/" + AppName;
}
