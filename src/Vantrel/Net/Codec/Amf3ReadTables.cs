namespace Vantrel.Net.Codec;

/// <summary>
/// The reference tables of one AMF3 message (strings, objects, traits). Reused per thread, so reading a
/// message allocates only the values it returns.
/// </summary>
public sealed class Amf3ReadTables
{
    [ThreadStatic]
    private static Amf3ReadTables? t_cached;

    internal readonly List<string> strings = new();
    // The object table, and beside it what each entry costs when written out: elements and characters
    // including everything it holds, references followed (an entry still being read has -1 elements). Two
    // lists, so that neither array reaches the large-object heap before the old single table did and the
    // costs, holding no references, are never scanned by the collector.
    internal readonly List<object> objects = new();
    internal readonly List<Amf3Cost> costs = new();
    internal readonly List<Amf3Traits> traits = new();

    // Size hint for associative arrays: the first key and entry count of the last one read.
    internal string? lastFirstKey;
    internal int lastCount;

    public static Amf3ReadTables Rent()
    {
        var t = t_cached ?? new Amf3ReadTables();
        t_cached = null;
        return t;
    }

    public static void Return(Amf3ReadTables t)
    {
        // Tables swollen by one large message are let go rather than kept for the life of the thread.
        if (t.strings.Count > 4096 || t.objects.Count > 4096 || t.traits.Count > 1024) return;
        t.Clear();
        t_cached = t;
    }

    public void Clear()
    {
        strings.Clear();
        objects.Clear();
        costs.Clear();
        traits.Clear();
        lastFirstKey = null;
        lastCount = 0;
    }
}

internal struct Amf3Cost(int elements, int chars)
{
    public int elements = elements;
    public int chars = chars;
}

/// <summary>The class description of an AMF3 object.</summary>
internal sealed class Amf3Traits(string className, string[] members, bool dynamic, bool externalizable)
{
    /// <summary>Characters of the member names, which every object of this class repeats as keys.</summary>
    public readonly long memberChars = members.Sum(m => (long)m.Length);

    public readonly string className = className;
    public readonly string[] members = members;
    public readonly bool dynamic = dynamic;
    public readonly bool externalizable = externalizable;
}
