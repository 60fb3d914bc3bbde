using System.Globalization;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Counts its object's text from one whole number to another when scripts call <see cref="Play"/>.</summary>
public class TweenNumber : Behaviour
{
    public bool noScale = true;

    /// <summary>The text on the same object, which shows the count.</summary>
    public Text? currentScoreText;

    public Sequence? tween;

    /// <summary>What the counter shows: the whole part of the value, in decimal digits.</summary>
    public string text { get; private set; } = "";

    protected override void Awake() => currentScoreText = GetComponent<Text>();

    /// <summary>Counts from <paramref name="start"/> to <paramref name="end"/> over <paramref name="t"/> seconds, linearly.</summary>
    public void Play(float t, int start, int end)
    {
        transform.localScale = Vector3.one;
        tween?.Kill();
        float value = start;
        Show(value);
        var count = Tweens.To(() => value, v =>
        {
            value = v;
            Show(v);
        }, end, t).SetEase(Ease.Linear);
        tween = Tweens.Sequence().Append(count);
        tween.SetUpdate(noScale).SetEase(Ease.Linear).SetLoops(1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        tween?.Kill();
        tween = null;
    }

    private void Show(float v)
    {
        // + 0.0 turns a negative zero into 0.
        text = (Math.Floor((double)v) + 0.0).ToString("0", CultureInfo.InvariantCulture);
        WriteText(text);
    }

    private void WriteText(string value)
    {
        if (currentScoreText is { destroyed: false } t) t.text = value;
    }
}
