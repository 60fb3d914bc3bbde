using Vantrel.Audio;
using Vantrel.Engine.Audio;
using Vantrel.Lua.Binding;
using Vantrel.Platform;
using static Vantrel.Lua.Binding.MemberAccess;

namespace Vantrel.Script;

public static partial class LuaBinding
{
    // The sound record, at its place in the root order; its load states are reached through it.
    private static void DeclareSoundInfo(LuaModuleBuilder root)
    {
        root.Class<SoundInfoBase>()
            .Constructors()
            .Members(ReadWrite, "grounp", "soundName", "clip", "currPlay", "FinishCallBack", "FinishLuaCallBack", "isInit");
        root.Enum<SoundInfoBase.SoundState>();
    }

    // The engine's clips and the sources that play them.
    private static void DeclareEngineAudio(LuaModuleBuilder engine)
    {
        engine.Class<AudioClip>().Members(Read, "length", "samples", "channels", "frequency", "dataSize");
        engine.Class<AudioSource>()
            .Methods("Play", "PlayOneShot", "Stop", "Pause", "UnPause")
            .Members(ReadWrite, "clip", "volume", "mute", "pitch", "loop", "streaming")
            .Members(Read, "isPlaying", "isPaused", "time", "oneShotCount");
    }

    private static void DeclareSoundManager(LuaModuleBuilder vantrel)
    {
        vantrel.Class<SoundManager>()
            .Methods("SetBGVolume", "SetEffectVolume", "Add", "Load", "CanPlayBackSound", "PlayBacksound", "StopBack", "PauseBack",
                "UnPauseBack", "CanPlaySoundEffect", "PlaySoundEffect", "PlayUISound", "StopUISound", "LoadSoundByGroup", "CheckFinish",
                "DisposeAll")
            .Members(ReadWrite, "effectVolume", "totalLoad", "curLoad");
    }

    private static void DeclareLuaUtil(LuaModuleBuilder vantrel)
    {
        vantrel.Class<LuaUtil>().Constructors().Members(ReadWrite, "BUTTON_COMMON");
    }
}
