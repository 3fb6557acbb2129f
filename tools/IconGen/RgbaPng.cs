/*
 * Stores raw RGBA pixels as PNG files and loads them again, so a caller can compare a file's
 * pixels with freshly painted ones. Write puts a filter byte of 0 before every row, compresses the
 * rows into one zlib stream and lets Chunk frame each part with its length, type and CRC. Read
 * walks the same framing, inflates the joined image data and drops the filter bytes. The two share
 * the row layout, so a change to one needs the same change in the other.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace IconGen;

/// <summary>8-bit RGBA PNG files, written and read back (zlib from the base library, CRC computed here).</summary>
public static class RgbaPng
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Entry n is the CRC-32 remainder of byte n after eight reflected shifts, which lets Chunk
    /// work a byte at a time. For n = 128, seven plain shifts leave 1 and the eighth gives
    /// 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        using var packed = new MemoryStream();
        // This block must close before packed is used: disposing the stream flushes the last
        // compressed data and the zlib checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        // Written beside the target and then moved over it, so a failure midway leaves the
        // existing file whole.
        string temporary = path + ".tmp";
        using (var file = File.Create(temporary))
        {
            file.Write(Signature);
            Chunk(file, "IHDR", header);
            Chunk(file, "IDAT", packed.ToArray());
            Chunk(file, "IEND", []);
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The pixels of a file this class wrote (unfiltered rows), or null for any other PNG.</summary>
    public static (int Width, int Height, byte[] Pixels)? Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            return null;
        }
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                if (body[8] != 8 || body[9] != 6 || body[12] != 0)
                {
                    return null;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
            }
            else if (type == "IDAT")
            {
                // A PNG may split its data over several IDAT chunks; their bodies join into one
                // zlib stream.
                idat.Write(body);
            }
            // Length, type and CRC take 4 bytes each around the body: IHDR at 8 with 13 bytes puts
            // the next chunk at 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var rows = new byte[(width * 4 + 1) * height];
        z.ReadExactly(rows);
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Any other filter type stores differences from neighbouring pixels, which are not
            // undone here.
            if (rows[y * (width * 4 + 1)] != 0)
            {
                return null;
            }
            Array.Copy(rows, y * (width * 4 + 1) + 1, pixels, y * width * 4, width * 4);
        }
        return (width, height, pixels);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The CRC covers the type and the data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }
        data.CopyTo(typed, 4);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(typed);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in typed)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        s.Write(word);
    }
}
