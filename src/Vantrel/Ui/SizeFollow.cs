/*
 * Caches the object's own RectTransform in Awake, then resizes it in Update, which does nothing
 * while either element is missing or destroyed.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Copies the width and/or height of <see cref="content"/> to its own element every frame.</summary>
public class SizeFollow : Behaviour
{
    public RectTransform? content;
    public bool Horizontal;
    public bool Vertical;
    public RectTransform? rect;
    public Vector2 size;

    protected override void Awake() => rect = transform as RectTransform;

    protected override void Update()
    {
        if (content is not { destroyed: false } c || rect is not { destroyed: false } own) return;
        // An axis that is not followed keeps its own value: with Horizontal alone, content 300x80
        // and own 100x50 give 300x50.
        float w = Horizontal ? c.sizeDelta.x : own.sizeDelta.x;
        float h = Vertical ? c.sizeDelta.y : own.sizeDelta.y;
        size = new Vector2(w, h);
        own.sizeDelta = size;
    }
}
