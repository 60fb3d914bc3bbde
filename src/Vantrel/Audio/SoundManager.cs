using Vantrel.Core;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Storage;
using Vantrel.Lua;
using Vantrel.Resources;
using Vantrel.Script;

namespace Vantrel.Audio;

/// <summary>
/// Music, sound effects and interface sounds. Sounds are registered by asset path in a catalogue, loaded on
/// first use (or a group at a time, ahead of use) and played on three channels: music (looped, streamed),
/// interface sounds (one at a time) and effects (overlapping). Two stored switches silence the effects and tell
/// the scripts whether to start the music.
/// </summary>
[ExecutionOrder(-100)]
public class SoundManager : Manager
{
    /// <summary>The music switch: 1 is on, anything else off.</summary>
    public const string BackSoundKey = "Vantrel_BackSound";

    /// <summary>The switch of effects and interface sounds: 1 is on, anything else off.</summary>
    public const string SoundEffectKey = "Vantrel_SoundEffect";

    /// <summary>The least volume a channel or the effects are set to, so nothing is set to exactly 0.</summary>
    public const float MinVolume = 0.00001f;

    /// <summary>Music; looped.</summary>
    public AudioSource? BGaudio;

    /// <summary>Interface sounds; a new one cuts off the one before.</summary>
    public AudioSource? UIaudio;

    /// <summary>Sound effects; they overlap.</summary>
    public AudioSource? Eaudio;

    /// <summary>The catalogue, by <see cref="SoundInfoBase.soundName"/>.</summary>
    public readonly Dictionary<string, SoundInfoBase> sounds = new(StringComparer.Ordinal);

    /// <summary>Left to the scripts; the host only clears it.</summary>
    public readonly Dictionary<int, SoundInfoBase> soundsById = [];

    /// <summary>Group number to its members, in order of registration.</summary>
    public readonly Dictionary<int, List<SoundInfoBase>> groups = [];

    /// <summary>Volume of effects and interface sounds.</summary>
    public float effectVolume = 1f;

    /// <summary>Sounds of the group loads in progress.</summary>
    public float totalLoad;

    /// <summary>How many of those have arrived.</summary>
    public float curLoad;

    protected override void Awake()
    {
        BGaudio ??= sceneObject.AddComponent<AudioSource>();
        UIaudio ??= sceneObject.AddComponent<AudioSource>();
        Eaudio ??= sceneObject.AddComponent<AudioSource>();
        // Music is long: it decodes as it plays instead of all at once.
        BGaudio.streaming = true;
        SetBGVolume(1f);
    }

    public void SetBGVolume(float v)
    {
        if (BGaudio != null) BGaudio.volume = AtLeastMin(v);
    }

    public void SetEffectVolume(float v) => effectVolume = AtLeastMin(v);

    private static float AtLeastMin(float v) => float.IsNaN(v) ? MinVolume : Math.Max(v, MinVolume);

    // ---- the catalogue ----

    /// <summary>Registers the record; when one of the same name is there already, the caller gets that one instead.</summary>
    public void Add(ref SoundInfoBase value)
    {
        if (value is null) return;
        if (sounds.TryGetValue(value.soundName, out var stored))
        {
            value = stored;
            return;
        }
        if (value.grounp != 0)
        {
            if (!groups.TryGetValue(value.grounp, out var members)) groups[value.grounp] = members = [];
            members.Add(value);
        }
        sounds[value.soundName] = value;
    }

    /// <summary>Registers the record if its name is new, then calls <paramref name="onFinish"/>. <paramref name="cache"/> has no effect.</summary>
    public void Add(SoundInfoBase? value, LuaFunction? onFinish, bool cache)
    {
        if (value != null) Add(ref value);
        if (onFinish == null) return;
        try
        {
            if (!onFinish.isDisposed) onFinish.Call();
        }
        finally
        {
            onFinish.Dispose();
        }
    }

    /// <summary>The record registered under the lower-cased <paramref name="key"/>, or none.</summary>
    public SoundInfoBase? Get(string? key) => key != null && sounds.TryGetValue(key.ToLowerInvariant(), out var info) ? info : null;

