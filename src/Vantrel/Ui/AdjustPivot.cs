using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Once its image shows a sprite, gives the element the sprite's own pivot, then stops.</summary>
public class AdjustPivot : Behaviour
{
    public Image? image;
    public RectTransform? rectTransform;

    protected override void Start()
    {
        image = GetComponent<Image>();
        rectTransform = transform as RectTransform;
    }

    protected override void Update()
    {
        if (image is not { destroyed: false } i || i.overrideSprite is not { } s || rectTransform is null) return;
        var r = s.rect;
        rectTransform.pivot = new Vector2(s.pivot.x / r.width, s.pivot.y / r.height);
        enabled = false;
    }
}
