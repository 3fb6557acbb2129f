/*
 * Turns an array of RGB pixels into a complete JFIF file in memory. Encode writes the headers and
 * tables first, then walks the picture in 8 × 8 blocks, left to right and top to bottom. Each
 * block goes through Dct, Quantize and EncodeBlock once per component, and BitWriter packs the
 * resulting codes into bytes. The tables used for coding are the ones written to the headers, so a
 * decoder can undo each step; the two uses must stay in agreement. Each block's DC value is coded
 * against the previous block's, so the block order matters too.
 */
namespace SharePictureGen;

/// <summary>
/// A baseline JPEG encoder (8-bit, YCbCr without subsampling, the standard Huffman tables). Small
/// and slow, which is fine for one picture made at build time.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Entry k is the row-major position of the k-th coefficient in zigzag order: ZigZag[2] is 8,
    /// row 1, column 0. Low frequencies come first, which gathers the zeros into long runs at the
    /// end.
    /// </summary>
    private static readonly int[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Divisors in row-major order, as they stand at quality 50; Scale adapts them to other
    /// qualities.
    /// </summary>
    private static readonly int[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly int[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i counts the codes that are i + 1 bits long. The counts must add up to the length of
    /// the matching value list, here 12.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    /// <summary>
    /// The symbols are bit counts of a DC difference, as Category returns them; luma and chroma
    /// share the list.
    /// </summary>
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];

    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];

    /// <summary>
    /// Each symbol holds a run of zeros in its high four bits and the bit count of the next
    /// coefficient in its low four. 0x00 ends a block and 0xF0 stands for sixteen zeros. The order
    /// decides which code a symbol gets, so the list must not be sorted.
    /// </summary>
    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
        0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
        0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
        0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
        0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
        0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
        0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    /// <summary>Encodes RGB pixels (3 bytes each, rows top to bottom); width and height multiples of 8.</summary>
    public static byte[] Encode(byte[] rgb, int width, int height, int quality)
    {
        // Only whole blocks are coded and nothing pads an edge, so other sizes are refused.
        if (width % 8 != 0 || height % 8 != 0 || rgb.Length != width * height * 3)
        {
            throw new ArgumentException("width and height must be multiples of 8 and match the pixels");
        }
        var lq = Scale(LumaQuant, quality);
        var cq = Scale(ChromaQuant, quality);
        var dcL = Codes(DcLumaBits, DcValues);
        var acL = Codes(AcLumaBits, AcLumaValues);
        var dcC = Codes(DcChromaBits, DcValues);
        var acC = Codes(AcChromaBits, AcChromaValues);

        var output = new MemoryStream();
        void Marker(int m) { output.WriteByte(0xFF); output.WriteByte((byte)m); }
        // JPEG numbers are big-endian. Segment lengths count their own two bytes but not the
        // marker.
        void Word(int w) { output.WriteByte((byte)(w >> 8)); output.WriteByte((byte)w); }

        Marker(0xD8);
        Marker(0xE0);
        Word(16);
        output.Write("JFIF\0"u8);
        output.WriteByte(1);
        output.WriteByte(1);
        output.WriteByte(0);
        // With the unit byte before it at 0, 1 by 1 is only a pixel aspect ratio, not a
        // resolution.
        Word(1);
        Word(1);
        output.WriteByte(0);
        output.WriteByte(0);

        Marker(0xDB);
        Word(2 + 2 * 65);
        foreach (var (table, id) in new[] { (lq, 0), (cq, 1) })
        {
            output.WriteByte((byte)id);
            for (int k = 0; k < 64; k++)
            {
                // The file wants the table in zigzag order, while lq and cq stay row-major for
                // Quantize.
                output.WriteByte((byte)table[ZigZag[k]]);
            }
        }

        Marker(0xC0);
        Word(8 + 3 * 3);
        output.WriteByte(8);
        // Height comes before width in this segment.
        Word(height);
        Word(width);
        output.WriteByte(3);
        for (int c = 1; c <= 3; c++)
        {
            output.WriteByte((byte)c);
            // One horizontal and one vertical sample, so chroma keeps full resolution and each
            // step of the block loop yields one block per component.
            output.WriteByte(0x11);
            output.WriteByte((byte)(c == 1 ? 0 : 1));
        }

        Marker(0xC4);
        // Each table takes a class byte, 16 counts and its values: 12 for DC, 162 for AC.
        Word(2 + (17 + 12) * 2 + (17 + 162) * 2);
        // The high four bits of the first number mark DC (0) or AC (1), the low four the table's
        // id, which the scan header below refers to.
        foreach (var (cls, bits, values) in new[] { (0x00, DcLumaBits, DcValues), (0x10, AcLumaBits, AcLumaValues), (0x01, DcChromaBits, DcValues), (0x11, AcChromaBits, AcChromaValues) })
        {
            output.WriteByte((byte)cls);
            output.Write(bits);
            output.Write(values);
        }

        Marker(0xDA);
        Word(6 + 2 * 3);
        output.WriteByte(3);
        for (int c = 1; c <= 3; c++)
        {
            output.WriteByte((byte)c);
            output.WriteByte((byte)(c == 1 ? 0x00 : 0x11));
        }
        // Coefficients 0 to 63 in a single pass, as baseline requires.
        output.WriteByte(0);
        output.WriteByte(63);
        output.WriteByte(0);

        var bitsOut = new BitWriter(output);
        var block = new float[3][];
        for (int c = 0; c < 3; c++)
        {
            block[c] = new float[64];
        }
        // One predictor per component, starting at 0 as the decoder's do.
        int[] previousDc = new int[3];
        for (int by = 0; by < height; by += 8)
        {
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int y = 0; y < 8; y++)
                {
                    for (int x = 0; x < 8; x++)
                    {
                        int i = ((by + y) * width + bx + x) * 3;
                        float r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
                        // Taking off 128 centres luma on zero for the transform. Chroma is
                        // normally stored with 128 added, so there the two cancel and no offset
                        // appears.
                        block[0][y * 8 + x] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        block[1][y * 8 + x] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        block[2][y * 8 + x] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                for (int c = 0; c < 3; c++)
                {
                    var q = Quantize(Dct(block[c]), c == 0 ? lq : cq);
                    // Blocks must alternate Y, Cb, Cr, the component order declared in the
                    // headers.
                    previousDc[c] = EncodeBlock(bitsOut, q, previousDc[c], c == 0 ? dcL : dcC, c == 0 ? acL : acC);
                }
            }
        }
        // The marker bypasses the bit writer, so the leftover bits have to go out first.
        bitsOut.Flush();
        Marker(0xD9);
        return output.ToArray();
    }

    /// <summary>
    /// Quality 50 gives scale 100 and leaves the table as it is; 75 gives 50, so 16 becomes (16 *
    /// 50 + 50) / 100 = 8; 100 gives 0, which the clamp lifts to 1. The lower bound keeps Quantize
    /// from dividing by zero, the upper one lets an entry fit its byte in the file.
    /// </summary>
    private static int[] Scale(int[] table, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return table.Select(v => Math.Clamp((v * scale + 50) / 100, 1, 255)).ToArray();
    }

    /// <summary>
    /// Builds canonical codes, indexed by symbol: codes of one length count upwards, and a 0 bit is
    /// appended on moving to the next length. With DcLumaBits, symbol 0 gets 00, symbols 1 to 5 get
    /// 010 to 110, and symbol 6 gets 1110. A decoder rebuilds the same codes from the counts and
    /// values alone.
    /// </summary>
    private static (int Code, int Length)[] Codes(byte[] bits, byte[] values)
    {
        var codes = new (int, int)[256];
        int code = 0, k = 0;
        for (int length = 1; length <= 16; length++)
        {
            for (int n = 0; n < bits[length - 1]; n++)
            {
                codes[values[k++]] = (code++, length);
            }
            code <<= 1;
        }
        return codes;
    }

    /// <summary>
    /// The two-dimensional DCT summed straight from its definition, with v the vertical and u the
    /// horizontal frequency. A flat block of 10s gives 80 at index 0 and about zero elsewhere.
    /// </summary>
    private static float[] Dct(float[] f)
    {
        var result = new float[64];
        for (int v = 0; v < 8; v++)
        {
            for (int u = 0; u < 8; u++)
            {
                double sum = 0;
                for (int y = 0; y < 8; y++)
                {
                    double cy = Math.Cos((2 * y + 1) * v * Math.PI / 16);
                    for (int x = 0; x < 8; x++)
                    {
                        sum += f[y * 8 + x] * Math.Cos((2 * x + 1) * u * Math.PI / 16) * cy;
                    }
                }
                double cu = u == 0 ? Math.Sqrt(0.5) : 1, cv = v == 0 ? Math.Sqrt(0.5) : 1;
                result[v * 8 + u] = (float)(0.25 * cu * cv * sum);
            }
        }
        return result;
    }

    /// <summary>
    /// Divides in row-major positions but returns the result in zigzag order, which EncodeBlock
    /// relies on. Halves round away from zero: 24 / 16 becomes 2.
    /// </summary>
    private static int[] Quantize(float[] coefficients, int[] table)
    {
        var zz = new int[64];
        for (int k = 0; k < 64; k++)
        {
            int n = ZigZag[k];
            zz[k] = (int)Math.Round(coefficients[n] / table[n], MidpointRounding.AwayFromZero);
        }
        return zz;
    }

    /// <summary>
    /// Writes the DC value as a difference from the component's previous block, then the other 63
    /// as runs of zeros and values. Returns this block's DC, which the caller must pass in for the
    /// component's next block.
    /// </summary>
    private static int EncodeBlock(BitWriter w, int[] zz, int previousDc, (int Code, int Length)[] dc, (int Code, int Length)[] ac)
    {
        int diff = zz[0] - previousDc;
        int category = Category(diff);
        w.Write(dc[category].Code, dc[category].Length);
        w.Write(Amplitude(diff, category), category);
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            if (zz[k] == 0)
            {
                run++;
                continue;
            }
            // A symbol has room for a run of 15 at most: 20 zeros go out as one 0xF0 and leave 4.
            // This waits for a non-zero value, because zeros at the end need only the end code.
            while (run > 15)
            {
                w.Write(ac[0xF0].Code, ac[0xF0].Length);
                run -= 16;
            }
            int size = Category(zz[k]);
            // Four zeros before a 3-bit value make 0x43.
            int symbol = (run << 4) | size;
            w.Write(ac[symbol].Code, ac[symbol].Length);
            w.Write(Amplitude(zz[k], size), size);
            run = 0;
        }
        // Without trailing zeros the block ends at coefficient 63 by itself and takes no end code.
        if (run > 0)
        {
            w.Write(ac[0x00].Code, ac[0x00].Length);
        }
        return zz[0];
    }

    /// <summary>
    /// The number of bits in the magnitude: 0 gives 0, 1 gives 1, and both 5 and -5 give 3.
    /// </summary>
    private static int Category(int value)
    {
        value = Math.Abs(value);
        int n = 0;
        while (value > 0)
        {
            n++;
            value >>= 1;
        }
        return n;
    }

    /// <summary>
    /// Negative values are shifted so that their top bit is 0, which tells the decoder the sign: in
    /// 3 bits, 5 is 101 and -5 becomes -5 + 7 = 2, or 010.
    /// </summary>
    private static int Amplitude(int value, int size) => value >= 0 ? value : value + (1 << size) - 1;

    private sealed class BitWriter(Stream output)
    {
        private int buffer;
        private int count;

        /// <summary>
        /// Sends the lowest length bits, highest first. A length of 0 writes nothing, as for the
        /// amplitude of a zero DC difference.
        /// </summary>
        public void Write(int bits, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                buffer = (buffer << 1) | ((bits >> i) & 1);
                if (++count == 8)
                {
                    Emit();
                }
            }
        }

        public void Flush()
        {
            // Pad the last byte with one bits, as the format asks.
            while (count != 0)
            {
                buffer = (buffer << 1) | 1;
                if (++count == 8)
                {
                    Emit();
                }
            }
        }

        private void Emit()
        {
            output.WriteByte((byte)buffer);
            // In coded data 0xFF would read as the start of a marker; the zero after it tells the
            // decoder it is plain data.
            if (buffer == 0xFF)
            {
                output.WriteByte(0);
            }
            buffer = 0;
            count = 0;
        }
    }
}
