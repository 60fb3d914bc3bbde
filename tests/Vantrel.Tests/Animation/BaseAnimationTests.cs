/*
 * Runs a BaseAnimation on a headless frame loop and checks the values it leaves in each renderer's
 * property block. A test builds a unit through UnitRig, moves time on with Frames, then reads
 * _AnimStart, _AnimEnd, _AnimOff and _Speed back, or turns them into a visible frame with
 * UnitRig.ShaderFrame. The clip position is never stored as such: it follows from scene time plus
 * _AnimOff, so holding, speeding up or unscaling a clip all show as changes to those few values.
 * Callbacks are Lua functions that count in Lua globals. Time.timeScale is static and outlives a
 * test, so Dispose has to restore it.
 */
using Vantrel.Animation;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Lua;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Animation;

/// <summary>What BaseAnimation writes into its body renderers' property blocks, frame by frame (1/60 s each).</summary>
public sealed class BaseAnimationTests : IDisposable
{
    /// <summary>
    /// Expected offsets are worked out from this step, so it has to equal the loop's own: 45 frames
    /// make 0.75 s.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly LuaState _lua = new();

    /// <summary>
    /// The time scale goes back to 1 because two tests change it, one of them to 0, and a later
    /// test would otherwise start with a standing clock.
    /// </summary>
    public void Dispose()
    {
        _loop.Shutdown();
        _lua.Dispose();
        Time.timeScale = 1f;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.RunFrame();
    }

    /// <summary>
    /// The source has to be a Lua expression: with "return " in front, the chunk's first result is
    /// the function itself.
    /// </summary>
    private LuaFunction Script(string source) => (LuaFunction)_lua.DoString("return " + source)[0]!;

    /// <summary>
    /// Reads a Lua global by evaluating its name; the conversion accepts whichever numeric type the
    /// Lua side hands back.
    /// </summary>
    private int Calls(string counter) => Convert.ToInt32(_lua.DoString("return " + counter)[0]);

    [Fact]
    public void Renders_are_model_then_shadow_per_body_part_and_a_missing_part_is_reported()
    {
        Frames(1);
        var anim = UnitRig.Build(parts: 3);
        Assert.Equal(["model", "shadow", "model_1", "shadow_1", "model_2", "shadow_2"], anim.renders.Select(r => r.name));

        using var log = new LogCapture();
        // Only the shadow of part 1 is left out, so three of the four renderers are found and the
        // list simply closes up.
        var broken = UnitRig.Build(parts: 2, missingPart: 1);
        Assert.Equal(["model", "shadow", "model_1"], broken.renders.Select(r => r.name));
        Assert.True(log.Contains("no renderer at content/body/shadow_1"));
    }