    // ---- loading ----

    /// <summary>Registers the record and loads its clip; <paramref name="onFinish"/> runs when the load is over, with or without a clip.</summary>
    public void Load(SoundInfoBase? value, Action? onFinish)
    {
        if (value == null) return;
        var info = value;
        Add(ref info);
        info.isInit = SoundInfoBase.SoundState.Loading;
        info.FinishCallBack += onFinish;
        RequestClip(info.soundName, clip => Loaded(info, clip, fromScript: false));
    }

    /// <summary>The scripts' form: <paramref name="onFinish"/> replaces any function an earlier load left waiting.</summary>
    public void Load(SoundInfoBase? value, LuaFunction? onFinish)
    {
        if (value == null)
        {
            onFinish?.Dispose();
            return;
        }
        var info = value;
        Add(ref info);
        info.isInit = SoundInfoBase.SoundState.Loading;
        LuaSlot.Swap(ref info.FinishLuaCallBack, onFinish);
        RequestClip(info.soundName, clip => Loaded(info, clip, fromScript: true));
    }

    // A load is over: everything waiting on the record runs once, host continuations and the script function
    // alike, whichever form started the load, so no waiting sound is left behind for a later load to replay.
    private static void Loaded(SoundInfoBase info, AudioClip? clip, bool fromScript)
    {
        info.isInit = SoundInfoBase.SoundState.Ready;
        if (clip != null) info.clip = clip;
        else if (fromScript) Log.Info(FailedText(info.soundName));
        else Log.Error(FailedText(info.soundName));
        var host = info.FinishCallBack;
        info.FinishCallBack = null;
        var script = info.FinishLuaCallBack;
        info.FinishLuaCallBack = null;
        try
        {
            if (script is { isDisposed: false }) script.Call();
        }
        finally
        {
            script?.Dispose();
            host?.Invoke();
        }
    }

    private static string FailedText(string name) => "声音文件:" + name + " 加载失败!";

    // The clip at this asset path, the bundle's first asset, cached a short time; the callback may run before this returns.
    private static void RequestClip(string path, Action<AudioClip?> arrived) =>
        AssetManager.LoadAsync(path, "", typeof(AudioClip), asset => arrived(asset as AudioClip), 0f,
            AssetCache.ShortTime, LoadSource.Auto, LoadPriority.Normal);

    // A record that is ready but has no clip asks the loader again; what arrives is kept and played.
    private static void Reload(SoundInfoBase info, Action<AudioClip> play) =>
        RequestClip(info.soundName, clip =>
        {
            info.isInit = SoundInfoBase.SoundState.Ready;
            if (clip == null)
            {
                Log.Error(FailedText(info.soundName));
                return;
            }
            info.clip = clip;
            play(clip);
        });

    // ---- switches ----

    public bool CanPlayBackSound() => Preferences.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Preferences.GetInt(SoundEffectKey, 1) == 1;

    // ---- music ----

    /// <summary>Plays the named music from its beginning, looped, loading it first if need be. The music switch is the scripts' to ask.</summary>
    public void PlayBacksound(string? name)
    {
        var info = Get(name);
        if (info == null) return;
        switch (info.isInit)
        {
            case SoundInfoBase.SoundState.NotLoad:
                Load(info, () => PlayBacksound(name));
                return;
            case SoundInfoBase.SoundState.Loading:
                info.FinishCallBack += () => PlayBacksound(name);
                return;
        }
        var channel = BGaudio;
        if (channel == null) return;
        if (channel.clip != null && channel.clip.name != name) StopBack();
        channel.loop = true;
        if (info.clip != null && EngineObject.IsAlive(info.clip)) PlayOn(channel, info.clip);
        else Reload(info, clip => PlayOn(BGaudio, clip));
    }

    private static void PlayOn(AudioSource? channel, AudioClip clip)
    {
        if (channel == null || channel.destroyed) return;
        channel.clip = clip;
        channel.Play();
    }

    public void StopBack()
    {
        if (BGaudio == null) return;
        BGaudio.Stop();
        BGaudio.clip = null;
    }

    public void PauseBack()
    {
        if (BGaudio?.clip != null) BGaudio.Pause();
    }

