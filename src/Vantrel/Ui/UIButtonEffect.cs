using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Ui;

/// <summary>
/// The press look of a button or toggle: while pressed it shrinks around its centre and its graphic is drawn with a
/// shared, slightly brighter material; two guide objects the scripts name shrink and come back with it.
/// </summary>
public class UIButtonEffect : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private const float PressedBrightness = 1.06f;
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    public bool IsStart;
    public ColorBlock cb;
    public Material? matBk;
    public Vector3 orgiScale;
    public RectTransform? rt;
    public Vector2 pivot;
    public Vector2 pos;
    public Vector2 rectSize;

    public Transform? guideTr1;
    public Transform? guideTr2;
    public Vector3 guideOrgiScale1;
    public Vector3 guideOrgiScale2;
    public RectTransform? guideRt1;
    public RectTransform? guideRt2;
    public Vector2 guidePivot1;
    public Vector2 guidePivot2;
    public Vector2 guidePos1;
    public Vector2 guidePos2;
    public Vector2 guideRectSize1;
    public Vector2 guideRectSize2;

    /// <summary>Whether the colours and the pressed material are applied.</summary>
    public bool bColor = true;

    /// <summary>The scale factor while pressed.</summary>
    public float scale = 0.92f;

    /// <summary>The pressed-look material every button of the run shares: a copy of the first button material seen.</summary>
    public static Material? matNew
    {
        get => RunContext.current.Get<UIButtonEffectRun>().matNew;
        set => RunContext.current.Get<UIButtonEffectRun>().matNew = value;
    }

    protected override void Awake()
    {
        orgiScale = transform.localScale;
        cb = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = Color.white,
            pressedColor = Color.white,
            disabledColor = new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f),
            colorMultiplier = 1f,
            fadeDuration = 0.1f,
        };
        setColor();
        if (matNew == null && matBk != null) matNew = new Material(matBk) { name = matBk.name + " (pressed)" };
        matNew?.SetFloat("_ColorMulti", PressedBrightness);
        rt = transform as RectTransform;
        rectSize = rt != null ? rt.rect.size : Vector2.zero;
    }

    /// <summary>Applies the colours and draws the graphic with <paramref name="matNew"/> (none: its default material).</summary>
    public void setColor(Material? matNew = null)
    {
        if (!bColor) return;
        Selectable? selectable = GetComponent<Button>();
        selectable ??= GetComponent<Toggle>();
        if (selectable == null) return;
        selectable.colors = cb;
        var graphic = selectable.targetGraphic;
        if (graphic == null) return;
        matBk ??= graphic.material;
        graphic.material = matNew!;
    }

    // A button whose graphic takes no ray casts looks disabled: it gets no press effect.
    private bool canClick()
    {
        var button = GetComponent<Button>();
        if (button != null) return button.targetGraphic is not { } g || g.raycastTarget;
        var toggle = GetComponent<Toggle>();
        if (toggle != null) return toggle.targetGraphic is not { } t || t.raycastTarget;
        return true;
    }

    public void OnPointerDown(PointerEventData? eventData = null)
    {
        if (!canClick()) return;
        IsStart = true;
        if (rt != null)
        {
            pivot = rt.pivot;
            pos = rt.anchoredPosition;
            CentrePivot(rt, pivot, pos, rectSize);
        }
        transform.localScale = orgiScale * scale;
        setGuideScale(false);
        setColor(matNew);
    }

    public void OnPointerUp(PointerEventData? eventData = null)
    {
        if (!canClick() || !IsStart) return;
        IsStart = false;
        transform.localScale = orgiScale;
        setGuideScale(true);
        if (rt != null)
        {
            rt.pivot = pivot;
            rt.anchoredPosition = pos;
        }
        var colours = cb;
        colours.colorMultiplier = 1f;
        cb = colours;
        setColor();
    }

    public void OnPointerEnter(PointerEventData? eventData = null)
    {
    }

    public void OnPointerExit(PointerEventData? eventData = null)
    {
    }

    public void SetOrgiScale(Vector3 orgiScaleT) => orgiScale = orgiScaleT;

    public void LongPress(bool bStart) => IsStart = bStart;

    /// <summary>Names the two objects that shrink and come back with the button.</summary>
    public void setGuideScaleObj(Transform? tr1, Transform? tr2)
    {
        guideTr1 = tr1;
        guideTr2 = tr2;
        guideOrgiScale1 = tr1?.localScale ?? Vector3.one;
        guideOrgiScale2 = tr2?.localScale ?? Vector3.one;
        guideRt1 = tr1 as RectTransform;
        guideRt2 = tr2 as RectTransform;
        guideRectSize1 = guideRt1 != null ? guideRt1.rect.size : Vector2.zero;
        guideRectSize2 = guideRt2 != null ? guideRt2.rect.size : Vector2.zero;
    }

    private void setGuideScale(bool orig)
    {
        if (guideTr1 == null) return;
        if (orig)
        {
            Restore(guideTr1, guideRt1, guideOrgiScale1, guidePivot1, guidePos1);
            if (guideTr2 != null) Restore(guideTr2, guideRt2, guideOrgiScale2, guidePivot2, guidePos2);
            // The guides follow one press only.
            guideTr1 = guideTr2 = null;
            guideRt1 = guideRt2 = null;
            return;
        }
        if (guideRt1 != null)
        {
            guidePivot1 = guideRt1.pivot;
            guidePos1 = guideRt1.anchoredPosition;
            CentrePivot(guideRt1, guidePivot1, guidePos1, guideRectSize1);
        }
        if (guideRt2 != null)
        {
            guidePivot2 = guideRt2.pivot;
            guidePos2 = guideRt2.anchoredPosition;
            CentrePivot(guideRt2, guidePivot2, guidePos2, guideRectSize2);
        }
        if (!guideTr1.destroyed) guideTr1.localScale = guideOrgiScale1 * scale;
        if (guideTr2 is { destroyed: false }) guideTr2.localScale = guideOrgiScale2 * scale;
    }

    private static void Restore(Transform tr, RectTransform? guideRt, Vector3 scaleT, Vector2 pivotT, Vector2 posT)
    {
        if (tr.destroyed) return;
        tr.localScale = scaleT;
        if (guideRt == null) return;
        guideRt.pivot = pivotT;
        guideRt.anchoredPosition = posT;
    }

    // The pivot moves to the centre and the position makes up for it, so the element stays where it was drawn. The
    // offset is in the parent's units, so an element drawn at another scale moves by its scaled size.
    private static void CentrePivot(RectTransform target, Vector2 pivotT, Vector2 posT, Vector2 size)
    {
        var s = target.localScale;
        target.pivot = s_centre;
        target.anchoredPosition = posT - new Vector2((pivotT.x - 0.5f) * size.x * s.x, (pivotT.y - 0.5f) * size.y * s.y);
    }
}

/// <summary>The run's shared pressed-look material of <see cref="UIButtonEffect"/>.</summary>
internal sealed class UIButtonEffectRun
{
    public Material? matNew;
}
