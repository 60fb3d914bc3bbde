using System.Text;
using Vantrel.Engine.Loop;
using Vantrel.Net.Codec;

namespace Vantrel.Tests.Net;

/// <summary>
/// Messages that are small on the wire but huge once their references are followed: the reader shares what a
/// reference names and charges each message for its expanded size, so such a message fails before it costs.
/// </summary>
public sealed class Amf3BudgetTests : IDisposable
{
    private const string ArrayCollectionName = "flex.messaging.io.ArrayCollection";

    // The budgets a test sets belong to its run.
    private readonly RunContext _run = RunContext.Begin();

    public void Dispose() => _run.Dispose();

    /// <summary>AMF3 bytes by hand: markers, U29 headers, strings, references.</summary>
    internal sealed class Amf
    {
        private readonly MemoryStream _s = new();

        public Amf B(params byte[] bytes)
        {
            _s.Write(bytes);
            return this;
        }

        public Amf U29(int v)
        {
            if (v < 0x80) return B((byte)v);
            if (v < 0x4000) return B((byte)((v >> 7) | 0x80), (byte)(v & 0x7F));
            if (v < 0x200000) return B((byte)((v >> 14) | 0x80), (byte)(((v >> 7) & 0x7F) | 0x80), (byte)(v & 0x7F));
            return B((byte)(((v >> 22) & 0x7F) | 0x80), (byte)(((v >> 15) & 0x7F) | 0x80), (byte)(((v >> 8) & 0x7F) | 0x80), (byte)(v & 0xFF));
        }

        /// <summary>A dense array header (the elements follow).</summary>
        public Amf Dense(int count) => B(0x09).U29((count << 1) | 1).B(0x01);

        /// <summary>A reference to the object table's entry.</summary>
        public Amf Ref(int slot, byte marker = 0x09) => B(marker).U29(slot << 1);

        public Amf Str(string s)
        {
            var utf8 = Encoding.UTF8.GetBytes(s);
            return B(0x06).U29((utf8.Length << 1) | 1).B(utf8);
        }

        /// <summary>An ArrayCollection: its traits inline the first time, then by reference (traits entry 0).</summary>
        public Amf Collection(bool firstTraits)
        {
            B(0x0A);
            if (!firstTraits) return B(0x01);
            var name = Encoding.UTF8.GetBytes(ArrayCollectionName);
            return B(0x07).U29((name.Length << 1) | 1).B(name);
        }

        public byte[] bytes => _s.ToArray();
    }

    /// <summary>An array of a million nulls, then 300 collections that each name it (about 1 KB compressed).</summary>
    private static byte[] CollectionBomb()
    {
        var a = new Amf().Dense(301).Dense(1_000_000);
        for (int i = 0; i < 1_000_000; i++) a.B(0x01);
        for (int i = 0; i < 300; i++) a.Collection(i == 0).Ref(1);
        return ZipCompression.CompressSpan(a.bytes);
    }

    /// <summary>Collection k holds two references to collection k-1: 2^40 elements once followed.</summary>
    private static byte[] CollectionChain()
    {
        // Slots: 0 the message, then per collection its own slot and its inner array's.
        var a = new Amf().Dense(41).Collection(true).Dense(1).B(0x04, 0x01);
        for (int k = 1; k <= 40; k++) a.Collection(false).Dense(2).Ref(1 + 2 * (k - 1), 0x0A).Ref(1 + 2 * (k - 1), 0x0A);
        return a.bytes;
    }

    /// <summary>Level k is ten references to level k-1; level 0 is ten "lol": 10^10 strings once followed.</summary>
    internal static byte[] BillionLaughs()
    {
        var a = new Amf().Dense(10).Dense(10).Str("lol");
        for (int i = 1; i < 10; i++) a.B(0x06, 0x00);
        for (int k = 1; k < 10; k++)
        {
            a.Dense(10);
            for (int i = 0; i < 10; i++) a.Ref(k);
        }
        return a.bytes;
    }

