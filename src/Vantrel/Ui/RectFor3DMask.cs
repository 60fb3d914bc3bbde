using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Tells the material of a 3D mesh shown inside an interface element which screen rectangle to clip to: the
/// parent element's, followed every frame as the second camera sees it, within an outer clip area.
/// </summary>
public class RectFor3DMask : Behaviour
{
    public const string MaskRect = "_MaskRect";
    public const string MaxMaskRect = "_MaxMaskRect";
    public const string MaskCorner = "_MaskCorner";

    public RectTransform? maxRectRt;
    public float cornerSize = 45f;

    /// <summary>Taken off the width and height of both rectangles.</summary>
    public Vector2 recOff;

    public Vector4 rect;
    public RectTransform? rt;
    public MeshRenderer? mr;
    public float factor = 1f;

    private Material? _material;

    protected override void Start()
    {
        rt = transform.parent as RectTransform;
        mr = GetComponent<MeshRenderer>();
        factor = UiScreen.MaskFactor();
        if (rt is null) return;
        rect = UiScreen.RectOf(rt, recOff);
        _material = mr?.material;
        if (_material is null) return;
        _material.SetVector(MaskRect, rect);
        _material.SetFloat(MaskCorner, cornerSize * Screen.height / 1080f);
        _material.SetVector(MaxMaskRect, maxRectRt is { destroyed: false } max ? UiScreen.RectOf(max, recOff) : UiScreen.WholeScreen());
    }

    protected override void Update()
    {
        if (rt is not { destroyed: false } parent || _material is not { destroyed: false } material) return;
        var cameras = Camera.allCameras;
        if (cameras.Length < 2) return;
        var s = cameras[1].WorldToScreenPoint(parent.position);
        var r = parent.rect;
        rect = new Vector4(s.x - Screen.width / 2, s.y - Screen.height / 2, (r.width - recOff.x) * factor, (r.height - recOff.y) * factor);
        material.SetVector(MaskRect, rect);
    }
}
