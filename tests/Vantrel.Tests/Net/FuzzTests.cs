/*
 * Feeds generated AMF3 frames, many of them damaged, to the receive path in two ways. The first
 * test sends one long stream through a bare NetSocket whose frames are handed to a decoder, and
 * catches decode failures in the event handler so that the socket lives on. The second sends
 * single frames through the managers of NetHarness, where a failure is left to close the
 * connection. Both draw from NextFrame, which damages serialized seeds through Mutate, and both
 * seed Random with a constant, so a run repeats the same frames.
 */
using System.Net.Sockets;
using Vantrel.Net;
using Vantrel.Net.Codec;
using Vantrel.Tests.Support;
using NetConnection = Vantrel.Net.Net;

namespace Vantrel.Tests.Net;

/// <summary>Hostile streams: random and mutated frames against live connections.</summary>
public sealed class FuzzTests : IDisposable
{
    private readonly NetHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Between them the seeds hold nested maps and arrays, ints, doubles, a bool, null, repeated
    /// strings and text that needs escaping, so that edits land on many kinds of AMF3 value.
    /// </summary>
    private static readonly object?[][] s_seeds =
    {
        new object?[] { "worldEvent", 3, Tree.Map(("kind", "march"), ("from", new object?[] { 1, 2 }), ("to", Tree.Map(("x", 4.5), ("y", -1)))) },
        new object?[] { "chat", "hello \u4e2d \"quoted\" \\ back", true, null, 1e300 },
        new object?[] { "list", new object?[] { "a", "a", "b", new object?[] { new object?[] { 1 } } } },
    };

    /// <summary>One frame of the fuzz stream: valid, mutated, random, compressed or not.</summary>
    private static byte[] NextFrame(Random r)
    {
        byte[] payload;
        bool compressed = false;
        // Of ten values, 0 and 1 give random bytes, 2 to 8 a mutated seed and 9 an intact one.
        int kind = r.Next(10);
        if (kind < 2)
        {
            payload = new byte[r.Next(0, 48)];
            r.NextBytes(payload);
            // The upper bound is exclusive, so the first byte becomes 0x00 to 0x11, the AMF3
            // marker range. That takes the decoder past its first check more often than pure noise
            // would.
            if (payload.Length > 0 && r.Next(2) == 0) payload[0] = (byte)r.Next(0, 0x12);
        }
        else
        {
            payload = AMFSerializer.instance.Serialize(s_seeds[r.Next(s_seeds.Length)]);
            if (kind < 9) Mutate(r, ref payload);
        }
        // Compression comes after the first mutation, so damaged AMF3 can sit inside a valid zlib
        // stream. A third of these payloads are then edited again in their compressed form, which
        // aims at the inflation step instead.
        if (r.Next(8) == 0)
        {
            payload = ZipCompression.CompressSpan(payload);
            if (r.Next(3) == 0) Mutate(r, ref payload);
            compressed = true;
        }
        else if (r.Next(40) == 0)
        {
            compressed = true; // claims zlib, is not
        }
        return RawPeer.Frame(payload, compressed);
    }

