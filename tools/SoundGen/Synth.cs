namespace SoundGen;

/// <summary>A frequency, gain or cutoff that may move over time (seconds → value).</summary>
internal delegate double Curve(double t);

/// <summary>xorshift64*: the same numbers on every machine and .NET version, unlike an unseeded source.</summary>
internal sealed class Rng(ulong seed)
{
    private ulong state = (seed * 0x9E3779B97F4A7C15UL) | 1UL;

    /// <summary>0 ≤ value &lt; 1.</summary>
    public double Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return ((state * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    public double Range(double min, double max) => min + (max - min) * Next();

    /// <summary>−1 ≤ value &lt; 1.</summary>
    public double Signed() => Next() * 2.0 - 1.0;
}

/// <summary>
/// The synthesis building blocks: oscillators, noise, envelopes, filters and mixing over plain
/// arrays of samples at one rate. Signals are doubles in about −1 … 1 until the last step.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Seconds(int frame) => (double)frame / Rate;

    public static Curve Const(double value) => _ => value;

    /// <summary>An exponential glide, natural for pitch and cutoff, holding <paramref name="to"/> after <paramref name="seconds"/>.</summary>
    public static Curve Glide(double from, double to, double seconds, double start = 0) =>
        t => from * Math.Pow(to / from, Math.Clamp((t - start) / seconds, 0, 1));

    /// <summary>A straight line between time/value points, flat outside them.</summary>
    public static Curve Points(params (double T, double V)[] points) => t =>
    {
        if (t <= points[0].T)
        {
            return points[0].V;
        }
        for (int i = 1; i < points.Length; i++)
        {
            if (t <= points[i].T)
            {
                var (t0, v0) = points[i - 1];
                var (t1, v1) = points[i];
                return v0 + (v1 - v0) * (t - t0) / (t1 - t0);
            }
        }
        return points[^1].V;
    };

    public static double NoteHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // ---- Oscillators -------------------------------------------------------------------------

    public static double[] Sine(double seconds, Curve hz, double phase = 0) =>
        Oscillate(seconds, hz, phase, static (p, _) => Math.Sin(2 * Math.PI * p));

    /// <summary>Band-limited saw (polyBLEP), so high notes do not alias into grit.</summary>
    public static double[] Saw(double seconds, Curve hz, double phase = 0) =>
        Oscillate(seconds, hz, phase, static (p, dt) => 2 * p - 1 - PolyBlep(p, dt));

    /// <summary>Band-limited pulse; <paramref name="duty"/> 0.5 is a square.</summary>
    public static double[] Square(double seconds, Curve hz, double duty = 0.5, double phase = 0) =>
        Oscillate(seconds, hz, phase, (p, dt) => (p < duty ? 1 : -1) + PolyBlep(p, dt) - PolyBlep((p + 1 - duty) % 1, dt));

    /// <summary>Triangle; its harmonics fall fast enough that aliasing stays inaudible.</summary>
    public static double[] Triangle(double seconds, Curve hz, double phase = 0) =>
        Oscillate(seconds, hz, phase, static (p, _) => 4 * Math.Abs(p - 0.5) - 1);

    public static double[] Noise(double seconds, Rng rng)
    {
        var x = new double[Frames(seconds)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = rng.Signed();
        }
        return x;
    }

    /// <summary>Brown noise (leaky integral of white): deep rumble.</summary>
    public static double[] Brown(double seconds, Rng rng)
    {
        var x = new double[Frames(seconds)];
        double y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y = 0.995 * y + 0.1 * rng.Signed();
            x[i] = y;
        }
        return x;
    }

    // ---- Envelopes ---------------------------------------------------------------------------

    public static double[] Envelope(double seconds, Curve curve)
    {
        var x = new double[Frames(seconds)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = curve(Seconds(i));
        }
        return x;
    }

    /// <summary>
    /// A linear rise over <paramref name="attack"/>, then an exponential fall with time constant
    /// <paramref name="tau"/>, tapered to zero over the last few milliseconds: a decay cut off
    /// above zero would end on a click.
    /// </summary>
    public static double[] Decay(double seconds, double attack, double tau)
    {
        double taper = Math.Min(0.005, seconds / 4);
        return Envelope(seconds, t =>
        {
            double level = t < attack ? t / attack : Math.Exp(-(t - attack) / tau);
            return level * Math.Clamp((seconds - t) / taper, 0, 1);
        });
    }

    /// <summary>Attack, decay to a sustain level, and a release that ends at zero at the end.</summary>
    public static double[] Adsr(double seconds, double attack, double decay, double sustain, double release) =>
        Envelope(seconds, t =>
        {
            double level = t < attack ? t / attack
                : t < attack + decay ? 1 - (1 - sustain) * (t - attack) / decay
                : sustain;
            double untilEnd = seconds - t;
            return untilEnd < release ? level * Math.Max(untilEnd, 0) / release : level;
        });

    // ---- Filters -----------------------------------------------------------------------------

    public static double[] LowPass(double[] x, Curve hz, double q = 0.707) => Biquad(x, hz, q, FilterType.LowPass);

    public static double[] HighPass(double[] x, Curve hz, double q = 0.707) => Biquad(x, hz, q, FilterType.HighPass);

    /// <summary>Band-pass with 0 dB at its centre; a high <paramref name="q"/> rings like a resonator.</summary>
    public static double[] BandPass(double[] x, Curve hz, double q) => Biquad(x, hz, q, FilterType.BandPass);

