using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Ui;

/// <summary>Puts the sprites and meshes of its object and its active children in render queue <see cref="renderQueue"/>.</summary>
public class ChangeRenderQueue : Behaviour
{
    public int renderQueue = 1991;
    public SpriteRenderer[] srArr = [];
    public MeshRenderer[] mrArr = [];

    protected override void Start()
    {
        srArr = GetComponentsInChildren<SpriteRenderer>();
        mrArr = GetComponentsInChildren<MeshRenderer>();
        foreach (var r in srArr)
            if (r.material is { } m) m.renderQueue = renderQueue;
        foreach (var r in mrArr)
            if (r.material is { } m) m.renderQueue = renderQueue;
    }
}
