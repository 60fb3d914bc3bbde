using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using EngineLog = Vantrel.Engine.Logging.Log;

namespace Vantrel.Script;

/// <summary>
/// Small helpers for the host and the scripts. Every member is static; the class is not, because scripts may
/// construct it (Vantrel.Util()) and reach the helpers through the instance.
/// </summary>
public sealed class Util
{
    private static UtilState S => RunContext.current.Get<UtilState>();

    public static int Int(object? o) => o == null ? 0 : Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float kept to two decimals (nearest, ties to even).</summary>
    public static float Float(object? o) => o == null ? 0f : (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static long Long(object? o) => o == null ? 0L : Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>A random integer from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive).</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random float between the bounds.</summary>
    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>The part of the text after its last "_" (the whole text when it has none).</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static SceneObject? Child(SceneObject go, string subnode) => go.transform.Find(subnode)?.sceneObject;

    public static SceneObject? Peer(SceneObject go, string subnode) => go.transform.parent?.Find(subnode)?.sceneObject;

    public static void ClearChild(SceneObject go)
    {
        var t = go.transform;
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).sceneObject);
    }

    public static string md5(string source) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Whether the device reaches any network.</summary>
    public static bool NetAvailable => Platforms.current.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Whether the device reaches a local-area (not carrier) network.</summary>
    public static bool IsWifi => Platforms.current.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The framework folder: next to the application's data, named after the framework in lower case.</summary>
    public static string DataPath => Application.persistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    public static string GetRelativePath() => "file:///" + Application.dataPath + "/";

    public static string AppContentPath() => Application.dataPath + "/" + AppConst.AssetDir + "/";

    public static void Log(string str) => EngineLog.Info(str);

    public static void LogWarning(string str) => EngineLog.Warning(str);

    public static void LogError(string str) => EngineLog.Error(str);

    public static void StartRecordTime() => S.recordTime.Restart();

    public static void EndRecordTime()
    {
        var recordTime = S.recordTime;
        recordTime.Stop();
        EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "total: {0} ms", recordTime.ElapsedMilliseconds));
    }

    /// <summary>Scripts are read through the stores; there is no separate runtime folder to check.</summary>
    public static int CheckRuntimeFile() => 0;

    public static bool CheckEnvironment() => true;

    /// <summary>Managed memory, then unreferenced engine assets, then the Lua state.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AssetsUnloader?.Invoke();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    /// <summary>Unloads engine assets nothing refers to any more; set by the asset cache.</summary>
    public static Action? AssetsUnloader { get => S.assetsUnloader; set => S.assetsUnloader = value; }

    /// <summary>Calls module.func in the scripts; nothing when there is no Lua manager.</summary>
    public static object?[]? CallMethod(string module, string func, object? args1 = null, object? args2 = null, object? args3 = null,
        object? args4 = null, object? args5 = null, object? args6 = null, object? args7 = null, object? args8 = null,
        object? args9 = null, object? args10 = null, object? args11 = null) =>
        CallFunction(module + "." + func, args1, args2, args3, args4, args5, args6, args7, args8, args9, args10, args11);

    public static object?[]? CallFunction(string funcName, object? args1 = null, object? args2 = null, object? args3 = null,
        object? args4 = null, object? args5 = null, object? args6 = null, object? args7 = null, object? args8 = null,
        object? args9 = null, object? args10 = null, object? args11 = null)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (!EngineObject.IsAlive(lua)) return null;
        return lua!.CallFunction(funcName, args1, args2, args3, args4, args5, args6, args7, args8, args9, args10, args11);
    }

    private static string Hex(byte[] hash) => Convert.ToHexStringLower(hash);
}

/// <summary>The run's state of <see cref="Util"/>.</summary>
internal sealed class UtilState
{
    public readonly Stopwatch recordTime = new();
    public Action? assetsUnloader;
}
