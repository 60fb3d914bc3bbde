/*
 * Generates the messages that the codec benchmarks and the peer work on, and keeps them as static
 * data in three forms: object trees, AMF3 bytes and, for snapshots, compressed bytes. MakeSmall
 * and MakeSnapshot draw from seeded generators, and Map builds the records in them. WriteFiles
 * exports the same messages for the peer, as binary frames and as marked JSON. Static fields are
 * initialized from top to bottom, so the word lists must stay above the messages, and the messages
 * above their encoded forms.
 */
using System.Text;
using System.Text.Json;
using Vantrel.Net.Codec;

namespace Vantrel.Bench;

/// <summary>
/// The fixed message corpus of the network benchmarks: 1,000 small RPCs of the kinds a session exchanges
/// (moves, chat with CJK text, march orders, resource updates) and four world snapshots of about 50 KB each
/// once compressed. Seeded, so every run and the peer see the same messages.
/// </summary>
public static class NetCorpus
{
    private static readonly string[] s_names = { "archer", "knight", "pikeman", "catapult", "scout" };
    private static readonly string[] s_terrain = { "plain", "forest", "hill", "water", "desert", "swamp" };
    private static readonly string[] s_chat = { "gg", "attack at dawn", "\u96c6\u5408\uff01\u5230\u57ce\u95e8\u53e3", "need wood", "who has iron?", "\u597d\u7684" };

    public static readonly object?[][] small = MakeSmall(1000);
    public static readonly object?[][] snapshots = Enumerable.Range(0, 4).Select(MakeSnapshot).ToArray();

    public static readonly byte[][] smallBytes = small.Select(m => AMFSerializer.instance.Serialize(m)).ToArray();
    public static readonly byte[][] snapshotBytes = snapshots.Select(m => AMFSerializer.instance.Serialize(m)).ToArray();
    public static readonly byte[][] snapshotZlib = snapshotBytes.Select(b => ZipCompression.CompressSpan(b)).ToArray();

    /// <summary>
    /// Summed again on each read.
    /// </summary>
    public static long smallTotal => smallBytes.Sum(b => (long)b.Length);
    public static long snapshotTotal => snapshotBytes.Sum(b => (long)b.Length);

    /// <summary>
    /// Keeps the pairs in the order given, so the encoded field order is fixed. A repeated key
    /// would overwrite the earlier value.
    /// </summary>
    private static OrderedDictionary<string, object?> Map(params (string k, object? v)[] pairs)
    {
        var m = new OrderedDictionary<string, object?>(pairs.Length);
        foreach (var (k, v) in pairs) m[k] = v;
        return m;
    }

    /// <summary>
    /// Rounds to three decimals and adds 0.125, so results run from 0.125 to scale + 0.125; a draw
    /// of 0.5 with scale 8 gives 4.125.
    /// </summary>
    private static double Frac(Random r, double scale) => Math.Round(r.NextDouble() * scale, 3) + 0.125;

    private static object?[][] MakeSmall(int count)
    {
        var r = new Random(42);
        var list = new object?[count][];
        for (int i = 0; i < count; i++)
        {
            // The index picks the kind, so 1,000 messages hold 250 of each. The kinds share one
            // generator and its draws happen in written order; adding, removing or moving one
            // changes the messages after it. ToArray makes the troop draws happen at once, before
            // eta. Upper bounds of Next are exclusive, so a march has one to three troop entries.
            list[i] = (i % 4) switch
            {
                0 => new object?[] { "move", r.Next(1, 500_000), Map(("x", r.Next(0, 1200)), ("y", r.Next(0, 1200))), Frac(r, 8) },
                1 => new object?[] { "chat", r.Next(1, 5), "player_" + r.Next(1, 99_999), s_chat[r.Next(s_chat.Length)] + " #" + i },
                2 => new object?[]
                {
                    "march", r.Next(1, 1_000_000),
                    Map(("from", Map(("x", r.Next(1200)), ("y", r.Next(1200)))), ("to", Map(("x", r.Next(1200)), ("y", r.Next(1200)))),
                        ("troops", Enumerable.Range(0, r.Next(1, 4)).Select(_ => (object?)Map(("type", s_names[r.Next(s_names.Length)]), ("n", r.Next(1, 5000)))).ToArray()),
                        ("eta", Frac(r, 600))),
                },
                _ => new object?[] { "res", Map(("gold", r.Next(0, 10_000_000)), ("wood", r.Next(0, 1_000_000)), ("stone", r.Next(0, 1_000_000)), ("food", r.Next(0, 1_000_000)), ("ts", 1.7e12 + Frac(r, 1e6))) },
            };
        }
        return list;
    }