    /// <summary>
    /// Filters a loop as if it had always been playing: a first pass settles the filter on the loop
    /// itself, so the output's end runs on into its start without a seam.
    /// </summary>
    public static double[] Circular(double[] loop, Func<double[], double[]> filter)
    {
        var twice = new double[loop.Length * 2];
        loop.CopyTo(twice, 0);
        loop.CopyTo(twice, loop.Length);
        return filter(twice)[loop.Length..];
    }

    // ---- Shaping and mixing ------------------------------------------------------------------

    public static double[] Mul(double[] a, double[] b)
    {
        var x = new double[Math.Min(a.Length, b.Length)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = a[i] * b[i];
        }
        return x;
    }

    public static double[] Mul(double[] a, Curve gain)
    {
        var x = new double[a.Length];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = a[i] * gain(Seconds(i));
        }
        return x;
    }

    public static double[] Gain(double[] a, double gain) => Mul(a, Const(gain));

    public static double[] Sum(params double[][] parts)
    {
        var x = new double[parts.Max(p => p.Length)];
        foreach (var part in parts)
        {
            for (int i = 0; i < part.Length; i++)
            {
                x[i] += part[i];
            }
        }
        return x;
    }

    /// <summary>tanh saturation: rounds off peaks and adds the grit of an overdriven speaker.</summary>
    public static double[] SoftClip(double[] a, double drive)
    {
        var x = new double[a.Length];
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = Math.Tanh(a[i] * drive) / norm;
        }
        return x;
    }

    /// <summary>Shortest fades that keep a clip from starting or ending on a click.</summary>
    public static double[] Fade(double[] a, double fadeIn, double fadeOut)
    {
        var x = (double[])a.Clone();
        int fin = Math.Max(Frames(fadeIn), 1);
        int fout = Math.Max(Frames(fadeOut), 1);
        for (int i = 0; i < Math.Min(fin, x.Length); i++)
        {
            x[i] *= (double)i / fin;
        }
        for (int i = 0; i < Math.Min(fout, x.Length); i++)
        {
            x[x.Length - 1 - i] *= (double)i / fout;
        }
        return x;
    }

    public static double Peak(double[] a)
    {
        double peak = 0;
        foreach (double v in a)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }

    /// <summary>Scales to a peak level in dB below full scale.</summary>
    public static double[] Normalize(double[] a, double peakDb)
    {
        double peak = Peak(a);
        return peak == 0 ? a : Gain(a, Math.Pow(10, peakDb / 20) / peak);
    }

    public static double[] RemoveMean(double[] a)
    {
        double mean = a.Average();
        return a.Select(v => v - mean).ToArray();
    }

    // ---- Internals ---------------------------------------------------------------------------

    private static double[] Oscillate(double seconds, Curve hz, double phase, Func<double, double, double> shape)
    {
        var x = new double[Frames(seconds)];
        double p = phase - Math.Floor(phase);
        for (int i = 0; i < x.Length; i++)
        {
            double dt = Math.Clamp(hz(Seconds(i)) / Rate, 0, 0.5);
            x[i] = shape(p, dt);
            p += dt;
            p -= Math.Floor(p);
        }
        return x;
    }

    /// <summary>The polyBLEP correction that rounds a saw's or pulse's jump over one sample.</summary>
    private static double PolyBlep(double p, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }
        if (p < dt)
        {
            p /= dt;
            return p + p - p * p - 1;
        }
        if (p > 1 - dt)
        {
            p = (p - 1) / dt;
            return p * p + p + p + 1;
        }
        return 0;
    }

    private enum FilterType
    {
        LowPass,
        HighPass,
        BandPass,
    }

    /// <summary>The audio-cookbook biquad, recomputed every sample so the cutoff can sweep.</summary>
    private static double[] Biquad(double[] x, Curve hz, double q, FilterType type)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double f = Math.Clamp(hz(Seconds(i)), 10, Rate * 0.45);
            double w = 2 * Math.PI * f / Rate;
            double cos = Math.Cos(w);
            double alpha = Math.Sin(w) / (2 * q);
            double b0, b1, b2;
            switch (type)
            {
                case FilterType.LowPass:
                    b0 = (1 - cos) / 2;
                    b1 = 1 - cos;
                    b2 = b0;
                    break;
                case FilterType.HighPass:
                    b0 = (1 + cos) / 2;
                    b1 = -(1 + cos);
                    b2 = b0;
                    break;
                default:
                    b0 = alpha;
                    b1 = 0;
                    b2 = -alpha;
                    break;
            }
            double a0 = 1 + alpha;
            double a1 = -2 * cos;
            double a2 = 1 - alpha;
            double v = (b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = v;
            y[i] = v;
        }
        return y;
    }
}

/// <summary>A mix of a fixed length: parts are laid in at a time with a gain.</summary>
internal sealed class Track(double seconds)
{
    public double[] Samples { get; } = new double[Synth.Frames(seconds)];

    public Track Add(double[] part, double at = 0, double gain = 1)
    {
        int offset = Synth.Frames(at);
        for (int i = 0; i < part.Length && offset + i < Samples.Length; i++)
        {
            Samples[offset + i] += part[i] * gain;
        }
        return this;
    }

    /// <summary>Lays a part into a loop: whatever runs past the end comes back in at the start.</summary>
    public Track AddWrapped(double[] part, int atFrame, double gain = 1)
    {
        for (int i = 0; i < part.Length; i++)
        {
            Samples[(atFrame + i) % Samples.Length] += part[i] * gain;
        }
        return this;
    }
}
