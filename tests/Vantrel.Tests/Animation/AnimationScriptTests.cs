/*
 * Runs Lua chunks against the animation components in a windowless frame loop and checks from C#
 * what the scripts changed. The constructor registers the binding on the Lua state before a test
 * sends its first chunk. A test builds its objects, hands them over as Lua globals or lets the
 * script find them by name, and calls Frames where game time has to pass. Values that a later
 * chunk or Eval needs are kept in Lua globals, because a chunk's locals end with it. xUnit creates
 * a new instance for every test, so neither the loop nor the Lua state carries over.
 */
using Vantrel.Animation;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Tests.Animation;

/// <summary>Scripts find the animation components on scene objects and drive them through the binding.</summary>
public sealed class AnimationScriptTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly LuaState _lua = new();

    public AnimationScriptTests() => LuaBinding.Register(_lua);

    public void Dispose()
    {
        // The loop goes first, so script functions that components still hold meet an open Lua
        // state while it shuts down.
        _loop.Shutdown();
        _lua.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.RunFrame();
    }

    private object? Eval(string expression) => _lua.DoString("return " + expression)[0];

    [Fact]
    public void A_script_finds_a_unit_s_BaseAnimation_and_plays_frezzes_and_tints_it()
    {
        var anim = UnitRig.Build(parts: 1);
        Frames(3);
        _lua.DoString("""
            local unit = Engine.SceneObject.Find('unit')
            anim = unit:GetComponent(typeof(BaseAnimation))
            done = 0
            anim:playAnimation(2, 6, true, 0.05, function() done = done + 1 end)
            anim:setColor(Color(0, 1, 0, 1))
            anim:frezz()
            """);
        var r = anim.renders[0];
        // No frame has run since the chunk, so these values must be written by the calls
        // themselves and not by a later update.
        Assert.Equal(2f, UnitRig.Get(r, "_AnimStart"));
        Assert.Equal(6f, UnitRig.Get(r, "_AnimEnd"));
        Assert.Equal(new Color(0, 1, 0, 1), UnitRig.Block(r).GetColor("_TintColor"));
        Assert.True(anim.isStun);
        // The unit is still frozen here, yet the callback arrives, and only once although the clip
        // loops.
        Frames(4);
        Assert.Equal(1.0, Convert.ToDouble(Eval("done")));
        // Nothing asserts num afterwards; a refused write would show only as an exception from
        // this chunk.
        _lua.DoString("anim:resume(); anim:setSpeed(2); anim.startFloat = 1; anim.num = 1");
        Assert.False(anim.isStun);
        Assert.Equal(2f, UnitRig.Get(r, "_Speed"));
        Assert.Equal(1f, anim.startFloat);
    }

    [Fact]
    public void A_callback_that_chains_the_next_clip_keeps_that_clip_s_callback()
    {
        var anim = UnitRig.Build();
        _lua["anim"] = anim;
        _lua.DoString("""
            calls = {}
            function second() calls[#calls + 1] = 'second' end
            function first() calls[#calls + 1] = 'first'; anim:playAnimation(4, 8, false, 0.05, second) end
            anim:playAnimation(0, 4, false, 0, first)
            """);
        // One frame is enough for the first callback to run, and it starts the second clip from
        // inside itself.
        Frames(1);
        Assert.Equal(4f, UnitRig.Get(anim.renders[0], "_AnimStart"));
        // This would be null if the component cleared its callback after invoking it, because that
        // would wipe out the one just set by the nested playAnimation.
        Assert.NotNull(anim.callBackFunc);
        Frames(10);
        // The exact text also proves that neither callback ran twice.
        Assert.Equal("first,second", Eval("table.concat(calls, ',')"));
    }

    [Fact]
    public void Scripts_keep_named_clips_in_frames()
    {
        var anim = UnitRig.Build();
        _lua["anim"] = anim;
        _lua.DoString("""
            anim.frames:Add('walk', BaseAnimation.FrameData(8, 16, true))
            hasWalk = anim.frames:ContainsKey('walk')
            """);
        Assert.Equal(true, Eval("hasWalk"));
        Assert.Equal((8f, 16f, true), (anim.frames["walk"].start, anim.frames["walk"].end, anim.frames["walk"].loop));
    }

    [Fact]
    public void A_script_gives_a_SpriteMovie_its_frames_and_replays_it()
    {
        var tex = new Texture2D(4, 1);
        // Sprite i covers pixel column i, and the four separate instances let Assert.Same tell
        // which frame is shown.
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(tex, new Rect(i, 0, 1, 1), Vector2.zero, 1f)!).ToArray();
        var o = new SceneObject("fx");
        o.SetActive(false);
        var sr = o.AddComponent<SpriteRenderer>();
        var movie = o.AddComponent<SpriteMovie>();
        _lua["frames"] = sprites;
        // Activation comes before the script, but the movie starts only with the next frame, so
        // what the chunk assigns is still in time.
        o.SetActive(true);
        _lua.DoString("""
            movie = Engine.SceneObject.Find('fx'):GetComponent(typeof(SpriteMovie))
            movie.SpriteFrames = frames
            movie.FPS = 30
            movie.IsFloop = false
            movie.IsAutoRemove = false
            """);
        Frames(1); // starts: the frames and the rate are taken now
        Assert.Equal(4, movie.animLength);
        Frames(30);
        Assert.False(o.activeSelf); // one-shot ran out and hid itself
        Assert.Same(sprites[3], sr.sprite);
        // The object is inactive at this point, so Replay has to activate it again as well as
        // rewind it.
        _lua.DoString("movie:Replay()");
        Assert.True(o.activeSelf);
        Frames(3);
        // The second sprite, not the last one, shows that playback began again from the start.
        Assert.Same(sprites[1], sr.sprite);
        _lua.DoString("movie:Stop()");
        Frames(10);
        Assert.Same(sprites[1], sr.sprite);
        Assert.Equal(30.0, Convert.ToDouble(Eval("movie.FPS")));
    }

    [Fact]
    public void A_script_fades_a_SpriteRenderAnimation()
    {
        var o = new SceneObject("glow");
        var sr = o.AddComponent<SpriteRenderer>();
        var fade = o.AddComponent<SpriteRenderAnimation>();
        var tex = new Texture2D(2, 1);
        _lua["sprites"] = new[] { Sprite.Create(tex, new Rect(0, 0, 1, 1), Vector2.zero, 1f)!, Sprite.Create(tex, new Rect(1, 0, 1, 1), Vector2.zero, 1f)! };
        _lua.DoString("""
            local glow = Engine.SceneObject.Find('glow'):GetComponent(typeof(SpriteRenderAnimation))
            glow.sprites = sprites
            glow.framesPerSecond = 10
            glow:FadeIn(6)
            """);
        Frames(20);
        Assert.InRange(sr.material!.color.a, 1f, 1.11f); // faded in; the clamp to 1 comes a frame after each pass
        Assert.Equal(1f, sr.material.color.r);
        // The test never sets a sprite on the renderer, so this one comes from the animation.
        Assert.NotNull(sr.sprite);
        Assert.Equal(10f, fade.framesPerSecond);
    }

    [Fact]
    public void The_engine_s_rendering_and_asset_classes_are_in_Engine_and_read_only_members_refuse_writes()
    {
        _lua.DoString("""
            mat = Engine.Material(Engine.Shader.Find('Vantrel/UnitBody'))
            mat:SetFloat('_Columns', 4)
            block = Engine.MaterialPropertyBlock()
            block:SetFloat('_AnimOff', -2)
            tex = Engine.Texture2D(8, 4)
            """);
        Assert.Equal(4.0, Convert.ToDouble(Eval("mat:GetFloat('_Columns')")));
        Assert.Equal(-2.0, Convert.ToDouble(Eval("block:GetFloat('_AnimOff')")));
        Assert.Equal(8.0, Convert.ToDouble(Eval("tex.width")));
        // The refused write must raise an error in the script, and the width read afterwards must
        // be unchanged.
        Assert.Throws<LuaException>(() => _lua.DoString("tex.width = 3"));
        Assert.Equal(8.0, Convert.ToDouble(Eval("tex.width")));
        // The name is also the assert's message, so a failure tells which class is missing.
        foreach (var name in new[] { "Camera", "CameraClearFlags", "Renderer", "SpriteRenderer", "MeshFilter", "Mesh", "Sprite",
                     "SpriteAtlas", "Texture", "Shader", "AssetBundle", "AssetBundleManifest", "TextAsset", "ObjectTemplate",
                     "AsyncOperation", "Bounds", "Ray" })
            Assert.True(Eval($"Engine.{name} ~= nil") is true, name);
        // Lazy ones build on first use; a derived one brings its base's members.
        Assert.Equal(true, Eval("Engine.MeshRenderer ~= nil and Engine.RenderTexture ~= nil and Engine.Rigidbody2D ~= nil"));
        var box = new SceneObject("box").AddComponent<Vantrel.Engine.Physics2D.BoxCollider2D>();
        _lua["box"] = box;
        _lua.DoString("box.isTrigger = true; box.size = Vector2(2, 3)");
        // Reading the C# object shows that the script's writes reached this very component.
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector2(2, 3), box.size);
    }
}
