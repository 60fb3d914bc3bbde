using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Sets a root canvas's scale factor from the screen size: with <see cref="ScaleMode.ScaleWithScreenSize"/> the
/// interface laid out for <see cref="referenceResolution"/> fits the screen whole by default (the smaller of the
/// width and height ratios; the larger with <see cref="ScreenMatchMode.Shrink"/>, a blend by
/// <see cref="matchWidthOrHeight"/> with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    private Vector2 _reference = new(1920f, 1080f);

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Expand;

    public Vector2 referenceResolution
    {
        get => _reference;
        set
        {
            if (value.x >= 1f && value.y >= 1f && float.IsFinite(value.x) && float.IsFinite(value.y)) _reference = value;
        }
    }

    /// <summary>0: match the width, 1: match the height (for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>).</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private float _match;

    /// <summary>The scale factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels per unit (the canvas takes it from here).</summary>
    public float referencePixelsPerUnit
    {
        get => _referencePpu;
        set => _referencePpu = float.IsFinite(value) && value > 0.0001f ? value : 100f;
    }

    private float _referencePpu = 100f;

    internal float ScaleFactorFor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0.0001f && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
        if (width <= 0 || height <= 0) return 1f;
        float sx = width / _reference.x, sy = height / _reference.y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Shrink:
                // The reference area covers the screen; the rest is cut off.
                return MathF.Max(sx, sy);
            case ScreenMatchMode.MatchWidthOrHeight:
                // A log-space blend, so that halfway between two ratios is their geometric mean.
                float m = _match;
                return MathF.Pow(2f, MathF.Log2(sx) * (1f - m) + MathF.Log2(sy) * m);
            default:
                // The reference area fits the screen whole; the canvas grows along the other axis.
                return MathF.Min(sx, sy);
        }
    }
}
