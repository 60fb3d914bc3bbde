using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;

namespace Vantrel.Ui;

/// <summary>
/// Settings for a rotation tween held here: on enable the held tween (if something gave it one) plays without end,
/// back and forth, linearly, on the clock <see cref="noScale"/> chooses. It builds no rotation of its own.
/// </summary>
public class TweenRotate : Behaviour
{
    public float angle;
    public float time;
    public float delay;
    public bool noScale = true;
    public Quaternion originRot;

    public Tween? tween;

    protected override void Awake() => originRot = transform.localRotation;

    protected override void OnEnable()
    {
        if (tween is not { isActive: true } t) return;
        t.SetUpdate(noScale).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        tween?.Kill();
        tween = null;
    }
}
