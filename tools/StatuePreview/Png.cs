/*
 * Encodes a Raster as a PNG file. Write flattens the float pixels into byte rows, compresses them
 * in memory, then emits the signature and the header, data and end chunks in the order the format
 * demands. Chunk frames each with its length and a table-driven checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace StatuePreview;

/// <summary>Writes 8-bit RGB PNG files (zlib from the base library, CRC computed here).</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c;
    }).ToArray();

    public static void Write(string path, Raster image)
    {
        var raw = new byte[(image.Width * 3 + 1) * image.Height];
        int o = 0;
        for (int y = 0; y < image.Height; y++)
        {
            // A row opens with its filter type, here 0 for unfiltered bytes; this is the + 1 in
            // the buffer size.
            raw[o++] = 0;
            for (int x = 0; x < image.Width; x++)
            {
                // Adding 0.5 makes the truncating cast round: 0.5 gives 128, and 1 gives 255.5,
                // cut to 255.
                var p = Vector3.Clamp(image.Pixels[y * image.Width + x], Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
                raw[o++] = (byte)p.X;
                raw[o++] = (byte)p.Y;
                raw[o++] = (byte)p.Z;
            }
        }
        using var packed = new MemoryStream();
        // This inner scope disposes the compressor before its output is read, since disposal
        // writes the last block and the zlib checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // RGB
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // The length sent above counts the data alone, while the checksum covers type and data
        // together.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }
        data.CopyTo(typed, 4);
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
