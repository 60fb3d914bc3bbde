using System.Reflection;
using Vantrel.Audio;
using Vantrel.Core;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Net;
using Vantrel.Resources;

namespace Vantrel.Script;

/// <summary>Manager lookups and byte/text callbacks for the scripts.</summary>
public static class LuaHelper
{
    // Only the host's own assemblies and the core library are searched, and only by plain full name, so a
    // script can never make the runtime load an assembly.
    private static readonly Assembly[] s_assemblies =
    [
        typeof(LuaHelper).Assembly,
        typeof(SceneObject).Assembly,
        typeof(LuaState).Assembly,
        typeof(object).Assembly,
    ];

    /// <summary>The class with the full name <paramref name="classname"/> (e.g. "Vantrel.Script.ByteBuffer"), or nothing.</summary>
    public static Type? GetType(string? classname)
    {
        if (string.IsNullOrEmpty(classname) || classname.Contains(',')) return null;
        foreach (var assembly in s_assemblies)
        {
            var type = assembly.GetType(classname, throwOnError: false);
            if (type is not null) return type;
        }
        return null;
    }

    public static ResourceManager? GetResManager() => Manager<ResourceManager>(ManagerName.Resource);

    public static TimerManager? GetTimerManager() => Manager<TimerManager>(ManagerName.Timer);

    public static NetworkManager? GetNetManager() => Manager<NetworkManager>(ManagerName.Network);

    public static MultiNetworkManager? GetMultiNetManager() => Manager<MultiNetworkManager>(ManagerName.MultiNetwork);

    public static SoundManager? GetSoundManager() => Manager<SoundManager>(ManagerName.Sound);

    /// <summary>Calls <paramref name="func"/> with the bytes as a <see cref="ByteBuffer"/> to read from.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        data ??= [];
        func?.Call(new ByteBuffer(data));
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Calls <paramref name="func"/> with the JSON text.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        data ??= "";
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }

    private static T? Manager<T>(string name) where T : Component
    {
        var manager = AppFacade.Instance.GetManager<T>(name);
        return EngineObject.IsAlive(manager) ? manager : null;
    }
}
