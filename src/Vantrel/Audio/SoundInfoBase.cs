using Vantrel.Engine.Audio;
using Vantrel.Lua;

namespace Vantrel.Audio;

/// <summary>
/// One sound of the sound manager's catalogue: the asset path of its clip (the catalogue key, lower-cased when
/// the record is made), its group, the clip once loaded, and what waits for the load.
/// </summary>
public class SoundInfoBase
{
    /// <summary>Where the record's load is; <see cref="SoundState.Ready"/> also after a load that found no clip.</summary>
    public enum SoundState
    {
        NotLoad = 0,
        Loading = 1,
        Ready = 2,
    }

    /// <summary>The clip's asset path; the catalogue key.</summary>
    public string soundName;

    /// <summary>Group number; 0 is no group.</summary>
    public int grounp;

    public AudioClip? clip;

    /// <summary>Not used by the host; kept for the scripts.</summary>
    public List<int> currPlay = [];

    /// <summary>Host continuations run once when a load finishes.</summary>
    public Action? FinishCallBack;

    /// <summary>Called once when a load the scripts asked for finishes.</summary>
    public LuaFunction? FinishLuaCallBack;

    public SoundState isInit = SoundState.NotLoad;

    public SoundInfoBase(string _soundName, int _group)
    {
        soundName = (_soundName ?? "").ToLowerInvariant();
        grounp = _group;
    }
}
