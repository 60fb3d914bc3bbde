using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;

namespace Vantrel.Ui;

/// <summary>
/// Pulses its object's scale without end: from 1 to <see cref="to"/> and then to <see cref="from"/>, <see cref="time"/>
/// seconds a pulse, from each enable to the next disable.
/// </summary>
public class TweenScale : Behaviour
{
    public bool noScale = true;
    public float time = 1f;
    public float from = 1f;
    public float to = 0.5f;

    public Sequence? tween;

    protected override void OnEnable()
    {
        tween?.Kill();
        transform.localScale = Vector3.one;
        var s = tween = Tweens.Sequence();
        s.Append(transform.ScaleTo(to, time * 0.5f).SetEase(Ease.Linear)).Append(transform.ScaleTo(from, time * 0.5f).SetEase(Ease.Linear));
        s.SetUpdate(noScale).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        tween?.Kill();
        tween = null;
    }
}
