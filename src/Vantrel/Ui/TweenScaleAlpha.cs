using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Grows its object from nothing to full size over <see cref="t"/> seconds while its image fades to half, over and
/// over, from each enable to the next disable.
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
        if (GetComponent<Image>() is { } image)
            tween2 = image.FadeTo(0.5f, t).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(noScale);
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
