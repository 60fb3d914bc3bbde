using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Bobs its object without end: on every enable it goes to the middle of its parent's top edge and moves by
/// (<see cref="x"/>, <see cref="y"/>, <see cref="z"/>) and back, <see cref="time"/> seconds each way.
/// </summary>
public class TweenMove : Behaviour
{
    public float x;
    public float y;
    public float z;
    public float time;
    public bool noScale = true;
    public Vector3 originPos;

    public Tween? tween;

    protected override void Awake() => originPos = transform.localPosition;

    protected override void OnEnable()
    {
        tween?.Kill();
        var start = new Vector3(0f, ParentHeight() * 0.5f, 0f);
        transform.localPosition = start;
        tween = transform.LocalMoveTo(start + new Vector3(x, y, z), time)
            .SetUpdate(noScale).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        tween?.Kill();
        tween = null;
    }

    // The height of the parent's rect; a parent that is not an interface element has none.
    private float ParentHeight() => transform.parent is RectTransform p ? p.sizeDelta.y : 0f;
}
