using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Shows what a camera sees (a model, usually) in the interface, through its raw image.</summary>
public class UIModelPanel : Behaviour
{
    public RenderTexture? tex;
    public Camera? cam;
    public int w = 1334;
    public int h = 750;
    public RawImage? raw;

    /// <summary>Makes <paramref name="cam_"/> draw into <see cref="tex"/>.</summary>
    public void SetCamera(Camera? cam_)
    {
        cam = cam_;
        if (cam is { destroyed: false } c) c.targetTexture = tex;
    }

    public void SetUvRect(float x, float y, float w, float h)
    {
        raw ??= GetComponent<RawImage>();
        if (raw is not { destroyed: false } r) return;
        r.uvRect = new Rect(x, y, w, h);
        r.SetNativeSize();
    }
}
