using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Gives an interface image or mesh its outer clip area and keeps a mesh at its sorting layer and order.</summary>
public class RectFor3DMaskUI : Behaviour
{
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public RectTransform? maxRectRt;
    public Image? img;
    public MeshRenderer? mr;

    protected override void Start()
    {
        var outer = maxRectRt is { destroyed: false } max ? UiScreen.RectOf(max, default) : UiScreen.WholeScreen();
        img = GetComponent<Image>();
        mr = GetComponent<MeshRenderer>();
        img?.material.SetVector(RectFor3DMask.MaxMaskRect, outer);
        if (mr is null) return;
        Sort(mr);
        mr.material?.SetVector(RectFor3DMask.MaxMaskRect, outer);
    }

    // Other code may have changed them since.
    protected override void Update()
    {
        if (mr is { destroyed: false } r) Sort(r);
    }

    private void Sort(Renderer r)
    {
        r.sortingLayerName = sortingLayerName ?? "Default";
        r.sortingOrder = sortingOrder;
    }
}
