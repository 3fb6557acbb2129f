/*
 * Checks the WAV encoder and decoder against byte arrays built in memory. Small helpers assemble a
 * file from the inside out: Pcm16 makes the sample bytes, Fmt and Chunk wrap a body with its id
 * and length, and Riff adds the outer header. Wav combines them for the usual case and is also
 * used by the resource tests. Since the helpers do not validate their arguments, the malformed
 * cases can be made with the same code as the good ones.
 */
using System.Text;

namespace EngineTests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void AGeneratedClipSurvivesEncodingAndDecoding()
    {
        // A tenth of a second of a decaying tone that reaches both ends of the 16-bit range.
        var samples = Enumerable.Range(0, 4410)
            .Select(i => (short)Math.Clamp(Math.Round(40000 * Math.Exp(-i / 2000.0) * Math.Sin(i * 0.31)), short.MinValue, short.MaxValue))
            .ToArray();
        var clip = AudioClip.FromPcm16("Coin_Sound", samples, 1, 44100);
        var bytes = WavFile.Encode(clip);

        var back = WavFile.Decode(bytes, "Coin_Sound");

        Assert.Equal((44100, 1, clip.FrameCount), (back.SampleRate, back.Channels, back.FrameCount));
        Assert.True(back.Samples.SequenceEqual(clip.Samples));
        Assert.Equal(bytes, WavFile.Encode(back));
        // The 44 bytes are 12 for the RIFF header, 8 + 16 for the format chunk and 8 for the data
        // chunk's header; mono 16-bit adds 2 per frame.
        Assert.Equal(44 + clip.FrameCount * 2, bytes.Length);
    }

    [Fact]
    public void EightBitSamplesAreUnsignedAroundTheirMidpoint()
    {
        var clip = WavFile.Decode(Wav(bits: 8, data: [0, 128, 255, 64]), "eight");

        // Each byte becomes (b - 128) * 256, so 255 gives 127 * 256 = 32512 and not the 16-bit
        // maximum.
        Assert.Equal([-32768, 0, 32512, -16384], clip.Samples.ToArray().Select(s => (int)s));
        Assert.Equal(-1f, clip.GetFloatSamples()[0]);
    }

    [Fact]
    public void StereoSamplesStayInterleavedAndCountAsFrames()
    {
        var clip = WavFile.Decode(Wav(channels: 2, rate: 8000, data: Pcm16(1000, -1000, 32767, -32768)), "stereo");

        // Four samples over two channels are two frames, and the length counts frames: 2 / 8000 s.
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(2f / 8000, clip.Length);
        Assert.Equal([1000, -1000, 32767, -32768], clip.Samples.ToArray().Select(s => (int)s));
    }

    [Fact]
    public void OtherChunksAndTheirPaddingAreSkippedAndTheExtensibleHeaderIsRead()
    {
        // An odd-sized LIST chunk carries a pad byte; the extensible header names PCM in its sub-format.
        byte[] list = [.. "LIST"u8, .. BitConverter.GetBytes(3), 1, 2, 3, 0];
        // The tag 0xFFFE alone does not tell the sample format; the decoder has to take it from
        // the sub-format, here 1.
        var extensible = Fmt(0xFFFE, 1, 22050, 16, extraSize: 22, subFormat: 1);
        var clip = WavFile.Decode(Riff([.. list, .. extensible, .. Chunk("data", Pcm16(5, -5))]), "padded");

        Assert.Equal([5, -5], clip.Samples.ToArray().Select(s => (int)s));
        Assert.Equal(22050, clip.SampleRate);
    }

    /// <summary>
    /// Each row holds a name, the bytes and a fragment the error message must contain. The
    /// truncated row cuts two bytes off a finished file, so its header still declares 6 while 4
    /// remain. In the half-frame row 3 samples make 6 bytes, which 4-byte stereo frames do not
    /// divide.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "empty", [], "too short" },
        { "text", Encoding.ASCII.GetBytes("this is not a sound file"), "not a RIFF/WAVE" },
        { "no fmt", Riff(Chunk("data", Pcm16(1))), "no 'fmt '" },
        { "no data", Riff(Fmt(1, 1, 44100, 16)), "no 'data'" },
        { "float", Wav(format: 3, bits: 32, data: new byte[8]), "format tag 3" },
        { "24-bit", Wav(bits: 24, data: new byte[6]), "24-bit" },
        { "3 channels", Wav(channels: 3, data: new byte[6]), "3 channels" },
        { "zero rate", Wav(rate: 0, data: Pcm16(1)), "sample rate 0" },
        { "bad align", Riff([.. Fmt(1, 2, 44100, 16, blockAlign: 2), .. Chunk("data", Pcm16(1, 2))]), "block align 2" },
        { "truncated", Wav(data: Pcm16(1, 2, 3))[..^2], "declares 6 bytes but only 4 follow" },
        { "half frame", Wav(channels: 2, data: Pcm16(1, 2, 3)), "not a whole number of 4-byte frames" },
        { "short fmt", Riff([.. Chunk("fmt ", new byte[10]), .. Chunk("data", Pcm16(1))]), "fewer than the 16" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedFileFailsWithItsNameAndWhatIsWrong(string name, byte[] bytes, string expected)
    {
        // Throws accepts exactly this exception type, so an index or argument error escaping from
        // the decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode(bytes, name));

        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Leaving out the data gives an empty data chunk, not a missing one.
    /// </summary>
    internal static byte[] Wav(ushort format = 1, int channels = 1, int rate = 44100, int bits = 16, byte[]? data = null) =>
        Riff([.. Fmt(format, channels, rate, bits), .. Chunk("data", data ?? [])]);

    internal static byte[] Pcm16(params short[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// The size field counts "WAVE" and the chunks but not the 8 bytes before it: a 10-byte chunk
    /// gives 14 in a 22-byte file.
    /// </summary>
    private static byte[] Riff(byte[] chunks) => [.. "RIFF"u8, .. BitConverter.GetBytes(4 + chunks.Length), .. "WAVE"u8, .. chunks];

    /// <summary>
    /// The length field holds the body's size without the pad byte that follows an odd-sized body.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body) =>
        [.. Encoding.ASCII.GetBytes(id), .. BitConverter.GetBytes(body.Length), .. body, .. body.Length % 2 == 1 ? new byte[1] : []];

    /// <summary>
    /// Builds a format chunk, plain with 16 body bytes or extensible with 40. A negative extraSize
    /// leaves the extension out; otherwise its value only fills the size field, as the 22 bytes
    /// after it are fixed.
    /// </summary>
    private static byte[] Fmt(ushort format, int channels, int rate, int bits, int? blockAlign = null, int extraSize = -1, ushort subFormat = 0)
    {
        // Normally derived, such as 2 channels * 16 bits / 8 = 4; passing a value lets a test
        // contradict the other fields.
        int align = blockAlign ?? channels * bits / 8;
        var body = new List<byte>();
        body.AddRange(BitConverter.GetBytes(format));
        body.AddRange(BitConverter.GetBytes((ushort)channels));
        body.AddRange(BitConverter.GetBytes(rate));
        body.AddRange(BitConverter.GetBytes(rate * align));
        body.AddRange(BitConverter.GetBytes((ushort)align));
        body.AddRange(BitConverter.GetBytes((ushort)bits));
        if (extraSize >= 0)
        {
            // cbSize, valid bits, channel mask, then the sub-format GUID whose first two bytes are the format tag.
            body.AddRange(BitConverter.GetBytes((ushort)extraSize));
            body.AddRange(BitConverter.GetBytes((ushort)bits));
            body.AddRange(BitConverter.GetBytes(4));
            body.AddRange(BitConverter.GetBytes(subFormat));
            body.AddRange(new byte[14]);
        }
        return Chunk("fmt ", [.. body]);
    }
}
