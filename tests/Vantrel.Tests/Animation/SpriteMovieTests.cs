/*
 * Plays two flip-book components frame by frame and compares the picture shown after each rendered
 * frame. The test clock fixes how long a frame lasts, Make sets up an object with a renderer and
 * the component under test, and Shown runs the loop and turns each displayed sprite into its
 * index. SpriteMovie needs one frame to start its clock before it advances, so most of its tests
 * run a single frame first. SpriteRenderAnimation instead derives its picture from scene time, and
 * fades by changing the material's alpha.
 */
using Vantrel.Animation;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Tests.Animation;

/// <summary>Flip-books stepped on the processor: SpriteMovie at its own rate, SpriteRenderAnimation on the scene clock.</summary>
public sealed class SpriteMovieTests : IDisposable
{
    /// <summary>
    /// Each test sets the step before its first frame; it is the time every RunFrame adds.
    /// </summary>
    private readonly SteppedClock _clock = new();
    private readonly FrameLoop _loop;
    private readonly Sprite[] _sprites;

    /// <summary>
    /// Cuts eight one-pixel sprites from one texture. They are told apart by reference, so their
    /// order in the array is what gives the numbers in the tests.
    /// </summary>
    public SpriteMovieTests()
    {
        _loop = FrameLoop.CreateHeadless(clock: _clock);
        var tex = new Texture2D(8, 1);
        _sprites = Enumerable.Range(0, 8).Select(i => Sprite.Create(tex, new Rect(i, 0, 1, 1), Vector2.zero, 1f)!).ToArray();
        for (int i = 0; i < _sprites.Length; i++) _sprites[i].name = "s" + i;
    }

    public void Dispose() => _loop.Shutdown();

    /// <summary>
    /// The editor callback runs while the object is inactive, so its values are in place when
    /// activation starts the component, as with fields saved in a scene.
    /// </summary>
    private (SceneObject o, SpriteRenderer sr, T c) Make<T>(Action<T> editor) where T : Component, new()
    {
        var o = new SceneObject("movie");
        o.SetActive(false);
        var sr = o.AddComponent<SpriteRenderer>();
        var c = o.AddComponent<T>();
        editor(c);
        o.SetActive(true);
        return (o, sr, c);
    }

