/*
 * Runs the tween components on real scene objects and compares what they write, frame by frame,
 * with sequences that can be worked out by hand. A frame lasts a quarter of a second, so the
 * expected numbers follow from a component's time and end values. A test that needs other field
 * values adds the component to an inactive object, sets the fields and only then activates it,
 * because enabling is what builds the tween from them. The engine's tween count and the
 * component's tween field then show whether anything is left running.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The tween components build their animations on enable and drop them on disable, in real frames.</summary>
public sealed class TweenComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a loop or a Lua
    /// state.
    /// </summary>
    private readonly TweenScript _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Runs a frame before each reading, so the list starts with the value after the first step,
    /// not with the starting value. Rounding to four places keeps float error in steps such as 0.2
    /// out of the comparison.
    /// </summary>
    private List<float> Each(int frames, Func<float> read)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            _s.Frames(1);
            seen.Add(MathF.Round(read(), 4));
        }
        return seen;
    }

    [Fact]
    public void TweenScale_pulses_from_1_and_starts_again_from_1_after_a_disable()
    {
        var o = new SceneObject("pulse");
        o.transform.localScale = new Vector3(3, 3, 3);
        o.AddComponent<TweenScale>();
        // Enabling writes scale 1 at once, before a frame has run, and the 3 set above is lost.
        Assert.Equal(Vector3.one, o.transform.localScale);
        Assert.Equal([0.75f, 0.5f, 0.75f, 1f, 0.75f, 0.5f], Each(6, () => o.transform.localScale.x));

        o.SetActive(false);
        _s.Frames(2);
        // The disable leaves the scale where the sixth frame put it; only the next enable sets it
        // back to 1.
        Assert.Equal(0.5f, o.transform.localScale.x);
        Assert.Equal(0, _s.engine.count);
        o.SetActive(true);
        Assert.Equal([0.75f, 0.5f], Each(2, () => o.transform.localScale.x));
    }

    [Fact]
    public void Scripts_set_TweenScale_s_numbers_and_call_TweenNumber()
    {
        var o = new SceneObject("score");
        o.SetActive(false);
        var scale = o.AddComponent<TweenScale>();
        var number = o.AddComponent<TweenNumber>();
        _s.lua["o"] = o;
        _s.Run("""
            local s = o:GetComponent(typeof(TweenScale))
            s.time = 2; s.to = 0.2; s.from = 2; s.noScale = false
            n = o:GetComponent(typeof(TweenNumber))
            """);
        Assert.Equal((2f, 0.2f, 2f, false), (scale.time, scale.to, scale.from, scale.noScale));
        o.SetActive(true);
        // A time of 2 covers both legs, so each takes four frames. The first goes from 1, not from
        // the from value, to 0.2 in steps of 0.2; the second heads for 2 in steps of 1.8 / 4 =
        // 0.45, giving 0.65.
        Assert.Equal([0.8f, 0.6f, 0.4f, 0.2f, 0.65f], Each(5, () => o.transform.localScale.x));

        scale.enabled = false;
        o.transform.localScale = new Vector3(4, 4, 4);
        _s.Run("n:Play(1, 0, 100)");
        // Play sets the scale to 1 and the text to the start number before a frame runs.
        // TweenScale is disabled first so that it does not write the same scale.
        Assert.Equal(Vector3.one, o.transform.localScale);
        Assert.Equal("0", number.text);
        _s.Seconds(0.5f);
        Assert.Equal("50", number.text);
        _s.Seconds(0.5f);
        Assert.Equal("100", number.text);
        Assert.False(number.tween!.isActive);
    }

    [Theory]
    [InlineData(-5, 5, 0.25f, "-3")]
    [InlineData(0, 7, 0.25f, "1")]
    [InlineData(10, 0, 0.75f, "2")]
    public void TweenNumber_shows_the_whole_number_not_above_the_value(int start, int end, float seconds, string shown)
    {
        var n = new SceneObject("n").AddComponent<TweenNumber>();
        n.Play(1f, start, end);
        _s.Seconds(seconds);
        Assert.Equal(shown, n.text);
    }

    [Fact]
    public void Playing_TweenNumber_again_counts_anew()
    {
        var n = new SceneObject("n").AddComponent<TweenNumber>();
        n.Play(1f, 0, 100);
        _s.Seconds(0.5f);
        n.Play(1f, 0, 10);
        // The second Play replaces the 50 on show with its own start at once.
        Assert.Equal("0", n.text);
        _s.Seconds(1f);
        Assert.Equal("10", n.text);
        Assert.Equal(0, _s.engine.count);
    }

    [Fact]
    public void TweenMove_bobs_and_starts_again_from_its_place_after_a_disable()
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("bob");
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = new Vector3(7, 7, 7);
        o.SetActive(false);
        var move = o.AddComponent<TweenMove>();
        (move.x, move.time) = (2f, 1f);
        o.SetActive(true);
        Assert.Equal(new Vector3(7, 7, 7), move.originPos);
        // The place held before the enable is kept in originPos, but the motion itself starts at
        // local zero, which is the parent's origin.
        Assert.Equal(Vector3.zero, o.transform.localPosition);
        // Here time is the length of one leg: 2 units in four frames, then back.
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 1.5f, 1f], Each(6, () => o.transform.localPosition.x));
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(Vector3.zero, o.transform.localPosition);
        Assert.Equal([0.5f], Each(1, () => o.transform.localPosition.x));
    }

    [Fact]
    public void TweenAlpha_pulses_a_sprite_or_the_own_material_of_a_mesh()
    {
        var sprite = new SceneObject("sprite");
        sprite.SetActive(false);
        var r = sprite.AddComponent<SpriteRenderer>();
        sprite.AddComponent<TweenAlpha>().isUI = false;
        sprite.SetActive(true);

        var mesh = new SceneObject("mesh");
        mesh.SetActive(false);
        // The material is handed over as the shared one, so the test can tell a change to it from
        // a change to the renderer's own.
        var shared = new Material(Shader.Find("Unlit/Transparent")!) { color = new Color(1, 1, 1, 1) };
        var mr = mesh.AddComponent<MeshRenderer>();
        mr.sharedMaterial = shared;
        var alpha = mesh.AddComponent<TweenAlpha>();
        (alpha.isUI, alpha.time, alpha.to) = (false, 2f, 0f);
        mesh.SetActive(true);

        var sprites = new List<float>();
        var meshes = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _s.Frames(1);
            sprites.Add(r.color.a);
            meshes.Add(mr.material!.color.a);
        }
        // The sprite keeps the default numbers and turns at 0.5 after two frames. The mesh has
        // time 2 and end value 0, so it needs four frames a leg.
        Assert.Equal([0.75f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.75f, 1f], sprites);
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.75f, 1f], meshes);
        Assert.Equal(1f, shared.color.a);
    }

    [Fact]
    public void TweenAlpha_on_the_interface_keeps_its_pulse_without_an_image()
    {
        var o = new SceneObject("ui");
        var r = o.AddComponent<SpriteRenderer>();
        var alpha = o.AddComponent<TweenAlpha>();
        // With isUI left at its default the sprite renderer is not touched, yet the tween must go
        // on running.
        _s.Seconds(2f);
        Assert.Equal(1f, r.color.a);
        Assert.True(alpha.tween!.isActive);
        o.SetActive(false);
        Assert.Null(alpha.tween);
    }

    [Fact]
    public void TweenScaleAlpha_grows_from_nothing_over_and_over()
    {
        var o = new SceneObject("grow");
        o.SetActive(false);
        o.AddComponent<TweenScaleAlpha>().t = 0.5f;
        o.SetActive(true);
        Assert.Equal(Vector3.zero, o.transform.localScale);
        // The second frame completes the loop of 0.5 seconds, and the restart shows as 0 instead
        // of 1.
        Assert.Equal([0.5f, 0f, 0.5f, 0f], Each(4, () => o.transform.localScale.x));
        EngineObject.Destroy(o);
        _s.Frames(1);
        Assert.Equal(0, _s.engine.count);
    }

    [Fact]
    public void TweenRotate_plays_a_held_tween_back_and_forth_and_drops_it_on_disable()
    {
        var o = new SceneObject("turn");
        o.transform.localEulerAngles = new Vector3(0, 0, 10);
        o.SetActive(false);
        var rotate = o.AddComponent<TweenRotate>();
        var held = o.transform.LocalRotateTo(new Vector3(0, 0, 90), 1f);
        rotate.tween = held;
        // Enabling gives the tween already held its loops, ease and clock; the end value and the
        // duration stay those of LocalRotateTo.
        o.SetActive(true);
        Assert.Equal(Quaternion.Euler(0, 0, 10), rotate.originRot);
        Assert.Equal((-1, LoopType.Yoyo, Ease.Linear, true), (held.loops, held.loopType, held.ease, held.isUnscaled));
        _s.Seconds(1.5f);
        // After 1.5 seconds the tween is halfway back from 90 to 10, so the angle is 50.
        Assert.Equal(50f, o.transform.localEulerAngles.z, 2);
        o.SetActive(false);
        Assert.False(held.isActive);
        Assert.Null(rotate.tween);
    }

    [Fact]
    public void Components_run_on_unscaled_time_unless_told_otherwise()
    {
        Vantrel.Engine.Loop.Time.timeScale = 0f;
        var a = new SceneObject("a");
        a.AddComponent<TweenScale>();
        var b = new SceneObject("b");
        b.SetActive(false);
        b.AddComponent<TweenScale>().noScale = false;
        b.SetActive(true);
        _s.Frames(1);
        // With the game clock stopped, the first object still takes its step, while the second
        // stays at the 1 written on enable.
        Assert.Equal((0.75f, 1f), (a.transform.localScale.x, b.transform.localScale.x));
    }
}
