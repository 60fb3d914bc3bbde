using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using EngineColor = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Immediate screen-space drawing for development and quick scripts: shapes and text asked for during a frame
/// are drawn over that frame's scene and forgotten afterwards. Positions are pixels with the origin at the
/// bottom left, like every screen position the game sees.
/// </summary>
public static class DebugDraw
{
    internal enum Kind
    {
        Rect,
        RectLines,
        Circle,
        Line,
        Text,
    }

    internal readonly record struct Command(Kind kind, float x, float y, float w, float h, EngineColor color, string? text);

    /// <summary>The shapes asked for in the current frame.</summary>
    public static int count
    {
        get
        {
            var s = RenderState.current;
            return s.debugFrame == Time.frameCount ? s.debugCommands.Count : 0;
        }
    }

    public static void Rect(float x, float y, float width, float height, EngineColor color) => Add(new(Kind.Rect, x, y, width, height, color, null));

    public static void RectLines(float x, float y, float width, float height, EngineColor color) => Add(new(Kind.RectLines, x, y, width, height, color, null));

    public static void Circle(float x, float y, float radius, EngineColor color) => Add(new(Kind.Circle, x, y, radius, 0, color, null));

    public static void Line(float x1, float y1, float x2, float y2, EngineColor color) => Add(new(Kind.Line, x1, y1, x2, y2, color, null));

    /// <summary>A line of text whose bottom-left corner is at (x, y), <paramref name="size"/> pixels high.</summary>
    public static void Text(string text, float x, float y, float size, EngineColor color) => Add(new(Kind.Text, x, y, size, 0, color, text ?? ""));

    private static void Add(Command c)
    {
        var s = RenderState.current;
        if (s.debugFrame != Time.frameCount)
        {
            s.debugCommands.Clear();
            s.debugFrame = Time.frameCount;
        }
        if (s.debugCommands.Count < 100_000) s.debugCommands.Add(c);
    }

    /// <summary>Draws this frame's shapes over the frame (a renderer draw callback), then the error screen if there is one.</summary>
    public static void Paint()
    {
        var device = GpuDevice.device;
        PaintCommands(device);
        if (RunErrors.fatalScreenText is { } error) ErrorOverlay.Paint(device, error, RunErrors.fatalIsScriptError);
    }

    private static void PaintCommands(IGraphicsDevice device)
    {
        var s = RenderState.current;
        if (s.debugFrame != Time.frameCount || s.debugCommands.Count == 0) return;
        int h = device.screenSize.height;
        foreach (var c in s.debugCommands)
        {
            Color32 col = c.color;
            switch (c.kind)
            {
                case Kind.Rect:
                    device.FillRect(c.x, h - c.y - c.h, c.w, c.h, col);
                    break;
                case Kind.RectLines:
                    device.StrokeRect(c.x, h - c.y - c.h, c.w, c.h, 1f, col);
                    break;
                case Kind.Circle:
                    device.FillCircle(c.x, h - c.y, c.w, col);
                    break;
                case Kind.Line:
                    device.DrawLine(c.x, h - c.y, c.w, h - c.h, col);
                    break;
                case Kind.Text:
                    int size = Math.Max(1, (int)c.w);
                    OverlayText.Draw(device, c.text!, (int)c.x, (int)(h - c.y - size), size, col);
                    break;
            }
        }
    }
}
