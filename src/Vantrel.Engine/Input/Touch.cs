using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Input;

/// <summary>One finger of this frame; positions are pixels from the bottom left of the window.</summary>
public struct Touch
{
    /// <summary>Stays the same for as long as the finger is down; the mouse is finger 0.</summary>
    public int fingerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>How far the finger moved since the last frame (zero on the frame it went down).</summary>
    public Vector2 deltaPosition { get; set; }

    public TouchPhase phase { get; set; }

    public override readonly string ToString() => $"Touch({fingerId}, {position}, {phase})";
}