    private static object?[] MakeSnapshot(int chunk)
    {
        // A seed per chunk makes each snapshot different yet repeatable, whatever order they are
        // built in.
        var r = new Random(1000 + chunk);
        var tiles = new object?[2700];
        for (int i = 0; i < tiles.Length; i++)
        {
            bool owned = r.Next(3) == 0;
            // Tiles lie in rows of 40, and each chunk is shifted 40 columns to the right. In chunk
            // 1, tile 85 gets id 100085, x 45 and y 2. The 2,700 tiles end halfway through row 67.
            // Unowned tiles have a null owner and an empty troop list; owned ones may also have no
            // troops.
            tiles[i] = Map(
                ("id", chunk * 100_000 + i),
                ("x", i % 40 + chunk * 40),
                ("y", i / 40),
                ("terrain", s_terrain[r.Next(s_terrain.Length)]),
                ("owner", owned ? "player_" + r.Next(1, 300) : null),
                ("level", r.Next(1, 25)),
                ("flags", r.Next(0, 1 << 16)),
                ("troops", owned ? Enumerable.Range(0, r.Next(0, 4)).Select(_ => (object?)r.Next(1, 100_000)).ToArray() : new object?[0]),
                ("yield", Frac(r, 50)));
        }
        return new object?[] { "worldSnapshot", chunk, Map(("chunk", chunk), ("time", 1.7e12 + Frac(r, 1e6)), ("tiles", tiles)) };
    }

    /// <summary>Writes the corpus for the peer: AMF3 bytes (length-prefixed) and the same values as JSON.</summary>
    public static void WriteFiles(string dir)
    {
        Directory.CreateDirectory(dir);
        WriteFrames(Path.Combine(dir, "small.bin"), smallBytes);
        WriteFrames(Path.Combine(dir, "snapshot.bin"), snapshotBytes);
        // Messages are written in the same order as the frames, so entry i of the JSON matches
        // frame i of the binary file.
        File.WriteAllText(Path.Combine(dir, "small.json"), JsonSerializer.Serialize(small.Select(ToJson).ToArray()));
        File.WriteAllText(Path.Combine(dir, "snapshot.json"), JsonSerializer.Serialize(snapshots.Select(ToJson).ToArray()));
    }

    private static void WriteFrames(string path, byte[][] frames)
    {
        using var f = File.Create(path);
        var header = new byte[4];
        foreach (var b in frames)
        {
            // Each frame starts with its length in four bytes, highest first; 300 is written as 00
            // 00 01 2C.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, b.Length);
            f.Write(header);
            f.Write(b);
        }
    }

    /// <summary>JSON stand-in: records become objects with a "__map" marker so the peer can make associative arrays.</summary>
    private static object? ToJson(object? v) => v switch
    {
        object?[] seq => seq.Select(ToJson).ToArray(),
        OrderedDictionary<string, object?> map => new Dictionary<string, object?> { ["__map"] = map.ToDictionary(p => p.Key, p => ToJson(p.Value)) },
        double d => new Dictionary<string, object?> { ["__double"] = d },
        _ => v,
    };

    public static string Describe() => new StringBuilder()
        .Append(small.Length).Append(" small messages, ").Append(smallTotal).Append(" bytes of AMF3; ")
        .Append(snapshots.Length).Append(" snapshots, ").Append(snapshotTotal).Append(" bytes of AMF3, ")
        .Append(snapshotZlib.Sum(b => (long)b.Length)).Append(" compressed").ToString();
}
