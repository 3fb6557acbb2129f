namespace Engine;

/// <summary>
/// Decoded sound: interleaved 16-bit PCM with its rate and channel count. Clips are immutable, so
/// a clip decoded on a loader thread can be played from the main thread without copying.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] samples;

    private AudioClip(string name, short[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        }
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into whole frames of {channels} channels.", nameof(samples));
        }
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>The file's name without folder and extension ("Win" for Sound/Win.wav).</summary>
    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Seconds the clip sounds when played once.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Interleaved samples (left, right, left, … for stereo).</summary>
    public ReadOnlySpan<short> Samples => samples;

    /// <summary>Interleaved samples scaled to −1 … 1 (−32768 maps to −1).</summary>
    public float[] GetFloatSamples()
    {
        var result = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            result[i] = samples[i] / 32768f;
        }
        return result;
    }

    /// <summary>A clip over a copy of interleaved 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int channels, int sampleRate) =>
        new(name, samples.ToArray(), channels, sampleRate);

    /// <summary>A clip from interleaved samples in −1 … 1; louder values are clamped, not wrapped.</summary>
    public static AudioClip FromFloat(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = ToPcm16(samples[i]);
        }
        return new AudioClip(name, pcm, channels, sampleRate);
    }

    /// <summary>Rounds to the nearest 16-bit step; the scale is 32767 so that +1 and −1 both fit.</summary>
    public static short ToPcm16(double sample) => (short)Math.Clamp(Math.Round(sample * 32767.0), -32768.0, 32767.0);

    /// <summary>Makes ".wav" files under the asset roots load as clips ("Sound/Win" → assets/Sound/Win.wav).</summary>
    public static void Register(ResourceRegistry resources) => resources.RegisterDecoder(".wav", WavFile.Read);

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";

    /// <summary>Takes ownership of an array the caller will not touch again (the decoder's own).</summary>
    internal static AudioClip Wrap(string name, short[] samples, int channels, int sampleRate) =>
        new(name, samples, channels, sampleRate);
}
