using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Lifts the effects inside a sorting panel above the panel: once the panel's order (plus <see cref="offset"/>) is
/// positive, every renderer below is raised by it, once.
/// </summary>
public class UIPanelParticle : Behaviour
{
    public bool flag;
    public int offset;

    protected override void Update()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        canvas.overrideSorting = true;
        int o = canvas.sortingOrder;
        if (flag || o + offset < 1) return;
        foreach (var r in GetComponentsInChildren<Renderer>()) r.sortingOrder += o + offset;
        flag = true;
    }
}
