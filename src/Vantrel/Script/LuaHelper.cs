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
    // The host runtime's basic types scripts pass as type arguments (a text or bytes load), by full name.
    private static readonly Type[] s_basicTypes =
        [typeof(object), typeof(string), typeof(byte[]), typeof(Type), typeof(Array), typeof(Delegate), typeof(Enum)];

    /// <summary>
    /// The registered class named <paramref name="classname"/>, or nothing. Scripts write the names they see
    /// ("Vantrel.ByteBuffer", "SpriteMovie", "Engine.Camera"); the host's full type name of a registered class
    /// answers too, as do the runtime's basic types ("System.String", "System.Byte[]"). Only these lists are
    /// consulted, so no assembly is ever loaded and no other type is reachable.
    /// </summary>
    public static Type? GetType(string? classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        var surface = LuaBinding.surface;
        if (surface.Find(classname) is { } info) return info.type;
        foreach (var c in surface.classes)
            if (c.type.FullName == classname) return c.type;
        foreach (var t in s_basicTypes)
            if (t.FullName == classname) return t;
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