    /// <summary>Runs frames and gives the index of the sprite shown after each one.</summary>
    private List<int> Shown(SpriteRenderer sr, int frames)
    {
        var list = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            _loop.RunFrame();
            // IndexOf gives -1 while the renderer shows no sprite, or one that is not from the
            // array.
            list.Add(Array.IndexOf(_sprites, sr.sprite));
        }
        return list;
    }

    [Fact]
    public void A_looping_clip_of_three_shows_1_2_0_and_over()
    {
        _clock.step = 0.1; // above the interval of 1/15 s: one advance per rendered frame
        var (_, sr, movie) = Make<SpriteMovie>(m => m.SpriteFrames = _sprites[..3]);
        _loop.RunFrame(); // the first frame starts the clock
        Assert.Equal([1, 2, 0, 1, 2, 0, 1], Shown(sr, 7));
        Assert.True(movie.IsPlaying);
    }

    [Fact]
    public void A_long_frame_advances_one_picture_not_several()
    {
        _clock.step = 0.2; // three intervals of 1/15 s
        var (_, sr, movie) = Make<SpriteMovie>(m => m.SpriteFrames = _sprites);
        _loop.RunFrame();
        Assert.Equal([1, 2, 3], Shown(sr, 3));
        // Each frame adds 0.2 s and one advance uses up 1/15 s, which leaves about 0.133 s; after
        // three frames some 0.4 s is still waiting.
        Assert.True(movie.animTimer > 0.3f); // the backlog stays: the clip falls behind rather than skipping
    }

    [Fact]
    public void A_one_shot_clip_of_four_shows_1_2_3_then_hides_and_may_destroy_itself()
    {
        _clock.step = 0.1;
        var (o, sr, movie) = Make<SpriteMovie>(m =>
        {
            m.SpriteFrames = _sprites[..4];
            m.IsFloop = false;
        });
        _loop.RunFrame();
        Assert.Equal([1, 2, 3], Shown(sr, 3));
        // The advance past the last picture is what ends a one-shot clip, so it takes one frame
        // more than there are pictures left to show.
        _loop.RunFrame();
        Assert.False(movie.IsPlaying);
        Assert.False(o.activeSelf);
        Assert.Same(_sprites[3], sr.sprite); // the last picture stays
        Assert.True(EngineObject.IsAlive(o));

        // With auto-remove on, the same ending destroys the object instead of only hiding it.
        // Replay wakes the hidden object and starts from picture 0, and no extra frame is needed
        // before the first advance.
        movie.IsAutoRemove = true;
        movie.Replay();
        Assert.True(o.activeSelf);
        Assert.Equal([1, 2, 3], Shown(sr, 3));
        _loop.RunFrame();
        Assert.False(EngineObject.IsAlive(o));
    }

    [Fact]
    public void Stop_holds_and_Play_goes_on_from_the_held_picture()
    {
        _clock.step = 0.1;
        var (_, sr, movie) = Make<SpriteMovie>(m => m.SpriteFrames = _sprites);
        _loop.RunFrame();
        Assert.Equal([1, 2], Shown(sr, 2));
        movie.Stop();
        Assert.Equal([2, 2, 2], Shown(sr, 3));
        // Play goes straight on to 3 in the next frame: time spent stopped neither counts as
        // backlog nor costs a new starting frame.
        movie.Play();
        Assert.Equal([3, 4], Shown(sr, 2));
    }

    [Fact]
    public void Rate_and_length_are_taken_when_the_movie_starts_and_a_shorter_array_later_is_survived()
    {
        _clock.step = 0.1;
        var (_, sr, movie) = Make<SpriteMovie>(m => m.SpriteFrames = _sprites[..4]);
        _loop.RunFrame();
        // At one picture per second the clip would stand still for ten of these frames, so the
        // steady advance shows that the new rate is not used. The position runs 1, 2, 3, 0, 1,
        // while the array now ends at 1.
        movie.FPS = 1;
        movie.SpriteFrames = _sprites[..2];
        // Still 15 per second over 4 frames; frames 2 and 3 are missing now and leave the last picture up.
        Assert.Equal([1, 1, 1, 0, 1], Shown(sr, 5));
    }

    [Fact]
    public void Without_frames_a_looping_movie_shows_nothing_and_does_not_fail()
    {
        _clock.step = 0.1;
        var (_, sr, movie) = Make<SpriteMovie>(m => m.SpriteFrames = []);
        // -1 throughout means the renderer never received a sprite, even though the movie counts
        // as playing.
        Assert.Equal([-1, -1, -1], Shown(sr, 3));
        Assert.True(movie.IsPlaying);
    }

    [Fact]
    public void Auto_play_off_waits_for_Play()
    {
        _clock.step = 0.1;
        var (_, sr, movie) = Make<SpriteMovie>(m =>
        {
            m.SpriteFrames = _sprites;
            m.IsAutoPlay = false;
        });
        // The two waiting frames also serve as the starting frame, so the first one after Play
        // already advances to 1.
        Assert.Equal([-1, -1], Shown(sr, 2));
        movie.Play();
        Assert.Equal([1], Shown(sr, 1));
    }

    [Fact]
    public void SpriteRenderAnimation_shows_the_scene_clock_s_frame_and_fades_in_with_the_late_clamp()
    {
        _clock.step = 0.05;
        var (_, sr, anim) = Make<SpriteRenderAnimation>(a =>
        {
            a.sprites = _sprites[..3];
            // Seven per second keeps t * 7 clear of whole numbers at every step of 0.05 (the
            // closest is 0.15 * 7 = 1.05), so rounding in the clock cannot change the expected
            // picture.
            a.framesPerSecond = 7;
        });
        _loop.RunFrame(); // t = 0: starts with white at alpha 0, already fading out by the first step
        Assert.Equal(0f, sr.material!.color.a, 2);
        Assert.Equal((1f, 1f, 1f), (sr.material.color.r, sr.material.color.g, sr.material.color.b));
        Assert.Same(_sprites[0], sr.sprite);
        // t = 0.05, 0.10, ..., 0.60: frame floor(t * 7) mod 3
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 0, 0, 0, 1], Shown(sr, 12));

        anim.FadeIn(2);
        // At speed 2 a frame adds 2 * 0.05 = 0.1. From 0.95 the alpha first overshoots to 1.05;
        // the next frame finds it past the target and sets it to 1 instead of adding; from exactly
        // 1 it then steps on to 1.1.
        sr.material.color = new Color(1, 1, 1, 0.95f);
        var alphas = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            _loop.RunFrame();
            alphas.Add(sr.material.color.a);
        }
        Assert.Equal([1.05f, 1f, 1.1f], alphas.Select(a => MathF.Round(a, 4)));

        anim.FadeOut(10);
        Assert.Equal((0f, -1f, 10f), (anim.targetAlpha, anim.flag, anim.fadeSpeed));
        alphas.Clear();
        // At speed 10 each frame takes off 0.5, starting from the 1.1 left above: 0.6, 0.1, -0.4,
        // and only then back to the target 0.
        for (int i = 0; i < 4; i++)
        {
            _loop.RunFrame();
            alphas.Add(MathF.Round(sr.material.color.a, 4));
        }
        Assert.Equal([0.6f, 0.1f, -0.4f, 0f], alphas);
    }

    [Fact]
    public void SpriteRenderAnimation_without_sprites_leaves_the_renderer_alone()
    {
        var (_, sr, _) = Make<SpriteRenderAnimation>(_ => { });
        // A sprite set by hand acts as a marker: it stays only if the component writes nothing
        // when it has no pictures.
        sr.sprite = _sprites[5];
        for (int i = 0; i < 3; i++) _loop.RunFrame();
        Assert.Same(_sprites[5], sr.sprite);
    }
}
