/*
 * Checks sprite geometry, renderer bounds, atlas lookup and sorting layers through the public API.
 * The run context is opened and the scene made as fields, before the test body, and Dispose tears
 * both down. Renderer tests put their objects into that scene explicitly. Refusals and fallbacks
 * are judged twice, by the returned value and by the line that LogCapture recorded.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;
using SceneT = Vantrel.Engine.Scene.Scene;

namespace Vantrel.Tests.Engine.Rendering;

public class SpriteTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly SceneT _scene = new("sprites");

    public void Dispose()
    {
        // Objects go first, while the run context is still open; the scene is then withdrawn as
        // current and the context is closed last.
        _scene.DestroyAll();
        SceneT.ClearCurrent(_scene);
        _run.Dispose();
    }

    [Fact]
    public void Bounds_follow_rect_pivot_and_pixels_per_unit()
    {
        var tex = new Texture2D(256, 128);
        var s = Sprite.Create(tex, new Rect(64, 0, 100, 50), new Vector2(0.25f, 0f), 50f)!;
        // The pivot is given as a fraction of the rect and read back in pixels: 0.25 * 100 = 25.
        // Bounds are measured from it at 50 pixels per unit, so x runs from -25/50 = -0.5 to 75/50
        // = 1.5.
        Assert.Equal(new Vector2(25, 0), s.pivot);
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), s.bounds.min);
        Assert.Equal(new Vector3(1.5f, 1f, 0f), s.bounds.max);
        Assert.Equal(new Vector2(0.25f, 0f), s.uv[0]);
        // Corner 2 lies opposite corner 0: the rect's right edge is 64 + 100 = 164 of 256 texels,
        // its top 50 of 128.
        Assert.Equal(new Vector2(164f / 256f, 50f / 128f), s.uv[2]);
    }

    /// <summary>
    /// Against a 64 x 64 texture the rows are a negative x, a width of 65, a top edge at 60 + 10 =
    /// 70, a zero width and a zero scale.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10, 100)]
    [InlineData(0, 0, 65, 10, 100)]
    [InlineData(0, 60, 10, 10, 100)]
    [InlineData(0, 0, 0, 10, 100)]
    [InlineData(0, 0, 10, 10, 0)]
    public void A_rect_outside_the_texture_or_a_bad_scale_gives_no_sprite(float x, float y, float w, float h, float ppu)
    {
        using var log = new LogCapture();
        Assert.Null(Sprite.Create(new Texture2D(64, 64), new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), ppu));
        Assert.Contains(log.Lines, l => l.StartsWith("[error] Could not create a sprite", StringComparison.Ordinal));
    }

    [Fact]
    public void Renderer_bounds_take_in_flip_and_the_transform()
    {
        var s = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0f, 0f), 100f)!;
        var o = new SceneObject("s", _scene);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = s;
        o.transform.position = new Vector3(10, 20, 5);
        o.transform.localScale = new Vector3(2, 3, 1);
        Assert.Equal(new Vector3(10, 20, 5), sr.bounds.min);
        Assert.Equal(new Vector3(12, 23, 5), sr.bounds.max);

        // Flipping mirrors about the pivot, here the left edge at x = 10, so the 2-unit width now
        // covers 8 to 10.
        sr.flipX = true;
        Assert.Equal(new Vector3(8, 20, 5), sr.bounds.min);
        Assert.Equal("Sprites/Default", sr.sharedMaterial!.shader.name);

        // Sliced mode takes its extent from size instead of the sprite: 4 * 2 = 8 wide and 1 * 3 =
        // 3 high, which gives the far corner (18, 23).
        sr.drawMode = SpriteDrawMode.Sliced;
        sr.size = new Vector2(4, 1);
        sr.flipX = false;
        Assert.Equal(new Vector3(18, 23, 5), sr.bounds.max);
    }

    [Fact]
    public void Atlas_finds_sprites_by_name_and_keeps_the_first_of_a_shared_name()
    {
        using var log = new LogCapture();
        var tex = new Texture2D(64, 64);
        Sprite Make(string name, float x)
        {
            var s = Sprite.Create(tex, new Rect(x, 0, 16, 16), Vector2.zero)!;
            s.name = name;
            return s;
        }
        var first = Make("idle", 0);
        var atlas = new SpriteAtlas("units", [first, Make("walk", 16), Make("idle", 32)]);
        // The count includes the second idle, although a lookup by name can't reach it.
        Assert.Equal(3, atlas.spriteCount);
        Assert.Same(first, atlas.GetSprite("idle"));
        Assert.Null(atlas.GetSprite("run"));
        Assert.Contains("[warn] atlas units: two sprites are named idle; the first is kept", log.Lines);
    }

    [Fact]
    public void Sorting_layers_rank_in_their_defined_order_and_unknown_names_fall_back_to_Default()
    {
        using var log = new LogCapture();
        SortingLayer.Define("Ground", "Default", "Units", "UI");
        // Values count from Default, not from the start of the list: Ground is one place before
        // it, UI two after.
        Assert.Equal(-1, SortingLayer.GetLayerValueFromName("Ground"));
        Assert.Equal(0, SortingLayer.GetLayerValueFromName("Default"));
        Assert.Equal(2, SortingLayer.GetLayerValueFromName("UI"));
        int units = SortingLayer.NameToID("Units");

        // Redefining keeps the ids of names defined before.
        SortingLayer.Define("Units", "Ground");
        Assert.Equal(units, SortingLayer.NameToID("Units"));
        // Units heads a list that omits Default, yet ranks 1 and not 0.
        Assert.Equal(1, SortingLayer.GetLayerValueFromID(units));

        var sr = new SceneObject("s", _scene).AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "Nowhere";
        Assert.Equal("Default", sr.sortingLayerName);
        Assert.Contains("[warn] no sorting layer named Nowhere; Default is used", log.Lines);
        // An order beyond the 16-bit range is clamped to 32767, not wrapped.
        sr.sortingOrder = 100000;
        Assert.Equal(short.MaxValue, sr.sortingOrder);
    }
}
