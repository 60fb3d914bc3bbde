/*
 * Times encoding, decoding, text writing and inflation over the shared corpus, one whole pass per
 * invocation, and turns the measured means into throughput columns. NetAmfConfig attaches four
 * NetAmfColumn instances to the benchmark class. For each summary row a column takes the method
 * name, asks NetAmfBench.Work for the bytes and messages in a pass, and divides by the mean; two
 * of the columns also need the peer's timing from NetAmfPeer. The link is by method name, so Work
 * has to know each benchmark.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantrel.Net.Codec;

namespace Vantrel.Bench;

/// <summary>
/// The message codec on a fixed corpus (see <see cref="NetCorpus"/>): AMF3 encode and decode, the Lua text of
/// received messages, and inflation of the snapshots. Extra columns give MB/s of AMF3, messages per second,
/// and the npm peer (amf3-ts) measured on the same corpus, with the ratio ours / peer.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NetAmfConfig))]
public class NetAmfBench
{
    private object?[][] _decodedSmall = null!;
    private object?[][] _decodedSnapshots = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Touching the corpus here builds its static data before timing starts. The decoded copies
        // let the text benchmarks run without paying for decoding.
        _decodedSmall = NetCorpus.smallBytes.Select(b => (object?[])Amf3Reader.Read(b)!).ToArray();
        _decodedSnapshots = NetCorpus.snapshotBytes.Select(b => (object?[])Amf3Reader.Read(b)!).ToArray();
    }

    [Benchmark]
    public long EncodeSmall()
    {
        long n = 0;
        // Lengths are summed and returned so that the work has a result that is used.
        foreach (var m in NetCorpus.small) n += AMFSerializer.instance.Serialize(m).Length;
        return n;
    }

    [Benchmark]
    public int DecodeSmall()
    {
        int n = 0;
        foreach (var b in NetCorpus.smallBytes) n += ((object?[])Amf3Reader.Read(b)!).Length;
        return n;
    }

    [Benchmark]
    public long HELuaSmall()
    {
        long n = 0;
        foreach (var m in _decodedSmall) n += HELua.Encode(m)!.Length;
        return n;
    }

    [Benchmark]
    public long EncodeSnapshot()
    {
        long n = 0;
        foreach (var m in NetCorpus.snapshots) n += AMFSerializer.instance.Serialize(m).Length;
        return n;
    }

    [Benchmark]
    public int DecodeSnapshot()
    {
        int n = 0;
        foreach (var b in NetCorpus.snapshotBytes) n += ((object?[])Amf3Reader.Read(b)!).Length;
        return n;
    }

    [Benchmark]
    public long HELuaSnapshot()
    {
        long n = 0;
        foreach (var m in _decodedSnapshots) n += HELua.Encode(m)!.Length;
        return n;
    }

    [Benchmark]
    public long InflateSnapshot()
    {
        long n = 0;
        // One decompressor serves the whole pass, and the returned total counts inflated bytes.
        var zip = new ZipCompression();
        foreach (var z in NetCorpus.snapshotZlib) n += zip.Decompress(z).Length;
        return n;
    }

    /// <summary>
    /// Gives the size of one pass for a benchmark method. Bytes are those of the AMF3 form in every
    /// case, even for Lua text and inflation, so the MB/s figures share one scale. A null key means
    /// there is no peer timing, and an unlisted method gets zeros, which the columns show as a
    /// dash. A new benchmark needs its own arm here.
    /// </summary>
    internal static (long bytes, int messages, string? peerKey) Work(string method) => method switch
    {
        nameof(EncodeSmall) => (NetCorpus.smallTotal, NetCorpus.small.Length, "encodeSmall"),
        nameof(DecodeSmall) => (NetCorpus.smallTotal, NetCorpus.small.Length, "decodeSmall"),
        nameof(HELuaSmall) => (NetCorpus.smallTotal, NetCorpus.small.Length, null),
        nameof(EncodeSnapshot) => (NetCorpus.snapshotTotal, NetCorpus.snapshots.Length, "encodeSnapshot"),
        nameof(DecodeSnapshot) => (NetCorpus.snapshotTotal, NetCorpus.snapshots.Length, "decodeSnapshot"),
        nameof(HELuaSnapshot) => (NetCorpus.snapshotTotal, NetCorpus.snapshots.Length, null),
        nameof(InflateSnapshot) => (NetCorpus.snapshotTotal, NetCorpus.snapshots.Length, null),
        _ => (0, 0, null),
    };
}

public sealed class NetAmfConfig : ManualConfig
{
    public NetAmfConfig()
    {
        AddColumn(new NetAmfColumn("MB/s", NetAmfColumn.Kind.Ours), new NetAmfColumn("msg/s", NetAmfColumn.Kind.Messages),
            new NetAmfColumn("peer MB/s", NetAmfColumn.Kind.Peer), new NetAmfColumn("ours/peer", NetAmfColumn.Kind.Ratio));
    }
}

/// <summary>Throughput from the measured mean: AMF3 megabytes (10^6) and messages per second; the peer's, and the ratio.</summary>
public sealed class NetAmfColumn(string name, NetAmfColumn.Kind kind) : IColumn
{
    /// <summary>
    /// Declaration order is also display order, since PriorityInCategory returns the numeric value.
    /// </summary>
    public enum Kind
    {
        Ours,
        Messages,
        Peer,
        Ratio,
    }

    /// <summary>
    /// The kind is part of the id, so the four columns stay distinct, for example NetAmfRatio.
    /// </summary>
    public string Id => "NetAmf" + kind;

    public string ColumnName => name;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => (int)kind;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => kind switch
    {
        Kind.Ours => "AMF3 megabytes per second",
        Kind.Messages => "messages per second",
        Kind.Peer => "AMF3 megabytes per second of the npm peer on the same corpus",
        _ => "our throughput divided by the peer's",
    };

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var (bytes, messages, peerKey) = NetAmfBench.Work(benchmarkCase.Descriptor.WorkloadMethod.Name);
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // The mean is missing when a benchmark produced no results; zero bytes means Work did not
        // know the method.
        if (mean is not double ns || ns <= 0 || bytes == 0) return "-";
        // BenchmarkDotNet reports nanoseconds per operation, and here one operation is a full
        // pass. With 200,000 bytes, 1,000 messages and a mean of 2,000,000 ns, a pass takes 0.002
        // s, giving 100.0 MB/s and 500,000 msg/s.
        double seconds = ns / 1e9;
        // The first row with a key starts the peer process and waits for it, whichever column
        // asks; later rows reuse its results.
        double? peer = peerKey == null ? null : NetAmfPeer.SecondsPerPass(peerKey);
        // The ratio divides times, since the byte counts cancel out: a peer pass of 0.004 s
        // against ours of 0.002 s shows 2.00x, so above 1 means ours is faster.
        return kind switch
        {
            Kind.Ours => (bytes / seconds / 1e6).ToString("F1"),
            Kind.Messages => (messages / seconds).ToString("N0"),
            Kind.Peer => peer is double p ? (bytes / p / 1e6).ToString("F1") : "-",
            _ => peer is double q ? (q / seconds).ToString("F2") + "x" : "-",
        };
    }
}
