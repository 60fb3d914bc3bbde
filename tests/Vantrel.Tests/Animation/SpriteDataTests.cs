/*
 * Checks how SpriteData finds a sprite by name and keeps its index in step with the sprites array.
 * S makes named one-pixel sprites and Atlas puts them on a fresh component. A successful GetSprite
 * also records the array position in indexS, so the tests look at both the returned sprite and
 * that field. The array may hold nulls and duplicate names and may change between lookups.
 */
using Vantrel.Animation;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Animation;

/// <summary>The name index of an atlas's sprites.</summary>
public sealed class SpriteDataTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly Texture2D _tex = new(8, 1);

    public void Dispose() => _loop.Shutdown();

    /// <summary>
    /// x picks the pixel column of the shared 8-pixel-wide texture, so it has to stay within 0 to
    /// 7.
    /// </summary>
    private Sprite S(string name, int x = 0)
    {
        var s = Sprite.Create(_tex, new Rect(x, 0, 1, 1), Vector2.zero, 1f)!;
        s.name = name;
        return s;
    }

    private static SpriteData Atlas(params Sprite?[] sprites)
    {
        var data = new SceneObject("atlas").AddComponent<SpriteData>();
        data.sprites = sprites;
        return data;
    }

    [Fact]
    public void Lookup_by_name_records_the_position_and_an_unknown_name_gives_none()
    {
        var a = S("a");
        var b = S("b");
        // The hole in the middle still counts as a position, which is why b is found at 2 and not
        // at 1.
        var data = Atlas(a, null, b);
        Assert.Same(b, data.GetSprite("b"));
        Assert.Equal(2, data.indexS);
        Assert.Same(a, data.GetSprite("a"));
        Assert.Equal(0, data.indexS);
        Assert.Null(data.GetSprite("c"));
        Assert.Null(data.GetSprite(null!));
        // Neither the unknown name nor null touched indexS: it still holds the position of the
        // last hit.
        Assert.Equal(0, data.indexS);
    }

    [Fact]
    public void Duplicate_names_keep_the_first_with_a_warning()
    {
        using var log = new LogCapture();
        var first = S("dup", 0);
        var data = Atlas(first, S("dup", 1), S("x"));
        Assert.Same(first, data.GetSprite("dup"));
        // Three sprites but two distinct names, so the second "dup" adds no entry.
        Assert.Equal(2, data.Index.Count);
        Assert.Single(log.Lines, l => l.StartsWith("[warn] ") && l.Contains("dup"));
    }

    [Fact]
    public void The_index_follows_the_sprites_when_they_are_replaced_or_swapped_in_place()
    {
        var data = Atlas(S("a"), S("b"));
        Assert.NotNull(data.GetSprite("a"));

        var c = S("c");
        data.SetSP = [S("x"), c];
        Assert.Null(data.GetSprite("a"));
        Assert.Same(c, data.GetSprite("c"));

        var d = S("d");
        // The array reference is unchanged here, so noticing a replaced array is not enough to
        // keep the index current.
        data.sprites[1] = d; // same array, a new sprite where "c" was
        Assert.Null(data.GetSprite("c"));
        Assert.Same(d, data.GetSprite("d"));
        Assert.Equal(1, data.indexS);
    }
}
