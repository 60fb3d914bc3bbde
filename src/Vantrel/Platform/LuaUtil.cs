using Vantrel.Engine.Loop;

namespace Vantrel.Platform;

/// <summary>Small engine operations for the scripts. Its one piece of state is the name of the buttons' click sound.</summary>
public class LuaUtil
{
    private static LuaUtilRun S => RunContext.current.Get<LuaUtilRun>();

    /// <summary>The sound a bound button plays on a click when its sound flag is set; empty at start, set by the scripts.</summary>
    public static string BUTTON_COMMON { get => S.buttonCommon; set => S.buttonCommon = value ?? ""; }
}

internal sealed class LuaUtilRun
{
    public string buttonCommon = "";
}
