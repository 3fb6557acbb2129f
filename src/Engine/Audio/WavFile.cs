/*
 * Converts between WAV bytes and clips of 16-bit samples, keeping no state between calls. Decoding
 * first walks the chunks, noting where the sample data lies and passing the format chunk to
 * ReadFormat, and converts samples only once both are known, since either may come first.
 * ReadFormat rejects what the conversion can't handle, so the arithmetic after it relies on its
 * checks. Encoding goes the other way, filling one buffer at fixed offsets that Write then saves.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads RIFF/WAVE files with 8- or 16-bit PCM in one or two channels, and writes 16-bit PCM.
/// Anything else fails with an <see cref="InvalidDataException"/> that names the file and what is
/// wrong, so a bad asset is found from the log line alone.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a file; the clip is named after the file's stem.</summary>
    public static AudioClip Read(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// The name serves only to label the clip and the error messages. If a chunk type occurs twice,
    /// the later one wins.
    /// </summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12)
        {
            throw Malformed(name, $"only {data.Length} bytes, too short for a RIFF header");
        }
        if (!data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
        {
            throw Malformed(name, "not a RIFF/WAVE file");
        }

        // Null here and -1 below mean "chunk not seen", which keeps a missing data chunk apart
        // from an empty one: zero bytes of data pass and give a clip without samples.
        Format? format = null;
        int dataOffset = -1;
        int dataLength = 0;
        // Chunks start after the 12 header bytes; the walk is bounded by the span's length, not by
        // the size the header declares.
        int offset = 12;
        // Chunks may come in any order and unknown ones (LIST, fact, cue …) are skipped.
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            // Compared unsigned and before any cast: once past this check the size fits in an int,
            // so the slices and casts below can't go negative or out of range.
            if (size > (uint)(data.Length - body))
            {
                throw Malformed(name, $"chunk '{ChunkName(id)}' declares {size} bytes but only {data.Length - body} follow (truncated file?)");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                format = ReadFormat(data.Slice(body, (int)size), name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOffset = body;
                dataLength = (int)size;
            }
            // Chunk bodies are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        if (format is not Format f)
        {
            throw Malformed(name, "no 'fmt ' chunk");
        }
        if (dataOffset < 0)
        {
            throw Malformed(name, "no 'data' chunk");
        }
        // BlockAlign is at least 1 after ReadFormat, so this can't divide by zero. With 4-byte
        // frames, 10 bytes leave a remainder of 2 and fail.
        if (dataLength % f.BlockAlign != 0)
        {
            throw Malformed(name, $"data length {dataLength} is not a whole number of {f.BlockAlign}-byte frames");
        }

        var pcm = data.Slice(dataOffset, dataLength);
        // Counts samples across all channels, not frames: 8 bytes of 16-bit stereo give 4 samples,
        // which is 2 frames.
        var samples = new short[dataLength / (f.BitsPerSample / 8)];
        if (f.BitsPerSample == 8)
        {
            // 8-bit WAV is unsigned with its midpoint at 128.
            for (int i = 0; i < samples.Length; i++)
            {
                // Scales to the 16-bit range: 0 becomes -32768, 128 becomes 0 and 255 becomes
                // 32512.
                samples[i] = (short)((pcm[i] - 128) << 8);
            }
        }
        else
        {
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
            }
        }
        return AudioClip.Wrap(name, samples, f.Channels, f.SampleRate);
    }

    /// <summary>The clip as a 16-bit PCM WAV file with the plain 44-byte header.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataLength = samples.Length * 2;
        var bytes = new byte[44 + dataLength];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataLength));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        // Two bytes per sample make this length even, so no padding byte has to follow.
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], samples[i]);
        }
        return bytes;
    }

    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip));

    private static Format ReadFormat(ReadOnlySpan<byte> fmt, string name)
    {
        if (fmt.Length < 16)
        {
            throw Malformed(name, $"'fmt ' chunk has {fmt.Length} bytes, fewer than the 16 of PCM");
        }
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        ushort channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        ushort blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        ushort bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // 26 bytes are needed to read the tag at offset 24; a shorter extensible header keeps its
        // tag and fails the PCM check next.
        if (tag == FormatExtensible && fmt.Length >= 26)
        {
            // The extensible header carries the real format in the first two bytes of its sub-format GUID.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        if (tag != FormatPcm)
        {
            throw Malformed(name, $"format tag {tag} is not integer PCM (1)");
        }
        if (bits is not (8 or 16))
        {
            throw Malformed(name, $"{bits}-bit samples are not supported (8 or 16)");
        }
        if (channels is not (1 or 2))
        {
            throw Malformed(name, $"{channels} channels are not supported (1 or 2)");
        }
        // The upper limit also keeps the cast to int below from overflowing.
        if (sampleRate is 0 or > 384_000)
        {
            throw Malformed(name, $"sample rate {sampleRate} Hz is out of range");
        }
        // 16-bit stereo must give 2 * 16 / 8 = 4. Decode divides the data into frames by this
        // value, so it has to agree with the other two fields.
        if (blockAlign != channels * bits / 8)
        {
            throw Malformed(name, $"block align {blockAlign} does not match {channels} channels of {bits} bits");
        }
        return new Format(channels, (int)sampleRate, bits, blockAlign);
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a corrupt id such as "dat" plus a zero byte
    /// shows as "dat?" in the message.
    /// </summary>
    private static string ChunkName(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }
        return new string(chars);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees each caller's throw
    /// end the path.
    /// </summary>
    private static InvalidDataException Malformed(string name, string what) => new($"WAV '{name}': {what}");

    private readonly record struct Format(int Channels, int SampleRate, int BitsPerSample, int BlockAlign);
}
