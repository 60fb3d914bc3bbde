/*
 * Builds AMF3 payloads, by hand or through the serializer, and times how the codec copes with
 * them. Setup prepares the inputs once, so the benchmarks pay only for inflating, decoding or
 * writing text. U29, Dense and Ref write the raw pieces that BillionLaughs and CollectionBomb are
 * made of, and both depend on the order in which a reader numbers objects. Benchmarks that may
 * meet a refusal turn it into -1; the table ones let exceptions out.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantrel.Net.Codec;

namespace Vantrel.Bench;

/// <summary>
/// Hostile receive-side messages against a large honest one: how long the codec takes to refuse a 300-byte
/// "billion laughs" (ten levels of ten references), what a 1 KB compressed frame of collections naming one
/// big array allocates, the text of a host tree that shares one container at every level, and the cost of
/// reading (and writing out) a 10,000-row table of records. A refusal counts as done.
/// </summary>
[MemoryDiagnoser]
public class CodecHostileBench
{
    private byte[] _laughs = null!;
    private byte[] _collectionBomb = null!;
    private byte[] _table = null!;
    private object? _sharedTree;
    private object?[] _tableDecoded = null!;

    [GlobalSetup]
    public void Setup()
    {
        _laughs = BillionLaughs();
        _collectionBomb = CollectionBomb();
        _table = AMFSerializer.instance.Serialize(Table(10_000));
        _tableDecoded = (object?[])Amf3Reader.Read(_table)!;
        object? shared = "lol";
        // Each pass puts the previous value twice into a new array, so 40 two-item arrays expand
        // to 2^40 leaves when written as text.
        for (int i = 0; i < 40; i++) shared = new object?[] { shared, shared };
        _sharedTree = shared;
    }

    /// <summary>Decode, then the text for the scripts: the whole road of one received message.</summary>
    private static int Receive(byte[] payload)
    {
        try
        {
            var message = AMFSerializer.instance.Deserialize<object?[]>(payload);
            return HELua.Encode(message)?.Length ?? 0;
        }
        catch (Exception e) when (e is Amf3Exception or InvalidDataException)
        {
            // Text lengths are zero or more, so -1 can only mean a refusal. Other exception types
            // pass through.
            return -1;
        }
    }

    [Benchmark]
    public int BillionLaughsRefused() => Receive(_laughs);

    /// <summary>
    /// The argument is evaluated first, so inflating the frame counts towards the measured time and
    /// memory.
    /// </summary>
    [Benchmark]
    public int CollectionBombRefused() => Receive(new ZipCompression().Decompress(_collectionBomb));

    [Benchmark]
    public int SharedHostTreeText()
    {
        try
        {
            return HELua.Encode(_sharedTree)!.Length;
        }
        catch (InvalidDataException)
        {
            return -1;
        }
    }

    [Benchmark]
    public int ReadTable10k() => ((object?[])Amf3Reader.Read(_table)!).Length;

    [Benchmark]
    public int TextTable10k() => HELua.Encode(_tableDecoded)!.Length;

    private static object?[] Table(int rows)
    {
        var r = new Random(3);
        var list = new object?[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = new OrderedDictionary<string, object?>
            {
                ["id"] = i,
                ["name"] = "player_" + r.Next(100_000),
                ["level"] = r.Next(1, 60),
                ["power"] = r.NextDouble() * 1e6,
                ["alliance"] = r.Next(3) == 0 ? null : "clan_" + r.Next(200),
                ["online"] = r.Next(2) == 0,
            };
            list[i] = row;
        }
        return new object?[] { "rankList", 1, list };
    }

    /// <summary>
    /// Writes 7 bits per byte, high bits first, with 0x80 meaning that more follows; a fourth byte
    /// carries 8 bits. For example 603 becomes 84 5B. The value must lie in 0 to 2^29-1.
    /// </summary>
    private static void U29(MemoryStream s, int v)
    {
        if (v < 0x80) s.WriteByte((byte)v);
        else if (v < 0x4000) s.Write([(byte)((v >> 7) | 0x80), (byte)(v & 0x7F)]);
        else if (v < 0x200000) s.Write([(byte)((v >> 14) | 0x80), (byte)(((v >> 7) & 0x7F) | 0x80), (byte)(v & 0x7F)]);
        else s.Write([(byte)(((v >> 22) & 0x7F) | 0x80), (byte)(((v >> 15) & 0x7F) | 0x80), (byte)(((v >> 8) & 0x7F) | 0x80), (byte)(v & 0xFF)]);
    }

    /// <summary>
    /// The low bit 1 marks an inline array rather than a reference, and the closing 0x01 is the
    /// empty key that ends the named part. Exactly count values must follow.
    /// </summary>
    private static void Dense(MemoryStream s, int count)
    {
        s.WriteByte(0x09);
        U29(s, (count << 1) | 1);
        s.WriteByte(0x01);
    }

    private static void Ref(MemoryStream s, int slot)
    {
        s.WriteByte(0x09);
        U29(s, slot << 1);
    }

    internal static byte[] BillionLaughs()
    {
        var s = new MemoryStream();
        Dense(s, 10);
        Dense(s, 10);
        s.Write([0x06, 0x07, (byte)'l', (byte)'o', (byte)'l']);
        for (int i = 1; i < 10; i++) s.Write([0x06, 0x00]);
        // The outer array is slot 0 and the list of strings slot 1, so pass k creates slot k+1
        // holding ten references to slot k. Slot 10 therefore expands to 10^10 strings.
        for (int k = 1; k < 10; k++)
        {
            Dense(s, 10);
            for (int i = 0; i < 10; i++) Ref(s, k);
        }
        return s.ToArray();
    }

    internal static byte[] CollectionBomb()
    {
        var s = new MemoryStream();
        Dense(s, 301);
        Dense(s, 1_000_000);
        for (int i = 0; i < 1_000_000; i++) s.WriteByte(0x01);
        var name = Encoding.UTF8.GetBytes("flex.messaging.io.ArrayCollection");
        for (int i = 0; i < 300; i++)
        {
            s.WriteByte(0x0A);
            if (i == 0)
            {
                // 0x07 announces an inline externalizable class, whose name follows. Later objects
                // write 0x01, a reference to class 0, so only the first one carries the name.
                s.WriteByte(0x07);
                U29(s, (name.Length << 1) | 1);
                s.Write(name);
            }
            else
            {
                s.WriteByte(0x01);
            }
            Ref(s, 1);
        }
        return ZipCompression.CompressSpan(s.ToArray());
    }
}
