using static SoundGen.Synth;

namespace SoundGen;

/// <summary>Small instruments the recipes play: each is a few building blocks with an envelope.</summary>
internal static class Instruments
{
    /// <summary>A brass note: saw and a little square through a filter that opens on the attack ("blat") and settles.</summary>
    public static double[] Brass(double hz, double seconds, double brightness = 1)
    {
        Curve pitch = t => hz * (1 + 0.005 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(t / 0.25, 1));
        var source = Sum(Saw(seconds, pitch), Gain(Square(seconds, pitch, 0.5), 0.3));
        Curve cutoff = t => hz * (1.5 + brightness * (6 * Math.Exp(-t / 0.08) + 3));
        return Mul(LowPass(source, cutoff, 0.9), Adsr(seconds, 0.025, 0.12, 0.75, Math.Min(0.15, seconds / 3)));
    }

    /// <summary>A bright plucked note (harp or celesta like): three sine partials, the higher ones dying faster.</summary>
    public static double[] Pluck(double hz, double seconds, double tau = 0.25) =>
        Sum(
            Mul(Sine(seconds, Const(hz)), Decay(seconds, 0.002, tau)),
            Mul(Sine(seconds, Const(hz * 2)), Decay(seconds, 0.002, tau * 0.5)),
            Gain(Mul(Sine(seconds, Const(hz * 3)), Decay(seconds, 0.002, tau * 0.25)), 0.5));

    /// <summary>A struck metal: inharmonic partials (ratio, gain, decay time) over a fundamental.</summary>
    public static double[] Bell(double hz, double seconds, params (double Ratio, double Gain, double Tau)[] partials)
    {
        var parts = partials.Select(p => Gain(Mul(Sine(seconds, Const(hz * p.Ratio)), Decay(seconds, 0.001, p.Tau)), p.Gain));
        return Sum([.. parts]);
    }

    /// <summary>A low drum-like hit: a sine whose pitch drops fast.</summary>
    public static double[] Thump(double fromHz, double toHz, double seconds, double tau) =>
        Mul(Sine(seconds, Glide(fromHz, toHz, seconds * 0.4)), Decay(seconds, 0.002, tau));

    /// <summary>Filtered noise under a decay: clicks, cracks, hiss and crunch.</summary>
    public static double[] NoiseHit(Rng rng, double seconds, double lowHz, double highHz, double tau) =>
        Mul(LowPass(HighPass(Noise(seconds, rng), Const(lowHz)), Const(highHz)), Decay(seconds, 0.001, tau));

    /// <summary>A cymbal-like shimmer: bright noise with a long tail.</summary>
    public static double[] Shimmer(Rng rng, double seconds, double tau) =>
        Mul(HighPass(Noise(seconds, rng), Const(6000), 0.6), Decay(seconds, 0.003, tau));
}
