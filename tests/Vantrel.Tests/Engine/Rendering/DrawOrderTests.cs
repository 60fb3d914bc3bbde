/*
 * Pins down the order in which queued draws are sorted, key by key. Item builds a draw whose keys
 * all have defaults, so a case names only the keys it is about. The theory checks pairs through
 * DrawOrder.Compare, and the last test sorts a whole list to show that the keys together bring
 * equal materials side by side.
 */
using Vantrel.Engine.Rendering;

namespace Vantrel.Tests.Engine.Rendering;

public class DrawOrderTests
{
    /// <summary>
    /// The default queue of 3000 is on the transparent side of the 2500/2501 boundary, so items
    /// that set no queue sort farthest first.
    /// </summary>
    private static DrawItem Item(int queue = 3000, int layer = 0, int order = 0, float distance = 10, int material = 1, int texture = 1, long sequence = 1) =>
        new() { queue = queue, layerValue = layer, order = order, distance = distance, materialId = material, textureId = texture, sequence = sequence };

    /// <summary>
    /// In each row the first item must draw before the second. Several rows give the first item a
    /// worse value in a later key, such as texture 9 against 1, to prove that the earlier key
    /// decides.
    /// </summary>
    public static TheoryData<string, object, object> FirstDrawnFirst => new()
    {
        { "lower queue first, whatever else", Item(queue: 2000, layer: 5, order: 9, distance: 1), Item(queue: 3000, layer: 0) },
        { "opaque: nearer first", Item(queue: 2000, distance: 1), Item(queue: 2000, distance: 2) },
        { "opaque queue 2500 is still front to back", Item(queue: 2500, distance: 1), Item(queue: 2500, distance: 2) },
        { "transparent: farther first", Item(queue: 3000, distance: 5), Item(queue: 3000, distance: 2) },
        { "transparent from 2501", Item(queue: 2501, distance: 5), Item(queue: 2501, distance: 2) },
        { "sorting layer before order", Item(layer: -1, order: 50), Item(layer: 0, order: -50) },
        { "sorting order before distance", Item(order: 1, distance: 1), Item(order: 2, distance: 100) },
        { "equal place: grouped by material", Item(material: 3, texture: 9), Item(material: 4, texture: 1) },
        { "then by texture", Item(texture: 2, sequence: 9), Item(texture: 3, sequence: 1) },
        { "then the order they were enabled", Item(sequence: 1), Item(sequence: 2) },
    };

    [Theory]
    [MemberData(nameof(FirstDrawnFirst))]
    public void Draws_come_in_order(string why, object first, object second)
    {
        var a = (DrawItem)first;
        var b = (DrawItem)second;
        // Both directions are checked, because a comparison that is not antisymmetric can make a
        // sort inconsistent.
        Assert.True(DrawOrder.Compare(a, b) < 0, why);
        Assert.True(DrawOrder.Compare(b, a) > 0, why);
    }

    [Fact]
    public void Sorting_a_mixed_list_groups_equal_sprites_for_batching()
    {
        var items = new[]
        {
            Item(material: 2, sequence: 1), Item(queue: 2000, distance: 3, sequence: 2), Item(material: 1, sequence: 3),
            Item(material: 2, sequence: 4), Item(queue: 2000, distance: 1, sequence: 5), Item(material: 1, sequence: 6),
        };
        DrawOrder.Sort(items);
        // Queue 2000 goes first, nearest first: 5 (distance 1), then 2 (distance 3). The rest tie
        // on distance 10, so material 1 gives 3 and 6, then material 2 gives 1 and 4, each by
        // sequence.
        Assert.Equal([5L, 2, 3, 6, 1, 4], items.Select(i => i.sequence));
    }
}
