using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Animation;

/// <summary>
/// An endless flip-book tied to the scene clock on the sprite renderer of the same object, fading its material's
/// alpha towards a target (in with <see cref="FadeIn"/>, out with <see cref="FadeOut"/>).
/// </summary>
public class SpriteRenderAnimation : Behaviour
{
    public Sprite?[]? sprites;
    public float framesPerSecond;

    public float targetAlpha;

    /// <summary>+1 fading in, −1 fading out.</summary>
    public float flag = -1f;

    /// <summary>Alpha units per second.</summary>
    public float fadeSpeed = 0.1f;

    public SpriteRenderer? spriteRenderer;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer?.material is { } mat) mat.color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void Update()
    {
        var list = sprites;
        if (list == null || list.Length == 0 || spriteRenderer == null) return;
        double frame = Math.Floor(Time.timeAsDouble * framesPerSecond);
        // A rate that is not a number, or a frame beyond what a long fits, shows the first frame.
        long index = double.IsFinite(frame) && Math.Abs(frame) < long.MaxValue / 2 ? (long)frame % list.Length : 0;
        if (index < 0) index += list.Length;
        spriteRenderer.sprite = list[index];

        var mat = spriteRenderer.material;
        if (mat == null) return;
        float a = mat.color.a;
        float alpha;
        // The clamp comes one frame after the alpha passed the target.
        if (flag > 0 && a > targetAlpha) alpha = targetAlpha;
        else if (flag < 0 && a < targetAlpha) alpha = targetAlpha;
        else alpha = a + flag * Time.deltaTime * fadeSpeed;
        mat.color = new Color(1f, 1f, 1f, alpha);
    }

    public void FadeIn(float spd = 0.1f)
    {
        fadeSpeed = spd;
        targetAlpha = 1f;
        flag = 1f;
    }

    public void FadeOut(float spd = 0.1f)
    {
        fadeSpeed = spd;
        targetAlpha = 0f;
        flag = -1f;
    }
}
