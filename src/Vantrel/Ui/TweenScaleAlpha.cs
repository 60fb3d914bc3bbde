using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;

namespace Vantrel.Ui;

/// <summary>
/// Grows its object from nothing to full size over <see cref="t"/> seconds, over and over, from each enable to the
/// next disable; the fade of its image beside it comes with the interface layer's images.
/// </summary>
public class TweenScaleAlpha : Behaviour
{
    public bool noScale = true;
    public float t = 1f;

    public Tween? tween1;
    public Tween? tween2;

    protected override void OnEnable()
    {
        Stop();
        transform.localScale = Vector3.zero;
        tween1 = transform.ScaleTo(Vector3.one, t).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(noScale);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        tween1?.Kill();
        tween2?.Kill();
        tween1 = null;
        tween2 = null;
    }
}