    [Fact]
    public void A_kilobyte_of_collections_naming_one_big_array_fails_on_the_budget_without_gigabytes()
    {
        var frame = CollectionBomb();
        Assert.InRange(frame.Length, 500, 2000);
        var payload = new ZipCompression().Decompress(frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<Amf3Exception>(() => AMFSerializer.instance.Deserialize<object?[]>(payload));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("maxElements", e.Message);
        Assert.True(allocated < 64L << 20, "allocated " + allocated + " bytes");
    }

    public static TheoryData<string, byte[], string> Bombs => new()
    {
        { "chain of collections", CollectionChain(), "maxElements" },
        { "billion laughs", BillionLaughs(), "maxElements" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void Expansion_through_references_is_refused_while_reading(string what, byte[] message, string budget)
    {
        Assert.True(message.Length < 600, what + " is " + message.Length + " bytes");
        var e = Assert.Throws<Amf3Exception>(() => AMFSerializer.instance.Deserialize<object?[]>(message));
        Assert.Contains(budget, e.Message);
    }

    [Fact]
    public void Repeated_strings_count_against_the_character_budget()
    {
        // One 1000-character string, then 40 references to it: 41,000 characters written out.
        var a = new Amf().Dense(41).Str(new string('x', 1000));
        for (int i = 0; i < 40; i++) a.B(0x06, 0x00);
        Amf3Reader.maxCharacters = 40_000;
        var e = Assert.Throws<Amf3Exception>(() => Amf3Reader.Read(a.bytes));
        Assert.Contains("maxCharacters", e.Message);

        Amf3Reader.maxCharacters = 41_000;
        Assert.Equal(41, ((object?[])Amf3Reader.Read(a.bytes)!).Length);
    }

    [Fact]
    public void The_element_budget_is_a_setting_and_a_message_within_it_reads()
    {
        var a = new Amf().Dense(3).Dense(2).B(0x04, 0x01, 0x04, 0x02).Ref(1).Ref(1);
        Amf3Reader.maxElements = 10; // 1 + 3 * (1 + 2) elements once the references are followed
        var seq = Assert.IsType<object?[]>(Amf3Reader.Read(a.bytes));
        Assert.Same(seq[0], seq[1]);
        Assert.Same(seq[0], seq[2]);

        Amf3Reader.maxElements = 9;
        Assert.Contains("maxElements", Assert.Throws<Amf3Exception>(() => Amf3Reader.Read(a.bytes)).Message);
    }

    [Fact]
    public void Collections_share_the_arrays_they_name_instead_of_copying_them()
    {
        // [X = [1, 2], collection(X)]: the collection is X itself.
        var seq = (object?[])Amf3Reader.Read(new Amf().Dense(2).Dense(2).B(0x04, 0x01, 0x04, 0x02).Collection(true).Ref(1).bytes)!;
        Assert.Same(seq[0], seq[1]);

        // [collection([1, 2]), reference to the collection's array, reference to the collection]: one list.
        seq = (object?[])Amf3Reader.Read(new Amf().Dense(3).Collection(true).Dense(2).B(0x04, 0x01, 0x04, 0x02).Ref(2).Ref(1, 0x0A).bytes)!;
        var list = Assert.IsType<List<object?>>(seq[0]);
        Assert.Equal(new object?[] { 1, 2 }, list);
        Assert.Same(list, seq[1]);
        Assert.Same(list, seq[2]);
        Assert.Equal("{{1, 2}, {1, 2}, {1, 2}}", HELua.Encode(seq));
    }

    [Fact]
    public void Writing_a_tree_that_shares_one_container_at_every_level_stops_at_the_bound()
    {
        // 2^40 leaves written out; the arrays the servers expect have no references, so it cannot be smaller.
        object? laughs = "lol";
        for (int i = 0; i < 40; i++) laughs = new object?[] { laughs, laughs };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<Amf3Exception>(() => AMFSerializer.instance.Serialize(laughs));
        Assert.Contains("longer than 67108864 bytes (budget maxLength)", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 300L << 20);

        Amf3Writer.maxLength = 1000;
        object? small = 1;
        for (int i = 0; i < 8; i++) small = new object?[] { small, small };
        Assert.Contains("maxLength", Assert.Throws<Amf3Exception>(() => AMFSerializer.instance.Serialize(small)).Message);
        Amf3Writer.maxLength = 2000;
        Assert.InRange(AMFSerializer.instance.Serialize(small).Length, 1000, 2000);
    }

    public static TheoryData<string, string> Cycles => new()
    {
        { "array that contains itself", "09 03 01 09 00" },
        { "object that contains itself", "0A 0B 01 03 61 0A 00 01" },
        { "array inside an object that names the object", "0A 0B 01 03 61 09 03 01 0A 00 01" },
        { "vector that contains itself", "10 03 00 01 10 00" },
    };

    /// <summary>The constructor text has no form for a cycle: such a message is refused, not half written.</summary>
    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_value_that_contains_itself_is_refused(string what, string hex)
    {
        var e = Assert.Throws<Amf3Exception>(() => Amf3Reader.Read(Hex.Bytes(hex)));
        Assert.True(e.Message.Contains("still being read"), what + ": " + e.Message);
    }
}
