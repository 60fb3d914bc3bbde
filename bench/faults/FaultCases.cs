/*
 * Builds the fault scenarios that put a game host under hostile, heavy or broken input. Each
 * factory method returns a FaultCase holding script parameters, a wall-clock limit and a delegate
 * that either plays the server or writes bundle files. The delegates do their work only when they
 * are invoked, but the hostile payloads are built as soon as the list is. Network peers accept the
 * host's connection, send their traffic and then usually hold until told to stop. In each case the
 * script's budget is shorter than the limit, so the script can end by itself before the child is
 * killed.
 */
using System.Net.Sockets;

namespace Vantrel.Faults;

/// <summary>
/// The scenarios, long form (minutes, the measurement) and short form (seconds, the CI run). Network cases
/// first, then bundles.
/// </summary>
public static class FaultCases
{
    /// <summary>
    /// Builds new cases on each call, including the hostile payloads.
    /// </summary>
    public static IReadOnlyList<FaultCase> All(bool shortForm) =>
    [
        NoReader(shortForm), Flood(shortForm), ReferenceBomb(shortForm), BillionLaughs(shortForm),
        MidFrameClose(shortForm, header: true), MidFrameClose(shortForm, header: false), ZlibGarbage(shortForm), HealthyBurst(shortForm), Robots(shortForm),
        InflateBomb(shortForm), BigJpegs(shortForm), DependencyChain(shortForm),
    ];

    /// <summary>
    /// Matches the exact name, which is the same in both forms, and throws when there is none. It
    /// builds the whole list to find one case.
    /// </summary>
    public static FaultCase Find(string name, bool shortForm) =>
        All(shortForm).FirstOrDefault(c => c.name == name) ?? throw new ArgumentException("no case named " + name);

    /// <summary>
    /// How long a peer waits for the host to connect.
    /// </summary>
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Collects the script's parameters, with the budget in seconds. The extra pairs are written
    /// last, so one named "mode" or "budget" would replace the argument.
    /// </summary>
    private static Dictionary<string, object> Script(string mode, double budget, params (string, object)[] more)
    {
        var p = new Dictionary<string, object> { ["mode"] = mode, ["budget"] = budget };
        foreach (var (k, v) in more) p[k] = v;
        return p;
    }

    /// <summary>Accepts the host's connection and reads what it sends in the background.</summary>
    private static Socket? AcceptAndDrain(Peer peer)
    {
        var s = peer.Accept(Start);
        if (s == null)
        {
            peer.Note("nothing connected");
            return null;
        }
        peer.Drain(s);
        return s;
    }

    /// <summary>
    /// Blocks until the peer is told to stop, which keeps the peer's delegate from returning early.
    /// </summary>
    private static void Hold(Peer peer) => peer.stopping.WaitHandle.WaitOne();

    // The peer accepts and never reads; the game keeps sending. A short form sends more per frame so that the
    // kernel's buffers fill within its seconds.
    private static FaultCase NoReader(bool shortForm)
    {
        // The short form gives a budget of 8 s and a limit of 28 s, the long form 35 s and 55 s.
        double seconds = shortForm ? 3 : 30;
        return new FaultCase
        {
            name = "no-reader",
            section = "network",
            parameters = Script("no-reader", seconds + 5, ("seconds", seconds), ("size", 4096), ("perFrame", shortForm ? 32 : 1)),
            peerReceiveBuffer = 4096,
            peer = peer =>
            {
                if (peer.Accept(Start) == null) peer.Note("nothing connected");
                Hold(peer);
            },
            limit = TimeSpan.FromSeconds(seconds + 25),
        };
    }

