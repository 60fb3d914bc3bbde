namespace Vantrel.Engine.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptEventKind
{
    /// <summary>The mouse goes to a point and button 0 goes down there.</summary>
    Down,

    /// <summary>The mouse goes to a point.</summary>
    Move,

    /// <summary>The mouse goes to a point and button 0 comes up there.</summary>
    Up,

    /// <summary>The wheel turns (positive: away from the user).</summary>
    Wheel,

    /// <summary>A key is down for one frame.</summary>
    Key,

    /// <summary>Text is typed.</summary>
    Text,
}
