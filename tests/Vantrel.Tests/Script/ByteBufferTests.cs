/*
 * Pins the byte layout of ByteBuffer by comparing written buffers with literal bytes and then
 * reading them back. A buffer made without arguments only writes and one made over an array only
 * reads; ToBytes leads from the first to the second. Values carry no type marks, so reads must
 * follow the writes in order and type.
 */
using Vantrel.Script;

namespace Vantrel.Tests.Script;

public class ByteBufferTests
{
    [Fact]
    public void Integers_are_little_endian_and_floats_big_endian()
    {
        // The bytes inside each integer all differ, so a swapped order would show: 0x0102 is
        // stored as 02 01, while 1f, 0x3F800000, is stored from 3F onwards.
        var w = new ByteBuffer();
        w.WriteByte(0xAB);
        w.WriteShort(0x0102);
        w.WriteInt(0x01020304);
        w.WriteLong(0x0102030405060708);
        w.WriteFloat(1f);
        w.WriteDouble(1.0);
        var bytes = w.ToBytes();
        Assert.Equal(new byte[]
        {
            0xAB,
            0x02, 0x01,
            0x04, 0x03, 0x02, 0x01,
            0x08, 0x07, 0x06, 0x05, 0x04, 0x03, 0x02, 0x01,
            0x3F, 0x80, 0x00, 0x00,
            0x3F, 0xF0, 0, 0, 0, 0, 0, 0,
        }, bytes);

        var r = new ByteBuffer(bytes);
        Assert.Equal(0xAB, r.ReadByte());
        Assert.Equal(0x0102, r.ReadShort());
        Assert.Equal(0x01020304, r.ReadInt());
        Assert.Equal(0x0102030405060708, r.ReadLong());
        Assert.Equal(1f, r.ReadFloat());
        Assert.Equal(1.0, r.ReadDouble());
    }

    [Fact]
    public void Strings_carry_a_two_byte_count_and_read_bytes_a_four_byte_count()
    {
        var w = new ByteBuffer();
        w.WriteString("hé");
        w.WriteInt(2);
        w.WriteBytes(new byte[] { 9, 8 });
        var bytes = w.ToBytes();
        // The count is in UTF-8 bytes, not characters: "é" takes two, so "hé" counts 3. WriteBytes
        // adds no count of its own, which is why the test writes the 2 first for ReadBytes.
        Assert.Equal(new byte[] { 3, 0, (byte)'h', 0xC3, 0xA9, 2, 0, 0, 0, 9, 8 }, bytes);
        Assert.Equal(5, w.WriteBufferlength(new byte[3]));

        var r = new ByteBuffer(bytes);
        Assert.Equal("hé", r.ReadString());
        // ReadBuffer must come back empty and leave the position alone, since ReadBytes still has
        // to find its count next.
        Assert.Empty(r.ReadBuffer());
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes());
    }

    [Fact]
    public void Reading_past_the_end_or_in_the_wrong_mode_fails_cleanly()
    {
        // The count promises five bytes but one follows, so ReadString must throw rather than
        // return a short string.
        var r = new ByteBuffer(new byte[] { 5, 0, (byte)'a' });
        Assert.Throws<EndOfStreamException>(() => r.ReadString());
        Assert.Throws<InvalidOperationException>(() => r.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadByte());
    }
}