    private static FaultCase Flood(bool shortForm)
    {
        // Seconds of flooding, then seconds of silence between the "stop" and "end" messages.
        double seconds = shortForm ? 3 : 60, quiet = shortForm ? 1 : 5;
        return new FaultCase
        {
            name = "flood",
            section = "network",
            parameters = Script("flood", seconds + quiet + 20),
            peer = peer =>
            {
                var s = AcceptAndDrain(peer);
                if (s == null) return;
                var frame = Wire.MessageFrame("p");
                const int perWrite = 6000;
                // Many copies of one frame go out per write, so the peer's own call overhead does
                // not hold back the rate.
                var block = new byte[frame.Length * perWrite];
                for (int i = 0; i < perWrite; i++) frame.CopyTo(block, i * frame.Length);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < seconds && !peer.stopping.IsCancellationRequested)
                {
                    // Returns the number of bytes taken, which may end inside a frame when the
                    // time runs out.
                    long n = peer.SendUntil(s, block, TimeSpan.FromSeconds(seconds) - clock.Elapsed);
                    // With 10-byte frames and n = 25, two frames are whole and 5 bytes are
                    // missing. The block repeats one frame, so the bytes from offset 25 to 30
                    // complete the third, and the next write can start at the block's beginning.
                    long whole = n / frame.Length;
                    if (n % frame.Length != 0)
                    {
                        // Finish the frame that was cut, or the stream would be out of step.
                        int rest = frame.Length - (int)(n % frame.Length);
                        if (peer.SendUntil(s, block.AsSpan((int)n, rest), TimeSpan.FromSeconds(10)) < rest)
                        {
                            // The cut frame is left out of the count, since the host never got all
                            // of it.
                            peer.CountSent(whole);
                            peer.Note("host stopped reading mid-frame");
                            return;
                        }
                        whole++;
                    }
                    peer.CountSent(whole);
                    if (peer.hostClosed) return;
                }
                peer.Note($"{peer.sent / seconds:0} frames/s for {seconds:0} s");
                // Can only be sent on a frame boundary, which the loop above restores after each
                // cut write.
                if (peer.SendUntil(s, Wire.MessageFrame("stop"), TimeSpan.FromSeconds(10)) == 0) peer.Note("stop not taken");
                peer.Sleep(TimeSpan.FromSeconds(quiet));
                if (peer.SendUntil(s, Wire.MessageFrame("end"), TimeSpan.FromSeconds(10)) == 0) peer.Note("end not taken");
                Hold(peer);
            },
            limit = TimeSpan.FromSeconds(seconds + quiet + 50),
        };
    }

    /// <summary>A hello, the hostile bytes, then a message that shows whether the connection lived on.</summary>
    private static FaultCase Hostile(bool shortForm, string name, byte[] bytes, bool wholeFrame, string note, bool closeAfter = false) => new()
    {
        name = name,
        section = "network",
        parameters = Script("hostile", 25, ("seconds", shortForm ? 2.5 : 5)),
        peer = peer =>
        {
            var s = AcceptAndDrain(peer);
            if (s == null) return;
            peer.Note(note);
            peer.SendFrames(s, Wire.MessageFrame("hello"), 1, TimeSpan.FromSeconds(10));
            peer.Sleep(TimeSpan.FromMilliseconds(500));
            // The half second before this separates the greeting from the hostile bytes.
            long n = peer.SendUntil(s, bytes, TimeSpan.FromSeconds(10));
            // Counts a message only when the bytes form a complete frame and all of them were
            // written.
            if (wholeFrame && n == bytes.Length) peer.CountSent(1);
            if (closeAfter)
            {
                // Ends the case from the peer's side, so no "after" message follows and the peer
                // does not hold.
                s.Shutdown(SocketShutdown.Both);
                s.Close();
                peer.peerClosed = true;
                peer.Note("peer closed");
                return;
            }
            // Gives the host time to react before the check whether it has closed the connection.
            peer.Sleep(TimeSpan.FromSeconds(1));
            if (!peer.hostClosed) peer.SendFrames(s, Wire.MessageFrame("after"), 1, TimeSpan.FromSeconds(5));
            Hold(peer);
        },
        limit = TimeSpan.FromSeconds(60),
    };

    /// <summary>
    /// Each level refers twice to the next, so a reader that expands references instead of sharing
    /// them faces about 2^200 values from a small payload.
    /// </summary>
    private static FaultCase ReferenceBomb(bool shortForm)
    {
        var payload = Wire.Zlib(Wire.ReferenceBomb(200));
        return Hostile(shortForm, "reference bomb", Wire.Frame(payload, compressed: true), true,
            $"{payload.Length} B compressed, 200 levels of 2 references");
    }

    private static FaultCase BillionLaughs(bool shortForm)
    {
        // Fully expanded, 14 levels of 10 references come to about 10^14 values. Unlike the
        // reference bomb, this frame is sent uncompressed.
        var payload = Wire.BillionLaughs(14, 10);
        return Hostile(shortForm, "billion laughs", Wire.Frame(payload), true, $"{payload.Length} B, 14 levels of 10 references");
    }

    /// <summary>
    /// Sends part of a valid frame and closes. The header variant stops after 2 of the 4 header
    /// bytes; the other sends the header and half the body, rounded down, so a body of 121 bytes is
    /// cut after 60.
    /// </summary>
    private static FaultCase MidFrameClose(bool shortForm, bool header)
    {
        var frame = Wire.MessageFrame("half", new string('h', 100));
        var bytes = header ? frame[..2] : frame[..(4 + (frame.Length - 4) / 2)];
        return Hostile(shortForm, header ? "mid-frame close (header)" : "mid-frame close (body)", bytes, false,
            header ? "2 of 4 header bytes" : $"{bytes.Length - 4} of {frame.Length - 4} body bytes", closeAfter: true);
    }

    private static FaultCase ZlibGarbage(bool shortForm)
    {
        var garbage = new byte[4096];
        // The fixed seed repeats the same bytes on each run, so a failure can be reproduced. The
        // frame's flag claims compression, but random bytes are almost certainly no zlib stream.
        new Random(7).NextBytes(garbage);
        return Hostile(shortForm, "zlib garbage", Wire.Frame(garbage, compressed: true), true, "4096 random bytes, compressed flag");
    }

    private static FaultCase HealthyBurst(bool shortForm)
    {
        // Both forms send the same number of messages; only the script's budget and the limit
        // differ.
        const int count = 100_000;
        return new FaultCase
        {
            name = "healthy burst",
            section = "network",
            parameters = Script("healthy", shortForm ? 30 : 60, ("expected", count)),
            healthy = true,
            peer = peer =>
            {
                var s = AcceptAndDrain(peer);
                if (s == null) return;
                var burst = new MemoryStream();
                // Each message carries its index, from 0 to 99,999. The burst is joined into one
                // buffer first, so building frames does not slow the sending.
                for (int i = 0; i < count; i++) burst.Write(Wire.MessageFrame("m", i));
                if (!peer.SendFrames(s, burst.ToArray(), count, TimeSpan.FromSeconds(60))) peer.Note("burst not taken in 60 s");
                Hold(peer);
            },
            limit = TimeSpan.FromSeconds(shortForm ? 50 : 90),
        };
    }

    private static FaultCase Robots(bool shortForm)
    {
        // The expected total is robots * bursts * perBurst: 200 * 5 * 20 = 20,000 in the short
        // form and 200 * 10 * 100 = 200,000 in the long one.
        int robots = 200, bursts = shortForm ? 5 : 10, perBurst = shortForm ? 20 : 100;
        return new FaultCase
        {
            name = "robots",
            section = "network",
            parameters = Script("robots", shortForm ? 30 : 60, ("robots", robots), ("intval", 0), ("expected", robots * bursts * perBurst)),
            healthy = true,
            environment = { ["VANTREL_ROBOT_PASSWORD"] = "fault1" },
            peer = peer =>
            {
                var sockets = new List<Socket>();
                // One deadline covers all the connections together, so each accept gets only the
                // time that is left.
                var deadline = DateTime.UtcNow + Start;
                while (sockets.Count < robots && DateTime.UtcNow < deadline)
                {
                    var s = peer.Accept(deadline - DateTime.UtcNow);
                    if (s == null) break;
                    peer.Drain(s);
                    sockets.Add(s);
                }
                // With fewer connections than planned the bursts still go out, but the script's
                // expected total stays at the full number. This note shows the difference.
                peer.Note($"{sockets.Count} robots connected, {bursts} bursts of {perBurst} each");
                for (int b = 0; b < bursts && !peer.stopping.IsCancellationRequested; b++)
                {
                    foreach (var s in sockets)
                    {
                        var burst = new MemoryStream();
                        // Numbers run on across the bursts of one connection: with 20 per burst,
                        // the second carries 20 to 39. Every connection gets the same sequence.
                        for (int k = 0; k < perBurst; k++) burst.Write(Wire.MessageFrame("b", b * perBurst + k));
                        peer.SendFrames(s, burst.ToArray(), perBurst, TimeSpan.FromSeconds(10));
                    }
                    peer.Sleep(TimeSpan.FromMilliseconds(100));
                }
                Hold(peer);
            },
            limit = TimeSpan.FromSeconds(shortForm ? 50 : 90),
        };
    }

    private static FaultCase InflateBomb(bool shortForm)
    {
        // Twelve entries of 250,000,000 bytes inflate to 3,000,000,000 bytes in total, which is
        // more than an int can hold. The "assets" parameter is a flat list that alternates bundle
        // path and asset name, here with the same bundle each time.
        const int entries = 12;
        const long size = 250_000_000;
        const string bundle = "res/bomb.u3d";
        return new FaultCase
        {
            name = "bundle inflate 12 x 250 MB",
            section = "bundles",
            parameters = Script("assets", shortForm ? 30 : 60, ("kind", "bytes"),
                ("assets", Enumerable.Range(0, entries).SelectMany(i => new object[] { bundle, "chunk" + i }).ToArray())),
            files = data =>
            {
                Fixtures.WriteInflateBomb(Path.Combine(data, bundle), bundle, entries, size);
                Fixtures.WriteManifest(data, [(bundle, [])]);
            },
            limit = TimeSpan.FromSeconds(shortForm ? 50 : 90),
        };
    }

    private static FaultCase BigJpegs(bool shortForm)
    {
        // One decoded picture takes 8192 * 8192 * 4 bytes = 256 MiB.
        const int side = 8192, count = 4;
        var bundles = Enumerable.Range(0, count).Select(i => $"res/big{i}.jpg.u3d").ToArray();
        return new FaultCase
        {
            name = "4 JPEGs 8192x8192 async",
            section = "bundles",
            // 1 GiB of pixels, plus what the GL driver keeps of each texture: held, not leaked.
            holdsContent = true,
            parameters = Script("assets", shortForm ? 30 : 60, ("kind", "texture"),
                ("assets", Enumerable.Range(0, count).SelectMany(i => new object[] { bundles[i], "big" + i }).ToArray())),
            files = data =>
            {
                // Encoded once and written into all four bundles, which differ only in path and
                // asset name.
                var jpeg = Fixtures.FlatJpeg(side, side);
                for (int i = 0; i < count; i++)
                    Fixtures.WriteTextureBundle(Path.Combine(data, bundles[i]), bundles[i], "big" + i, jpeg, side, side);
                Fixtures.WriteManifest(data, bundles.Select(b => (b, Array.Empty<string>())));
            },
            limit = TimeSpan.FromSeconds(shortForm ? 50 : 90),
        };
    }

    private static FaultCase DependencyChain(bool shortForm)
    {
        // Bundle i depends on bundle i + 1 and the last on nothing, so asking for the first, c0,
        // draws in all the others down to c49999.
        const int count = 50_000;
        static string Name(int i) => $"res/chain/c{i}.u3d";
        return new FaultCase
        {
            name = "dependency chain 50,000",
            section = "bundles",
            // The load queue opens about four bundles a frame, so the whole chain takes minutes: the short form
            // only shows that asking for it costs no crash, the long form waits for the end.
            parameters = Script("bundle", shortForm ? 8 : 280, ("bundle", Name(0))),
            files = data =>
            {
                // One small entry shared by all the bundles, since only the dependencies matter
                // here.
                var text = Fixtures.Entry.Stored("link"u8.ToArray());
                Directory.CreateDirectory(Path.Combine(data, "res", "chain"));
                // Each iteration writes a file of its own, so the order in which they run does not
                // matter.
                Parallel.For(0, count, i => Fixtures.WriteBundle(Path.Combine(data, Name(i)), Name(i),
                    i + 1 < count ? [Name(i + 1)] : [], [new Fixtures.Asset("link", "text", text)]));
                // Must state the same dependencies as the bundles written above.
                Fixtures.WriteManifest(data, Enumerable.Range(0, count).Select(i => (Name(i), i + 1 < count ? new[] { Name(i + 1) } : [])));
            },
            // The limit only catches a host that never ends; 50,000 bundles to write and to close take a while on a busy machine.
            limit = TimeSpan.FromSeconds(shortForm ? 120 : 320),
        };
    }
}
