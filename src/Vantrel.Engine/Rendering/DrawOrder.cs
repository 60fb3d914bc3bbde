using System.Runtime.CompilerServices;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The order of draws within a camera: render queue first; then sorting layer, then sorting order; then distance
/// (front to back for opaque queues, back to front for the others); then material and texture, so that equal
/// draws lie together and batch; then the order the renderers were enabled in.
/// </summary>
internal static class DrawOrder
{
    public static int Compare(in DrawItem a, in DrawItem b)
    {
        if (a.queue != b.queue) return a.queue < b.queue ? -1 : 1;
        if (a.layerValue != b.layerValue) return a.layerValue < b.layerValue ? -1 : 1;
        if (a.order != b.order) return a.order < b.order ? -1 : 1;
        if (a.distance != b.distance)
        {
            bool nearFirst = RenderQueue.IsOpaque(a.queue);
            return (a.distance < b.distance) == nearFirst ? -1 : 1;
        }
        if (a.materialId != b.materialId) return a.materialId < b.materialId ? -1 : 1;
        if (a.textureId != b.textureId) return a.textureId < b.textureId ? -1 : 1;
        return a.sequence.CompareTo(b.sequence);
    }

    /// <summary>
    /// The same order as <see cref="Compare"/> packed into plain numbers, so that sorting moves no references
    /// (moving items that hold them costs a write barrier each).
    /// </summary>
    internal struct Key : IComparable<Key>
    {
        public ulong placement; // queue, layer, order
        public ulong depth;     // distance (in drawing direction), material
        public long texture;
        public long sequence;
        public int index;

        public readonly int CompareTo(Key other)
        {
            if (placement != other.placement) return placement < other.placement ? -1 : 1;
            if (depth != other.depth) return depth < other.depth ? -1 : 1;
            if (texture != other.texture) return texture < other.texture ? -1 : 1;
            return sequence.CompareTo(other.sequence);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Key KeyOf(in DrawItem item, int index)
    {
        uint d = BitConverter.SingleToUInt32Bits(item.distance);
        // Floats to unsigned numbers that sort the same way; far-first queues sort the other way.
        d = (d & 0x80000000u) != 0 ? ~d : d | 0x80000000u;
        if (!RenderQueue.IsOpaque(item.queue)) d = ~d;
        return new Key
        {
            placement = (ulong)(uint)(item.queue + 32768) << 40 | (ulong)(uint)(item.layerValue + 32768) << 20 | (uint)(item.order + 32768),
            depth = (ulong)d << 32 | (uint)item.materialId,
            texture = item.textureId,
            sequence = item.sequence,
            index = index,
        };
    }

    /// <summary>Fills keys with the items' order (unsorted input order kept when it is already right).</summary>
    public static void Order(ReadOnlySpan<DrawItem> items, Span<Key> keys)
    {
        bool sorted = true;
        for (int i = 0; i < items.Length; i++)
        {
            keys[i] = KeyOf(items[i], i);
            if (sorted && i > 0 && keys[i - 1].CompareTo(keys[i]) > 0) sorted = false;
        }
        // Scenes change little from frame to frame: most often the enabling order is already the drawing order.
        if (!sorted) keys.Sort();
    }

    /// <summary>Sorts items in place into drawing order.</summary>
    public static void Sort(Span<DrawItem> items)
    {
        var keys = new Key[items.Length];
        Order(items, keys);
        var copy = items.ToArray();
        for (int i = 0; i < keys.Length; i++) items[i] = copy[keys[i].index];
    }
}
