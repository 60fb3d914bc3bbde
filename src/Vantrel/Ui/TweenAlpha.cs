using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>
/// Pulses the alpha of its object, from <see cref="from"/> to <see cref="to"/> and back every <see cref="time"/>
/// seconds, without end, from each enable to the next disable. It fades the object's image (<see cref="isUI"/>), else
/// its own renderer material when it has a mesh renderer, else its sprite renderer.
/// </summary>
public class TweenAlpha : Behaviour
{
    public bool noScale = true;
    public float time = 1f;
    public float from = 1f;
    public float to = 0.5f;
    public bool isUI = true;

    public Sequence? tween;

    protected override void OnEnable()
    {
        tween?.Kill();
        var s = tween = Tweens.Sequence();
        s.Append(Fade(to, time * 0.5f)).Append(Fade(from, time * 0.5f));
        s.SetUpdate(noScale).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        tween?.Kill();
        tween = null;
    }

    private Tween Fade(float alpha, float duration)
    {
        if (isUI)
        {
            if (GetComponent<Image>() is { } image) return image.FadeTo(alpha, duration).SetEase(Ease.Linear);
        }
        else
        {
            if (GetComponent<MeshRenderer>() is { } mesh && mesh.material is { } material) return material.FadeTo(alpha, duration).SetEase(Ease.Linear);
            if (GetComponent<SpriteRenderer>() is { } sprite) return sprite.FadeTo(alpha, duration).SetEase(Ease.Linear);
        }
        return Tweens.Sequence().AppendInterval(duration);
    }
}