    [Fact]
    public void A_clip_set_in_the_template_starts_at_creation_on_its_first_frame()
    {
        // Moves the clock off zero first, so that an offset of -t can be told from a value that
        // was never written.
        Frames(10);
        var anim = UnitRig.Build(parts: 2, startFloat: 4, endFloat: 8);
        float t = Time.time;
        foreach (var r in anim.renders)
        {
            Assert.Equal(4f, UnitRig.Get(r, "_AnimStart"));
            Assert.Equal(8f, UnitRig.Get(r, "_AnimEnd"));
            Assert.Equal(-t, UnitRig.Get(r, "_AnimOff"));
            Assert.Equal(4, UnitRig.ShaderFrame(r, t));
        }
        Assert.Equal(-t, anim.nowTime);
        Assert.Equal(4f, anim.maxTime);
        Assert.Null(anim.callBackFunc);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayAnimation_writes_the_range_and_the_start_time_alike_whether_looping_or_not(bool loop)
    {
        Frames(3);
        var anim = UnitRig.Build();
        // A speed put in by hand shows whether playAnimation reads the block, changes it and
        // writes it back; starting from an empty block would lose the 2.
        anim.renders[0].SetPropertyBlock(Block(("_Speed", 2f)));
        Frames(5);
        anim.playAnimation(2, 6, loop);
        // Renderer 0 keeps its hand-set speed and renderer 1, which got none, still has none, so
        // playAnimation writes no speed of its own.
        var b = UnitRig.Block(anim.renders[0]);
        Assert.Equal((2f, 6f, -Time.time, 2f), (b.GetFloat("_AnimStart"), b.GetFloat("_AnimEnd"), b.GetFloat("_AnimOff"), b.GetFloat("_Speed")));
        Assert.False(UnitRig.Block(anim.renders[1]).HasFloat("_Speed")); // other values of the block stay as they were
    }

    [Fact]
    public void Without_renderers_playAnimation_sets_nothing_and_arms_no_callback()
    {
        var root = new Vantrel.Engine.Scene.SceneObject("bare");
        // The component is added while the object is inactive, so that num is already 0 when
        // activation starts it.
        root.SetActive(false);
        var anim = root.AddComponent<BaseAnimation>();
        anim.num = 0;
        root.SetActive(true);
        // 5 is a marker: it survives only if playAnimation leaves countTime alone when there is
        // nothing to animate.
        anim.countTime = 5f;
        anim.playAnimation(0, 4, false, 0, Script("function() end"));
        Assert.Null(anim.callBackFunc);
        Assert.Equal(5f, anim.countTime);
    }

    [Fact]
    public void The_callback_fires_once_after_its_delay_and_a_replaced_one_never_fires()
    {
        _lua.DoString("a = 0; b = 0; c = 0");
        var anim = UnitRig.Build();
        anim.playAnimation(0, 4, false, 0, Script("function() a = a + 1 end"));
        Frames(1);
        Assert.Equal(1, Calls("a")); // need 0: the first frame after playAnimation
        Frames(5);
        Assert.Equal(1, Calls("a"));

        anim.playAnimation(0, 4, false, 0.1f, Script("function() b = b + 1 end"));
        // 0.1 s is six frames, so b has three to go when c replaces it. In the five frames that
        // follow b would have come due, which is what its count of 0 rules out.
        Frames(3);
        anim.playAnimation(0, 4, false, 0.1f, Script("function() c = c + 1 end"));
        Frames(5);
        Assert.Equal((0, 0), (Calls("b"), Calls("c"))); // 5 frames = 0.083 s
        // The sixth frame completes c's 0.1 s; the twenty after it leave time for a second call,
        // or for the replaced b, to show up.
        Frames(1);
        Frames(20);
        Assert.Equal((0, 1), (Calls("b"), Calls("c")));
    }

    [Fact]
    public void Frozen_the_frame_holds_and_resumed_it_goes_on_from_the_held_frame()
    {
        // A range of 100 is far longer than the test plays (83 frames at 15 pictures a second are
        // about 20), so no wrap-around can disturb the comparison.
        var anim = UnitRig.Build(startFloat: 0, endFloat: 100);
        var r = anim.renders[0];
        Frames(30);
        int before = UnitRig.ShaderFrame(r, Time.timeAsDouble);
        float offBefore = UnitRig.Get(r, "_AnimOff");
        anim.frezz();
        Frames(45);
        Assert.Equal(before, UnitRig.ShaderFrame(r, Time.timeAsDouble));
        // Holding works by moving the offset back by the frame time while scene time moves
        // forward, which keeps their sum, and so the picture, constant: 45 frames take off 0.75.
        Assert.Equal(offBefore - 45 * Dt, UnitRig.Get(r, "_AnimOff"), 3);
        anim.resume();
        Frames(8); // 8/60 s at 15 frames per second: two frames on
        Assert.Equal(before + 2, UnitRig.ShaderFrame(r, Time.timeAsDouble));
    }

    /// <summary>
    /// The last column is how many of the 30 measured frames must push the offset forward. With the
    /// clock at scale 0 the scene time stands, so an unscaled clip can only advance through its
    /// offset, here by 30 / 60 = 0.5 s. At any other scale scene time already moves the clip and
    /// the offset must stay put.
    /// </summary>
    [Theory]
    [InlineData(0.0, true, 30)]
    [InlineData(0.0, false, 0)]
    [InlineData(0.5, true, 0)]
    [InlineData(1.0, true, 0)]
    public void Unscaled_clips_run_on_only_while_the_game_clock_stands(double scale, bool unscaled, int frames)
    {
        var anim = UnitRig.Build(startFloat: 0, endFloat: 100);
        var r = anim.renders[0];
        Frames(5);
        anim.unTimeScaled(unscaled);
        Assert.Equal(-Time.time, UnitRig.Get(r, "_AnimOff")); // the clip clock restarts
        Assert.Equal(unscaled, anim.isUnTimeScaled);
        Time.timeScale = (float)scale;
        // The baseline is read one frame after the scale changes, so that what happens in the
        // changeover frame is not counted among the 30.
        Frames(1);
        float off = UnitRig.Get(r, "_AnimOff");
        Frames(30);
        Assert.Equal(off + frames * Dt, UnitRig.Get(r, "_AnimOff"), 4);
    }

    [Fact]
    public void Stunned_wins_over_unscaled()
    {
        var anim = UnitRig.Build(startFloat: 0, endFloat: 100);
        var r = anim.renders[0];
        anim.unTimeScaled(true);
        // Both modes are on and the clock is at 0, where they differ: unscaled alone would add
        // 1/60 s to the offset in each frame.
        anim.frezz();
        Time.timeScale = 0f;
        Frames(1);
        float off = UnitRig.Get(r, "_AnimOff");
        Frames(10);
        Assert.Equal(off, UnitRig.Get(r, "_AnimOff")); // the scaled frame time is 0: nothing moves
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void A_new_speed_takes_over_from_the_frame_shown_and_plays_at_its_rate(float speed)
    {
        var anim = UnitRig.Build(startFloat: 0, endFloat: 1000);
        var r = anim.renders[0];
        Frames(90);
        double t = Time.timeAsDouble;
        int shown = UnitRig.ShaderFrame(r, t);
        // ShaderFrame multiplies all the elapsed time by the speed, so a new _Speed alone would
        // jump: after about 1.5 s the clip shows frame 22, and at speed 2 it would show about 45.
        // The change therefore has to shift the clip's timing too, which the next checks confirm
        // at the same instant t.
        anim.setSpeed(speed);
        Assert.Equal(speed, UnitRig.Get(r, "_Speed"));
        Assert.Equal(shown, UnitRig.ShaderFrame(r, t));
        Frames(60); // one second
        // The margin of one either way allows for both frame numbers being rounded down; at speed
        // 0.5 the 7.5 frames due may count as 7 or 8.
        Assert.InRange(UnitRig.ShaderFrame(r, Time.timeAsDouble) - shown, 15 * speed - 1, 15 * speed + 1);
    }

    [Fact]
    public void A_speed_change_on_an_empty_range_or_to_zero_writes_no_NaN()
    {
        // Start and end are equal, so the frame count is 0, a value that must not end up as a
        // divisor.
        var anim = UnitRig.Build(startFloat: 3, endFloat: 3);
        var r = anim.renders[0];
        Frames(20);
        anim.setSpeed(2f);
        // Speed 0 is tried both as the new speed and, two frames later, as the old one, since
        // rescaling elapsed time by a ratio of speeds would fail on one side or the other.
        anim.setSpeed(0f);
        Frames(2);
        anim.setSpeed(1f);
        var b = UnitRig.Block(r);
        // The property name is passed as the message, so a failure says which of the four values
        // is not finite.
        Assert.All(new[] { "_AnimStart", "_AnimEnd", "_AnimOff", "_Speed" }, p => Assert.True(float.IsFinite(b.GetFloat(p)), p));
        Assert.Equal(3, UnitRig.ShaderFrame(r, Time.timeAsDouble));
    }

    [Fact]
    public void SetColor_tints_the_models_only()
    {
        var anim = UnitRig.Build(parts: 2);
        anim.setColor(new Color(1f, 0f, 0f, 0.5f));
        // Renderers alternate model and shadow, so the even indices 0 and 2 are the models and the
        // odd ones must carry no tint at all.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), UnitRig.Block(anim.renders[0]).GetColor("_TintColor"));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), UnitRig.Block(anim.renders[2]).GetColor("_TintColor"));
        Assert.False(UnitRig.Block(anim.renders[1]).HasColor("_TintColor"));
        Assert.False(UnitRig.Block(anim.renders[3]).HasColor("_TintColor"));
    }

    [Fact]
    public void FrameData_keeps_its_three_values()
    {
        var anim = UnitRig.Build();
        anim.frames["attack"] = new BaseAnimation.FrameData(8, 16, false);
        Assert.Equal((8f, 16f, false), (anim.frames["attack"].start, anim.frames["attack"].end, anim.frames["attack"].loop));
    }

    [Fact]
    public void A_template_unit_creates_its_BaseAnimation_with_the_editor_fields_and_starts_the_clip()
    {
        // The template names its component only by a string, so the animation types are registered
        // before anything is instantiated.
        AnimationComponents.Register();
        var root = new TemplateNode("unit");
        // num counts body parts, not renderers: 2 stands for the two model and shadow pairs
        // created below, hence four renderers.
        root.components.Add(new TemplateComponent("BaseAnimation",
            [new TemplateField("startFloat", TemplateValue.Of(2)), new TemplateField("endFloat", TemplateValue.Of(6)), new TemplateField("num", TemplateValue.Of(2))]));
        var content = new TemplateNode("content");
        var body = new TemplateNode("body");
        root.children.Add(content);
        content.children.Add(body);
        foreach (var name in new[] { "model", "shadow", "model_1", "shadow_1" })
        {
            var part = new TemplateNode(name);
            part.components.Add(new TemplateComponent("MeshRenderer"));
            body.children.Add(part);
        }
        // Lets some time pass, so that the expected offset -Time.time is not simply zero.
        Frames(2);
        var o = new ObjectTemplate("unit", root).Instantiate()!;
        var anim = o.GetComponent<BaseAnimation>()!;
        Assert.Equal(4, anim.renders.Count);
        Assert.All(anim.renders, r => Assert.Equal((2f, 6f, -Time.time),
            (UnitRig.Get(r, "_AnimStart"), UnitRig.Get(r, "_AnimEnd"), UnitRig.Get(r, "_AnimOff"))));
    }

    /// <summary>
    /// Only the named values are present in the result; HasFloat stays false for the others.
    /// </summary>
    private static MaterialPropertyBlock Block(params (string name, float value)[] values)
    {
        var b = new MaterialPropertyBlock();
        foreach (var (name, value) in values) b.SetFloat(name, value);
        return b;
    }
}