    public void UnPauseBack()
    {
        if (BGaudio?.clip != null) BGaudio.UnPause();
    }

    // ---- effects and interface sounds ----

    /// <summary>
    /// Plays the named effect once over the others at <see cref="effectVolume"/> / <paramref name="volume"/>.
    /// Asked for while it loads, it is dropped.
    /// </summary>
    public void PlaySoundEffect(string? soundName, float volume = 1f)
    {
        var info = Playable(soundName, whileLoading: null, () => PlaySoundEffect(soundName, 1f));
        if (info != null) PlayReady(info, volume, (clip, scale) => Eaudio?.PlayOneShot(clip, scale));
    }

    /// <summary>
    /// Plays the named interface sound, cutting off the one before, at <see cref="effectVolume"/> / <paramref name="volume"/>.
    /// Asked for while it loads, it plays when the load is over.
    /// </summary>
    public void PlayUISound(string? soundName, float volume = 1f)
    {
        var info = Playable(soundName, loading => loading.FinishCallBack += () => PlayUISound(soundName, 1f), () => PlayUISound(soundName, 1f));
        if (info != null) PlayReady(info, volume, PlayInterface);
    }

    // The ready record to play an effect or interface sound of; none when the switch is off, the name unknown,
    // or the record still to load (it is loaded, then played again) or loading (left to whileLoading).
    private SoundInfoBase? Playable(string? soundName, Action<SoundInfoBase>? whileLoading, Action replay)
    {
        if (!CanPlaySoundEffect()) return null;
        var info = Get(soundName);
        switch (info?.isInit)
        {
            case null:
                return null;
            case SoundInfoBase.SoundState.Loading:
                whileLoading?.Invoke(info);
                return null;
            case SoundInfoBase.SoundState.NotLoad:
                Load(info, replay);
                return null;
        }
        return info;
    }

    private void PlayReady(SoundInfoBase info, float volume, Action<AudioClip, float> play)
    {
        float scale = Scale(volume);
        if (info.clip != null && EngineObject.IsAlive(info.clip)) play(info.clip, scale);
        else Reload(info, clip => play(clip, scale));
    }

    private void PlayInterface(AudioClip clip, float scale)
    {
        StopUISound();
        if (UIaudio == null || UIaudio.destroyed) return;
        UIaudio.volume = scale;
        PlayOn(UIaudio, clip);
    }

    // The volume argument divides: 2 plays at half the effect volume. Zero, less or NaN plays silently rather
    // than at an unbounded gain.
    private float Scale(float volume) => volume > 0f ? effectVolume / volume : 0f;

    public void StopUISound()
    {
        if (UIaudio == null) return;
        UIaudio.Stop();
        UIaudio.clip = null;
    }

    // ---- groups ----

    /// <summary>Loads every member of the group that has no clip yet, counting them in <see cref="totalLoad"/> and <see cref="curLoad"/>.</summary>
    public void LoadSoundByGroup(int group)
    {
        if (!groups.TryGetValue(group, out var members)) return;
        totalLoad += members.Count;
        foreach (var info in members.ToArray())
        {
            if (info.clip != null) continue;
            var member = info;
            RequestClip(member.soundName, clip =>
            {
                member.clip = clip;
                member.isInit = SoundInfoBase.SoundState.Ready;
                if (clip == null) Log.Error(FailedText(member.soundName));
                CheckFinish();
            });
        }
    }

    /// <summary>Counts one more arrival; both counters go back to 0 when they meet.</summary>
    public void CheckFinish()
    {
        curLoad += 1;
        if (totalLoad == curLoad) totalLoad = curLoad = 0;
    }

    // ---- clean-up ----

    /// <summary>Forgets every sound and gives its clip back to the resource service; sounds must be registered again.</summary>
    public void DisposeAll()
    {
        var service = ResManager;
        foreach (var info in sounds.Values)
        {
            info.clip = null;
            service?.UnloadAsset(info.soundName, null, LoadSource.Auto);
        }
        soundsById.Clear();
        sounds.Clear();
        groups.Clear();
        Util.ClearMemory();
    }
}