    private static void Mutate(Random r, ref byte[] payload)
    {
        int edits = r.Next(1, 4);
        // The length is tested before each edit because a truncation at position 0 empties the
        // payload and leaves no byte to index.
        for (int e = 0; e < edits && payload.Length > 0; e++)
        {
            int at = r.Next(payload.Length);
            switch (r.Next(4))
            {
                case 0: payload[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: payload[at] = (byte)r.Next(256); break;
                case 2: payload = payload.AsSpan(0, at).ToArray(); break;
                // Inserts one byte before position at, which shifts the rest and puts later
                // lengths and markers out of step.
                default: payload = [.. payload.AsSpan(0, at), (byte)r.Next(256), .. payload.AsSpan(at)]; break;
            }
        }
    }

    /// <summary>
    /// 100,000 frames on one live connection through the real receive path (framing, inflation, AMF3, text).
    /// Each frame that fails to decode would close a game connection; here each outcome is counted instead, so
    /// that the whole stream passes through one socket. Only the decoder's own failure kinds may appear.
    /// </summary>
    [Fact]
    public void A_hundred_thousand_hostile_frames_through_a_live_connection()
    {
        const int Frames = 100_000;
        var r = new Random(20240601);
        var stream = new MemoryStream();
        int nonEmpty = 0;
        for (int i = 0; i < Frames; i++)
        {
            var frame = NextFrame(r);
            // A frame is a four-byte header plus its payload. The socket skips empty payloads, so
            // only longer frames count towards the expected deliveries.
            if (frame.Length > 4) nonEmpty++;
            stream.Write(frame);
        }

        // This connection is never opened; only its data handler is used, fed by the separate
        // socket below.
        var decoder = new NetConnection();
        int delivered = 0, decoded = 0, texts = 0, rejected = 0;
        var unexpected = new List<Exception>();
        decoder.AddEventHandler = (text, _) =>
        {
            decoded++;
            // A value can decode and still have no text form, in which case the text is null.
            if (text != null) texts++;
        };
        var socket = new NetSocket();
        socket.ReceiveDataEvent += (data, compressed) =>
        {
            delivered++;
            try
            {
                decoder.OnSocketDataHandler(data, compressed);
            }
            catch (Exception e) when (e is Amf3Exception or InvalidDataException or InvalidCastException)
            {
                rejected++;
            }
            catch (Exception e)
            {
                lock (unexpected) unexpected.Add(e);
            }
        };
        int closes = 0;
        socket.ConnectionErrorEvent += _ => Interlocked.Increment(ref closes);

        using var peer = new RawPeer();
        socket.Connect("127.0.0.1", peer.port, null);
        peer.Accept();
        var bytes = stream.ToArray();
        // The chunks ignore frame borders, so a header or payload may be split between two writes.
        for (int at = 0; at < bytes.Length; at += 65_536) peer.Write(bytes.AsSpan(at, Math.Min(65_536, bytes.Length - at)).ToArray());
        peer.CloseClient();

        // The close is reported after the last frame has been handled, so the counters are final
        // once this wait ends.
        Assert.True(Wait.Until(() => Volatile.Read(ref closes) > 0, 30_000));
        Assert.Empty(unexpected);
        Assert.Equal(nonEmpty, delivered);
        Assert.True(socket.isClose());
        Assert.Equal(0, socket.getCloseFlag());
        Assert.Contains("[info] 4", _h.log.Lines);
        // Both ends matter: at least one frame must be rejected and at least one must get through.
        Assert.InRange(rejected, 1, delivered - 1);
        Assert.True(decoded > 1000 && texts > 1000, $"decoded {decoded}, texts {texts}");
    }

    /// <summary>Through the managers: each hostile frame meets a fresh game connection, which must close cleanly.</summary>
    [Fact]
    public void Each_undecodable_frame_closes_its_connection_cleanly()
    {
        var r = new Random(77);
        int closedByFrame = 0;
        for (int round = 0; round < 150; round++)
        {
            byte[] frame;
            // A frame without payload is skipped by the socket and would test nothing, so another
            // is drawn.
            do frame = NextFrame(r);
            while (frame.Length <= 4);

            _h.ConnectMain();
            var client = _h.server!.clients.Last();
            client.SendRaw(frame);
            // If the hostile frame happens to decode, this valid message shows that the connection
            // still works. Either outcome ends the wait below.
            client.Send(["after"]);
            Assert.True(_h.Pump(() => _h.network.net.isClose()
                || _h.CallsTo("Network.ONRPC").Any(c => (string?)c.args1 == "{\"after\"}")), "round " + round);
            if (_h.network.net.isClose())
            {
                closedByFrame++;
                Assert.Equal(0, _h.network.net.socket!.getCloseFlag());
            }
            _h.network.Disconnect();
            // An "after" call left from this round would end the next round's wait too early.
            _h.ClearCalls();
        }
        Assert.Empty(_h.CallsTo("Network.OnSocketError"));
        Assert.InRange(closedByFrame, 10, 149);
    }
}
