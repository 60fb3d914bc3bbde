using System.Buffers.Binary;
using System.Text;

namespace Vantrel.Script;

/// <summary>
/// A byte stream for the scripts. Made without bytes it writes into a growing buffer; made from bytes it
/// reads them. Integers are little-endian; floating-point numbers are big-endian; strings carry a 2-byte
/// little-endian length before their UTF-8 bytes.
/// </summary>
public class ByteBuffer
{
    private MemoryStream? _stream;
    private BinaryWriter? _writer;
    private BinaryReader? _reader;

    public ByteBuffer()
    {
        _stream = new MemoryStream();
        _writer = new BinaryWriter(_stream);
    }

    public ByteBuffer(byte[] data)
    {
        if (data != null)
        {
            _stream = new MemoryStream(data, false);
            _reader = new BinaryReader(_stream);
        }
        else
        {
            _stream = new MemoryStream();
            _writer = new BinaryWriter(_stream);
        }
    }

    public void Close()
    {
        _writer?.Close();
        _reader?.Close();
        _stream?.Close();
        _writer = null;
        _reader = null;
        _stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        // BinaryWriter would put the float out little-endian, so the bytes are laid out by hand:
        // 1f becomes 3F 80 00 00.
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? string.Empty);
        // The limit counts encoded bytes, not characters: 30000 three-byte characters make 90000
        // and throw. Checking before the prefix is written leaves the buffer unchanged on failure.
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("string longer than 65535 bytes");
        Writer.Write((ushort)bytes.Length);
        Writer.Write(bytes);
    }

    public void WriteBytes(byte[] v) => Writer.Write(v);

    public void WriteBuffer(byte[] v) => Writer.Write(v);

    public int WriteBufferlength(byte[] v) => v.Length + 2;

    public byte ReadByte() => Reader.ReadByte();

    public int ReadInt() => Reader.ReadInt32();

    public ushort ReadShort() => Reader.ReadUInt16();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(8));

    public string ReadString()
    {
        int len = Reader.ReadUInt16();
        return Encoding.UTF8.GetString(ReadExactly(len));
    }

    public byte[] ReadBytes()
    {
        int len = Reader.ReadInt32();
        if (len < 0) throw new InvalidDataException("negative byte count");
        return ReadExactly(len);
    }

    /// <summary>Consumes nothing and gives an empty buffer.</summary>
    public byte[] ReadBuffer() => Array.Empty<byte>();

    public byte[] ToBytes()
    {
        Writer.Flush();
        return _stream!.ToArray();
    }

    public void Flush() => _writer?.Flush();

    private BinaryWriter Writer => _writer ?? throw new InvalidOperationException("this buffer does not write (made from bytes, or closed)");

    private BinaryReader Reader => _reader ?? throw new InvalidOperationException("this buffer does not read (made without bytes, or closed)");

    private byte[] ReadExactly(int count)
    {
        // At the end of the stream BinaryReader.ReadBytes returns a shorter array instead of
        // throwing, hence the length check.
        var bytes = Reader.ReadBytes(count);
        if (bytes.Length != count) throw new EndOfStreamException("not enough bytes left in the buffer");
        return bytes;
    }
}
