using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Audio;

/// <summary>
/// The run's decoded clips, shared by every audio source: a clip is decoded once however many sources play it,
/// and a sound no source holds any more is kept, most recently let go last, while the kept ones stay within
/// <see cref="KeptBytes"/>, so effects played in turn are not decoded again each time. Main thread.
/// </summary>
internal sealed class DecodedSounds : IDisposable
{
    /// <summary>What the sounds no source holds may take together before the oldest are released.</summary>
    public const long KeptBytes = 64L << 20;

    private sealed class Entry(IAudioSound sound)
    {
        public readonly IAudioSound sound = sound;
        public int holders;
    }

    private readonly Dictionary<AudioClip, Entry> _byClip = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _kept = [];
    private long _keptBytes;

    /// <summary>How many times a clip was decoded in this run (for tests and tools).</summary>
    internal int decodes { get; private set; }

    /// <summary>The decoded sound of a clip, held for the caller until <see cref="Release"/>; null (with why) when the device refuses it.</summary>
    public IAudioSound? Acquire(IAudioDevice device, AudioClip clip, out string error)
    {
        if (_byClip.TryGetValue(clip, out var entry))
        {
            if (!entry.sound.isDisposed)
            {
                if (entry.holders++ == 0) Unkeep(entry);
                error = "";
                return entry.sound;
            }
            Forget(entry);
        }
        var sound = device.Decode(clip, out error);
        if (sound == null) return null;
        decodes++;
        _byClip[clip] = new Entry(sound) { holders = 1 };
        return sound;
    }

    /// <summary>The caller lets go of a sound it acquired; it is kept for a later play while room allows.</summary>
    public void Release(IAudioSound sound)
    {
        if (!_byClip.TryGetValue(sound.clip, out var entry) || !ReferenceEquals(entry.sound, sound))
        {
            sound.Dispose();
            return;
        }
        if (--entry.holders > 0) return;
        if (sound.isDisposed || !EngineObject.IsAlive(sound.clip))
        {
            Forget(entry);
            sound.Dispose();
            return;
        }
        _kept.Add(entry);
        _keptBytes += sound.decodedBytes;
        while (_keptBytes > KeptBytes && _kept.Count > 0)
        {
            var oldest = _kept[0];
            Forget(oldest);
            oldest.sound.Dispose();
        }
    }

    private void Unkeep(Entry entry)
    {
        if (_kept.Remove(entry)) _keptBytes -= entry.sound.decodedBytes;
    }

    private void Forget(Entry entry)
    {
        Unkeep(entry);
        _byClip.Remove(entry.sound.clip);
    }

    public void Dispose()
    {
        foreach (var entry in _byClip.Values) entry.sound.Dispose();
        _byClip.Clear();
        _kept.Clear();
        _keptBytes = 0;
    }
}
