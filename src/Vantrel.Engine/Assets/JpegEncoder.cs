/*
 * Turns bottom-first RGBA pixels into the bytes of one complete JPEG, held in memory. Encode
 * scales the quantisation tables, writes the header segments, then cuts the picture into 8x8
 * blocks, converts each to three colour planes and passes them to Block. Block transforms and
 * quantises a plane and sends its Huffman codes through one BitWriter, which appends to the same
 * stream as the headers. So the headers must be complete before the first block, and the last bits
 * flushed before the end marker. The static tables are only read, so calls share no changing
 * state.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Assets;

/// <summary>
/// Baseline JPEG (YCbCr, no subsampling, the standard example tables scaled by quality). Pixels are RGBA with
/// rows bottom first; alpha is dropped.
/// </summary>
internal static class JpegEncoder
{
    /// <summary>
    /// Maps a position in coded order to a row-major index in a block: position 2 gives 8, the
    /// start of the second row. Quantisation tables and coefficients must both be written through
    /// it, or a decoder would pair them wrongly.
    /// </summary>
    private static ReadOnlySpan<byte> ZigZag =>
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    private static ReadOnlySpan<byte> LumaQuant =>
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static ReadOnlySpan<byte> ChromaQuant =>
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the codes that are i + 1 bits long. The counts of a table must add up to the
    /// length of its value array, here 12.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    /// <summary>
    /// The high four bits of a symbol are the zeros skipped, the low four the bit size of the value
    /// that follows: 0x31 is three zeros, then a one-bit value. 0x00 ends a block and 0xF0 stands
    /// for sixteen zeros.
    /// </summary>
    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91,
        0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a,
        0x25, 0x26, 0x27, 0x28, 0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53,
        0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79,
        0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9,
        0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2,
        0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14,
        0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17,
        0x18, 0x19, 0x1a, 0x26, 0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a,
        0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78,
        0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3,
        0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7,
        0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2,
        0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    // cos((2x + 1) u pi / 16) with the DCT's normalisation, [u * 8 + x].
    private static readonly float[] s_basis = MakeBasis();

    /// <summary>
    /// The scaling makes a flat block of value v come out as a DC coefficient of 8v, with the other
    /// coefficients zero apart from rounding.
    /// </summary>
    private static float[] MakeBasis()
    {
        var b = new float[64];
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                b[u * 8 + x] = (float)((u == 0 ? Math.Sqrt(0.5) : 1.0) * 0.5 * Math.Cos((2 * x + 1) * u * Math.PI / 16));
        return b;
    }

    private readonly struct Huffman
    {
        public readonly ushort[] codes;
        public readonly byte[] lengths;

        /// <summary>
        /// Codes of one length count upwards, and the next length continues from there with a zero
        /// bit appended. With DcLumaBits, value 0 gets 00, values 1 to 5 get 010 to 110, and value
        /// 6 gets 1110. Symbols missing from the table keep length 0.
        /// </summary>
        public Huffman(byte[] bits, byte[] values)
        {
            codes = new ushort[256];
            lengths = new byte[256];
            int code = 0, k = 0;
            for (int length = 1; length <= 16; length++)
            {
                for (int i = 0; i < bits[length - 1]; i++)
                {
                    codes[values[k]] = (ushort)code;
                    lengths[values[k]] = (byte)length;
                    code++;
                    k++;
                }
                code <<= 1;
            }
        }
    }

    private sealed class BitWriter(MemoryStream output)
    {
        /// <summary>
        /// Only the low _count bits are still pending. At most 7 remain between writes, so a 16-bit
        /// code fits easily.
        /// </summary>
        private uint _buffer;
        private int _count;

        /// <summary>
        /// Masks the code to its low bits, so callers may pass negative numbers.
        /// </summary>
        public void Write(int code, int length)
        {
            _buffer = (_buffer << length) | ((uint)code & ((1u << length) - 1));
            _count += length;
            while (_count >= 8)
            {
                byte b = (byte)(_buffer >> (_count - 8));
                output.WriteByte(b);
                if (b == 0xFF) output.WriteByte(0); // stuffed, so it cannot be read as a marker
                _count -= 8;
            }
        }

        public void Flush()
        {
            if (_count > 0) Write(0x7F, 8 - _count); // pad with ones
        }
    }

    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, int quality)
    {
        // The frame header has 16 bits for each side. The product is taken as long so that it
        // cannot overflow; surplus pixels are ignored.
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535 || pixels.Length < (long)width * height)
            throw new ArgumentException($"{pixels.Length} pixels cannot make a {width}x{height} image");
        quality = Math.Clamp(quality, 1, 100);
        // A percentage for the tables: quality 25 gives 200, 50 gives 100, 75 gives 50 and 100
        // gives 0.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var luma = new byte[64];
        var chroma = new byte[64];
        for (int i = 0; i < 64; i++)
        {
            // Adding 50 rounds to nearest: 16 at quality 75 becomes 8. The lower bound keeps Block
            // from dividing by zero at quality 100, the upper one keeps the entry in a byte.
            luma[i] = (byte)Math.Clamp((LumaQuant[i] * scale + 50) / 100, 1, 255);
            chroma[i] = (byte)Math.Clamp((ChromaQuant[i] * scale + 50) / 100, 1, 255);
        }

        var o = new MemoryStream();
        o.Write([0xFF, 0xD8]);
        o.Write([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        // Both tables share this segment: 132 is 2 length bytes plus twice an id and 64 entries.
        o.Write([0xFF, 0xDB, 0, 132]);
        o.WriteByte(0);
        for (int i = 0; i < 64; i++) o.WriteByte(luma[ZigZag[i]]);
        o.WriteByte(1);
        for (int i = 0; i < 64; i++) o.WriteByte(chroma[ZigZag[i]]);
        o.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        WriteTable(o, 0x00, DcLumaBits, DcValues);
        WriteTable(o, 0x10, AcLumaBits, AcLumaValues);
        WriteTable(o, 0x01, DcChromaBits, DcValues);
        WriteTable(o, 0x11, AcChromaBits, AcChromaValues);
        o.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);

        // Built from the same arrays as the tables just written, so a decoder derives identical
        // codes.
        var dcLuma = new Huffman(DcLumaBits, DcValues);
        var acLuma = new Huffman(AcLumaBits, AcLumaValues);
        var dcChroma = new Huffman(DcChromaBits, DcValues);
        var acChroma = new Huffman(AcChromaBits, AcChromaValues);
        var bits = new BitWriter(o);
        Span<float> y = stackalloc float[64], cb = stackalloc float[64], cr = stackalloc float[64], work = stackalloc float[64];
        // DC values are coded as differences from the previous block of the same component,
        // starting at 0.
        int lastY = 0, lastCb = 0, lastCr = 0;
        for (int by = 0; by < height; by += 8)
        {
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int r = 0; r < 8; r++)
                {
                    // JPEG rows go top first; edge blocks repeat the last row and column.
                    int row = height - 1 - Math.Min(by + r, height - 1);
                    for (int c = 0; c < 8; c++)
                    {
                        var p = pixels[row * width + Math.Min(bx + c, width - 1)];
                        int i = r * 8 + c;
                        // Luma is shifted to centre on zero for the transform; the chroma sums are
                        // centred already.
                        y[i] = 0.299f * p.r + 0.587f * p.g + 0.114f * p.b - 128f;
                        cb[i] = -0.168736f * p.r - 0.331264f * p.g + 0.5f * p.b;
                        cr[i] = 0.5f * p.r - 0.418688f * p.g - 0.081312f * p.b;
                    }
                }
                // The order Y, Cb, Cr must match the scan header.
                lastY = Block(bits, y, work, luma, lastY, dcLuma, acLuma);
                lastCb = Block(bits, cb, work, chroma, lastCb, dcChroma, acChroma);
                lastCr = Block(bits, cr, work, chroma, lastCr, dcChroma, acChroma);
            }
        }
        bits.Flush();
        o.Write([0xFF, 0xD9]);
        return o.ToArray();
    }

    private static void WriteTable(MemoryStream o, byte id, byte[] bits, byte[] values)
    {
        // The length counts its own two bytes, the id and the 16 counts: 31 for a DC table.
        int length = 2 + 1 + 16 + values.Length;
        o.Write([0xFF, 0xC4, (byte)(length >> 8), (byte)length, id]);
        o.Write(bits);
        o.Write(values);
    }

    /// <summary>
    /// Codes one plane of a block and returns its quantised DC value, which the caller passes back
    /// as lastDc for that component's next block.
    /// </summary>
    private static int Block(BitWriter bits, Span<float> block, Span<float> work, byte[] quant, int lastDc, Huffman dc, Huffman ac)
    {
        var basis = s_basis;
        // Rows, then columns.
        for (int r = 0; r < 8; r++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0;
                for (int x = 0; x < 8; x++) s += basis[u * 8 + x] * block[r * 8 + x];
                work[r * 8 + u] = s;
            }
        Span<int> q = stackalloc int[64];
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float s = 0;
                for (int x = 0; x < 8; x++) s += basis[v * 8 + x] * work[x * 8 + u];
                int i = v * 8 + u;
                q[i] = (int)MathF.Round(s / quant[i]);
            }

        int diff = q[0] - lastDc;
        int category = Category(diff);
        bits.Write(dc.codes[category], dc.lengths[category]);
        // A negative value is sent as the low bits of value - 1: -3 has size 2 and is sent as 00.
        if (category > 0) bits.Write(diff < 0 ? diff - 1 : diff, category);
        int zeros = 0;
        for (int k = 1; k < 64; k++)
        {
            // The AC tables have no symbol for sizes above 10 bits, so the magnitude must stay
            // within 1023.
            int value = Math.Clamp(q[ZigZag[k]], -1023, 1023);
            if (value == 0)
            {
                zeros++;
                continue;
            }
            // A symbol can hold a run of at most 15, so 20 zeros become one 0xF0 and a run of 4.
            // Runs that reach the block's end never get here.
            while (zeros >= 16)
            {
                bits.Write(ac.codes[0xF0], ac.lengths[0xF0]);
                zeros -= 16;
            }
            int size = Category(value);
            int symbol = (zeros << 4) | size;
            bits.Write(ac.codes[symbol], ac.lengths[symbol]);
            bits.Write(value < 0 ? value - 1 : value, size);
            zeros = 0;
        }
        // Needed only when zeros trail; a nonzero last coefficient completes the block by itself.
        if (zeros > 0) bits.Write(ac.codes[0x00], ac.lengths[0x00]);
        return q[0];
    }

    /// <summary>
    /// Number of bits in the magnitude: 0 gives 0, -3 gives 2, 1023 gives 10.
    /// </summary>
    private static int Category(int value)
    {
        int a = Math.Abs(value), n = 0;
        while (a > 0)
        {
            a >>= 1;
            n++;
        }
        return n;
    }
}
