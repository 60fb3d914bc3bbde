using System.Collections;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Faults;
using Vantrel.Net.Codec;

namespace Vantrel.Tests.Load;

/// <summary>
/// The fault suite's hostile inputs are what they claim to be, read with the host's own decoders: a bomb that
/// failed to decode would look like a host that defends itself.
/// </summary>
public sealed class FaultFixtureTests
{
    [Fact]
    public void Reference_bombs_are_sound_amf3_whose_levels_refer_to_the_level_before()
    {
        var bomb = AMFSerializer.instance.Deserialize<IList>(Wire.ReferenceBomb(10))!;
        Assert.Equal(12, bomb.Count);
        Assert.Equal("bomb", bomb[0]);
        var top = Assert.IsAssignableFrom<IList>(bomb[11]);
        Assert.Equal(2, top.Count);
        Assert.All(top.Cast<object>(), item => Assert.Equal(2, Assert.IsAssignableFrom<IList>(item).Count));

        var laughs = AMFSerializer.instance.Deserialize<IList>(Wire.BillionLaughs(4, 3))!;
        Assert.Equal(5, laughs.Count);
        Assert.Equal("laughs", laughs[0]);
        Assert.Equal(new object[] { "ha", "ha", "ha" }, Assert.IsAssignableFrom<IList>(laughs[1]).Cast<object>());
        var deepest = Assert.IsAssignableFrom<IList>(laughs[4]);
        Assert.Equal(3, deepest.Count);
        Assert.All(deepest.Cast<object>(), item => Assert.Equal(3, Assert.IsAssignableFrom<IList>(item).Count));
    }

    [Fact]
    public void The_flat_jpeg_decodes_to_one_grey_of_its_size()
    {
        var pixels = ImageCodec.Decode(Fixtures.FlatJpeg(64, 32), out int w, out int h);
        Assert.NotNull(pixels);
        Assert.Equal((64, 32), (w, h));
        Assert.All(pixels, p => Assert.InRange(p.r, 127, 129));
    }
}
