using System.Buffers.Binary;

namespace Engine.RaylibBackend;

/// <summary>
/// Whether a font file's table directory holds together, before raylib's font parser sees it: that
/// parser trusts the file, so a file that is not a font, or one cut short, sends it reading past the
/// end of the bytes (a crash whenever the read crosses into unmapped memory). A sound directory
/// (a TrueType or OpenType header, every table inside the file, the tables a font needs present)
/// is what it relies on.
/// </summary>
internal static class FontFileCheck
{
    private const int HeaderSize = 12, RecordSize = 16;

    public static bool IsSound(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize)
        {
            return false;
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        // TrueType (1.0 or 'true') or OpenType with outlines in CFF ('OTTO'); collections are not
        // read by the parser at offset 0.
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F))
        {
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (HeaderSize + (long)tables * RecordSize > file.Length)
        {
            return false;
        }
        bool cmap = false, head = false, hhea = false, hmtx = false, loca = false, glyf = false, cff = false;
        for (int i = 0; i < tables; i++)
        {
            var record = file.Slice(HeaderSize + i * RecordSize, RecordSize);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > file.Length)
            {
                return false;
            }
            var tag = record[..4];
            cmap |= tag.SequenceEqual("cmap"u8);
            head |= tag.SequenceEqual("head"u8);
            hhea |= tag.SequenceEqual("hhea"u8);
            hmtx |= tag.SequenceEqual("hmtx"u8);
            loca |= tag.SequenceEqual("loca"u8);
            glyf |= tag.SequenceEqual("glyf"u8);
            cff |= tag.SequenceEqual("CFF "u8);
        }
        return cmap && head && hhea && hmtx && ((loca && glyf) || cff);
    }
}
