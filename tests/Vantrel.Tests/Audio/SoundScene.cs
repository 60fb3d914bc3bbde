using Vantrel.Audio;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Lua;
using Vantrel.Script;
using Vantrel.Tests.Engine.Assets;
using Vantrel.Tests.Resources;

namespace Vantrel.Tests.Audio;

/// <summary>
/// The stores and resource service of <see cref="LoaderScene"/> (game time frozen unless a test moves it) with a
/// registered sound manager on the same "GameManager" object, its channels on the silent device.
/// </summary>
internal sealed class SoundScene : IDisposable
{
    public readonly LoaderScene scene = new();
    public readonly SoundManager sound;

    public SoundScene()
    {
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
    }

    /// <summary>A Lua state with the binding surface, the manager as the global "sm", disposed with the scene.</summary>
    public LuaState Lua()
    {
        if (_lua != null) return _lua;
        _lua = new LuaState();
        LuaBinding.Register(_lua);
        _lua["sm"] = sound;
        return _lua;
    }

    private LuaState? _lua;

    public IReadOnlyList<string> log => scene.store.log.Lines;

    /// <summary>A bundle "NAME.u3d" in the data directory holding one clip of <paramref name="seconds"/> (8 kHz mono), named after the last part of the path.</summary>
    public void Sound(string soundName, double seconds = 1)
    {
        var path = soundName.ToLowerInvariant() + ".u3d";
        var w = new BundleWriter(path);
        var clip = soundName[(soundName.LastIndexOf('/') + 1)..];
        w.AddAudio(clip, clip + ".wav", AssetFiles.Wav(1, 8000, (int)(8000 * seconds)));
        scene.DataBundle(path, w.ToArray());
    }

    /// <summary>A record registered with the manager.</summary>
    public SoundInfoBase Register(string soundName, int group = 0)
    {
        var info = new SoundInfoBase(soundName, group);
        sound.Add(ref info);
        return info;
    }

    public void FramesUntil(Func<bool> done, string what = "condition") => scene.FramesUntil(done, what);

    public void Frame() => scene.Frame();

    public static string Failed(string name) => "声音文件:" + name + " 加载失败!";

    public void Dispose()
    {
        _lua?.Dispose();
        scene.Dispose();
    }
}
