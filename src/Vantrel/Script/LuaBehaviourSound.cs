using Vantrel.Engine.Loop;

namespace Vantrel.Script;

/// <summary>
/// The sound a bound button plays on a click, for the run. Nothing plays until the sound manager sets
/// <see cref="playUISound"/> (its interface channel); <see cref="BUTTON_COMMON"/> names the sound, set by the scripts.
/// </summary>
public static class LuaBehaviourSound
{
    private static LuaBehaviourSoundRun S => RunContext.current.Get<LuaBehaviourSoundRun>();

    /// <summary>The name of the click sound; empty at start.</summary>
    public static string BUTTON_COMMON { get => S.buttonCommon; set => S.buttonCommon = value ?? ""; }

    /// <summary>Plays an interface sound (name, volume); none while no sound manager offers one.</summary>
    public static Action<string, float>? playUISound { get => S.playUISound; set => S.playUISound = value; }

    internal static void PlayClick() => S.playUISound?.Invoke(S.buttonCommon, 1f);
}

internal sealed class LuaBehaviourSoundRun
{
    public string buttonCommon = "";
    public Action<string, float>? playUISound;
}
