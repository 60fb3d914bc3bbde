using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Ui;

/// <summary>The area graphics are cut to, in the root canvas's space; inactive when nothing cuts.</summary>
internal readonly record struct UiClip(bool active, Rect rect)
{
    public static readonly UiClip none = new(false, default);

    public UiClip Intersect(Rect other)
    {
        if (!active) return new UiClip(true, other);
        float x0 = MathF.Max(rect.xMin, other.xMin), y0 = MathF.Max(rect.yMin, other.yMin);
        float x1 = MathF.Min(rect.xMax, other.xMax), y1 = MathF.Min(rect.yMax, other.yMax);
        return new UiClip(true, Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1)));
    }
}
