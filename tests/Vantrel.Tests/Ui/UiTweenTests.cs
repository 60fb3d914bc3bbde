/*
 * Runs interface tweens on a clock of quarter-second frames and compares the values they leave on
 * images, texts and rect transforms. Some are started from Lua through TweenUtil, others by
 * activating an object that carries a tween component or by calling Play. Expected values are
 * worked out per frame, so they depend on the step, the duration and the number of frames already
 * run. Completion callbacks report through the run's log.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Lua;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The tweens of interface elements: started by scripts on real images, texts and rect transforms, and the components.</summary>
public sealed class UiTweenTests : IDisposable
{
    /// <summary>
    /// With 0.25 s frames a 0.5 s tween takes two frames and a 1 s tween four; changing the step
    /// invalidates the expected sequences below.
    /// </summary>
    private readonly WidgetRun _run = new(step: 0.25);
    private readonly Canvas _canvas;

    public UiTweenTests() => _canvas = _run.Canvas();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Advances one frame before each reading, so the starting value is not in the list. Rounding
    /// to four decimals lets the sequences be compared exactly.
    /// </summary>
    private List<float> Each(int frames, Func<float> read)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            _run.Frames(1);
            seen.Add(MathF.Round(read(), 4));
        }
        return seen;
    }

    private RectTransform Element(string name, Vector2 position, Vector2 size) => WidgetRun.Rect(name, _canvas.transform, position, size);

    [Fact]
    public void UGUI_moves_go_by_anchored_position_with_loops_or_by_world_position()
    {
        var a = Element("a", Vector2.zero, new Vector2(10, 10));
        var b = Element("b", Vector2.zero, new Vector2(10, 10));
        _run.lua["a"] = a;
        _run.lua["b"] = b;
        // The true after the callback selects anchored position and the 2 is the number of plays.
        // Without them b's target is a world position: 1010 is 50 right of the screen centre at
        // 960, hence the anchored 50 below.
        _run.Run("""
            TweenUtil.StartUGUIMoveTween(a, Vector3.New(100, 40, 9), 0.5, 1, function() note('a done') end, true, 2)
            TweenUtil.StartUGUIMoveTween(b, Vector3.New(960 + 50, 540, 0), 0.5, 1)
            """);
        // Two plays, yoyo by default: out and back.
        Assert.Equal([50f, 100f, 50f, 0f, 0f], Each(5, () => a.anchoredPosition.x));
        Assert.Equal(0f, a.anchoredPosition.y);
        // The callback is noted once, after both plays, not once per play.
        Assert.Equal("a done", _run.TakeLog());
        Assert.Equal(50f, b.anchoredPosition.x, 3);

        var c = Element("c", Vector2.zero, new Vector2(10, 10));
        _run.lua["c"] = c;
        // Three plays of two frames each; the closing 0 makes them restart instead of turning
        // back. On frames 2 and 4 the reading is already the next play's start, 0, and only the
        // sixth frame shows 8.
        _run.Run("TweenUtil.StartUGUIMoveTween(c, Vector3.New(8, 0, 0), 0.5, 1, nil, true, 3, false, 0)");
        // Restart loops: each loop's end is the next one's start; the last one ends at the end value.
        Assert.Equal([4f, 0f, 4f, 0f, 4f, 8f, 8f], Each(7, () => c.anchoredPosition.x));
        Assert.Throws<LuaException>(() => _run.Run("TweenUtil.StartUGUIMoveTween(c, Vector3.New(8, 0, 0), 0.5, 1, nil, true, -2)"));
    }

    [Fact]
    public void Image_alpha_rect_size_and_text_fades_animate_their_element_and_stop_by_it()
    {
        var image = Element("image", Vector2.zero, new Vector2(10, 10)).sceneObject.AddComponent<Image>();
        var rect = Element("panel", Vector2.zero, new Vector2(100, 20));
        var label = Element("label", Vector2.zero, new Vector2(100, 20)).sceneObject;
        var text = label.AddComponent<Text>();
        _run.lua["image"] = image;
        _run.lua["rect"] = rect;
        _run.lua["label"] = label;
        _run.Run("""
            TweenUtil.StartImageAlphaTween(image, 0, 1, 1)
            TweenUtil.StartRectSizeTween(rect, Vector2.New(300, 60), 0.5, 1, function() note('sized') end)
            TweenUtil.StartTextFade(label, 0.5, 0.5, 1, function() note('faded') end, true)
            """);
        // One frame is a quarter of the image's 1 s fade, 1 to 0.75, but half of the two 0.5 s
        // tweens: the size is midway between (100, 20) and (300, 60), and the text midway between
        // 1 and 0.5.
        _run.Frames(1);
        Assert.Equal(0.75f, image.color.a, 4);
        Assert.Equal(new Vector2(200, 40), rect.sizeDelta);
        Assert.Equal(0.75f, text.color.a, 4);
        _run.Frames(1);
        Assert.Equal(new Vector2(300, 60), rect.sizeDelta);
        Assert.Equal(0.5f, text.color.a, 4);
        Assert.Equal("sized,faded", _run.TakeLog());

        // Stopped by the element it was started on, halfway through. Left running, the fade would
        // reach 0 in the next two frames.
        _run.Run("TweenUtil.StopGlidex(image)");
        _run.Frames(2);
        Assert.Equal(0.5f, image.color.a, 4);

        var bare = new SceneObject("bare");
        _run.lua["bare"] = bare;
        var e = Assert.Throws<LuaException>(() => _run.Run("TweenUtil.StartTextFade(bare, 0, 1, 1, nil)"));
        Assert.Contains("has no Text", e.Message);
    }

    [Fact]
    public void TweenAlpha_and_TweenScaleAlpha_fade_the_object_s_image()
    {
        var pulse = Element("pulse", Vector2.zero, new Vector2(10, 10)).sceneObject;
        // Kept inactive while it is assembled, so the tween first starts when the object is
        // activated with its image in place.
        pulse.SetActive(false);
        var image = pulse.AddComponent<Image>();
        pulse.AddComponent<TweenAlpha>();
        pulse.SetActive(true);
        Assert.Equal([0.75f, 0.5f, 0.75f, 1f, 0.75f], Each(5, () => image.color.a));

        var grow = Element("grow", Vector2.zero, new Vector2(10, 10)).sceneObject;
        grow.SetActive(false);
        var growing = grow.AddComponent<Image>();
        grow.AddComponent<TweenScaleAlpha>();
        grow.SetActive(true);
        // Alpha falls by 0.125 a frame and would reach 0.5 on the fourth, but the loop restarts
        // there and reads 1. The fifth frame is one frame into the second pass, which is why the
        // scale is 0.25.
        Assert.Equal([0.875f, 0.75f, 0.625f, 1f, 0.875f], Each(5, () => growing.color.a));
        Assert.Equal(0.25f, grow.transform.localScale.x, 4);
        grow.SetActive(false);
        var stopped = growing.color.a;
        // Deactivating must halt the fade, so further frames leave the alpha where it was.
        _run.Frames(2);
        Assert.Equal(stopped, growing.color.a);
    }

    [Fact]
    public void TweenNumber_writes_its_text_and_TweenMove_starts_at_the_top_of_its_parent()
    {
        var score = Element("score", Vector2.zero, new Vector2(100, 30)).sceneObject;
        var text = score.AddComponent<Text>();
        var number = score.AddComponent<TweenNumber>();
        Assert.Same(text, number.currentScoreText);
        number.Play(1f, 0, 100);
        // Play writes the starting number at once, before any frame has run.
        Assert.Equal("0", text.text);
        _run.Frames(2);
        Assert.Equal("50", text.text);
        _run.Frames(2);
        Assert.Equal("100", text.text);

        var parent = Element("parent", Vector2.zero, new Vector2(200, 80));
        // Created inactive so that y and time are set before activation starts the move.
        var arrow = WidgetRun.Rect("arrow", parent, new Vector2(5, 5), new Vector2(10, 10), active: false);
        var move = arrow.sceneObject.AddComponent<TweenMove>();
        (move.y, move.time) = (10f, 0.5f);
        arrow.sceneObject.SetActive(true);
        // Activation replaces the (5, 5) placement: the parent is 80 high, so its top is 40 above
        // its centre. From there the arrow rises 10 in two frames and turns back.
        Assert.Equal(new Vector3(0, 40, 0), arrow.localPosition);
        Assert.Equal([45f, 50f, 45f], Each(3, () => arrow.localPosition.y));
        arrow.sceneObject.SetActive(false);
        arrow.sceneObject.SetActive(true);
        // Reactivation starts from the top again, not from the 45 where the move was interrupted,
        // so repeated showing does not make the arrow drift.
        Assert.Equal(new Vector3(0, 40, 0), arrow.localPosition);
    }
}
