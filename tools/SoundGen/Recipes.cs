using static SoundGen.Instruments;
using static SoundGen.Synth;

namespace SoundGen;

/// <summary>How one clip is made: its name, its peak level and whether it is a seamless loop.</summary>
internal sealed record Recipe(string Name, double PeakDb, bool Loop, Func<double[]> Make);

/// <summary>
/// One recipe per game clip. The sound is a bright casual mobile game: short, clean, a little cartoonish.
/// Every recipe draws its randomness from its own fixed seed, so the files come out the same every run.
/// </summary>
internal static class Recipes
{
    public static readonly IReadOnlyList<Recipe> All =
    [
        new("Button_Accept", -6, false, ButtonAccept),
        new("Button_Negative", -6, false, ButtonNegative),
        new("UseUltimate", -1.5, false, UseUltimate),
        new("Win", -1.5, false, Win),
        new("BuyButton", -2, false, BuyButton),
        new("PlayerCrash", -1.5, false, PlayerCrash),
        new("sfx_bomb_explode", -1.2, false, BombExplode),
        new("Win3", -1.5, false, Win3),
        new("Coin_Sound", -7, false, CoinSound),
        new("Lose", -4, false, Lose),
        new("Frenzy_Bicycle_Bell", -2, false, BicycleBell),
        new("Frenzy_Flying_Launch_Sound", -2, false, FlyingLaunch),
        new("Green_Smash_Scream_Sound", -1.2, false, SmashScream),
        new("Green_Smash_Sound", -2, false, SmashSwell),
        new("Super_Sayan", -1.5, false, SuperSayan),
        new("PopUpCartoon", -3, false, PopUpCartoon),
        new("Bike_Moving", -6, true, BikeMoving),
    ];

    // MIDI note numbers of the notes the tunes use.
    private const int G3 = 55, Ab3 = 56, A3 = 57, Bb3 = 58, C4 = 60, D4 = 62, F4 = 65, G4 = 67, A4 = 69, B4 = 71;
    private const int C5 = 72, D5 = 74, E5 = 76, G5 = 79, A5 = 81, B5 = 83, C6 = 84, E6 = 88, G6 = 91, C7 = 96, E7 = 100, G7 = 103;

    /// <summary>A soft upward blip: a sine gliding up a fifth, with a faint octave for body.</summary>
    private static double[] ButtonAccept()
    {
        const double len = 0.16;
        Curve pitch = Glide(NoteHz(A5), NoteHz(E6), 0.045);
        var tone = Sum(Sine(len, pitch), Gain(Sine(len, t => pitch(t) * 2), 0.18), Gain(Triangle(len, pitch), 0.15));
        return LowPass(Mul(tone, Decay(len, 0.004, 0.05)), Const(6000));
    }

    /// <summary>Two lower notes stepping down a fourth: a gentle "nope".</summary>
    private static double[] ButtonNegative()
    {
        var track = new Track(0.27);
        foreach (var (note, at) in new[] { (G4, 0.0), (D4, 0.11) })
        {
            double hz = NoteHz(note);
            Curve pitch = Glide(hz, hz * 0.96, 0.12);
            var tone = Sum(Triangle(0.16, pitch), Gain(Square(0.16, pitch, 0.5), 0.12));
            track.Add(Mul(LowPass(tone, Const(2400)), Decay(0.16, 0.005, 0.06)), at);
        }
        return track.Samples;
    }

    /// <summary>A rising power-up: a noise whoosh sweeping up under a climbing chord, with sparkles near the top.</summary>
    private static double[] UseUltimate()
    {
        const double len = 1.4;
        var rng = new Rng(101);
        Curve swell = t => Math.Pow(Math.Clamp(t / 1.15, 0, 1), 1.6) * (t > 1.15 ? Math.Exp(-(t - 1.15) / 0.08) : 1);
        var whoosh = Mul(BandPass(Noise(len, rng), Glide(300, 5000, 1.15), 1.4), swell);
        Curve pitch = Glide(150, 900, 1.2);
        var chord = Sum(Saw(len, pitch), Saw(len, t => pitch(t) * 1.5 * 1.003), Gain(Sine(len, t => pitch(t) * 2), 0.6));
        var power = Mul(LowPass(chord, Glide(600, 6000, 1.2), 1.2), swell);
        var track = new Track(len).Add(whoosh, gain: 0.9).Add(power, gain: 0.3);
        for (int i = 0; i < 30; i++)
        {
            // Sparkles crowd towards the peak of the rise.
            double at = 0.4 + 0.95 * Math.Sqrt(rng.Next());
            double hz = rng.Range(2500, 7000);
            track.Add(Mul(Sine(0.12, Const(hz)), Decay(0.12, 0.001, 0.035)), at, rng.Range(0.08, 0.22));
        }
        return track.Samples;
    }

    /// <summary>A short major fanfare: four pickup notes climbing the C major chord, then the full chord held.</summary>
    private static double[] Win()
    {
        var rng = new Rng(202);
        var track = new Track(1.7);
        int[] pickup = [G4, C5, E5, G5];
        for (int i = 0; i < pickup.Length; i++)
        {
            track.Add(Brass(NoteHz(pickup[i]), 0.13), i * 0.12, 0.5);
        }
        double hit = pickup.Length * 0.12;
        foreach (int note in new[] { C5, E5, G5, C6 })
        {
            track.Add(Brass(NoteHz(note), 1.7 - hit, 1.2), hit, 0.3);
        }
        track.Add(Thump(120, 55, 0.4, 0.12), hit, 0.5);
        track.Add(Shimmer(rng, 1.0, 0.25), hit, 0.07);
        return track.Samples;
    }

    /// <summary>A longer triumphant fanfare: a sparkling arpeggio, brass walking F → G → C, and a held chord under a rippling arpeggio.</summary>
    private static double[] Win3()
    {
        var rng = new Rng(808);
        const double len = 2.9;
        var track = new Track(len);
        int[] run = [C5, E5, G5, C6, E6, G6];
        for (int i = 0; i < run.Length; i++)
        {
            track.Add(Pluck(NoteHz(run[i]), 0.5, 0.2), i * 0.06, 0.35);
        }
        double t0 = run.Length * 0.06 + 0.04;
        (int[] Chord, double Length)[] steps = [([F4, A4, C5], 0.3), ([G4, B4, D5], 0.3)];
        double at = t0;
        foreach (var (chord, length) in steps)
        {
            foreach (int note in chord)
            {
                track.Add(Brass(NoteHz(note), length + 0.03), at, 0.28);
            }
            at += length;
        }
        foreach (int note in new[] { C4, G4, C5, E5, G5 })
        {
            track.Add(Brass(NoteHz(note), len - at, 1.2), at, 0.22);
        }
        track.Add(Thump(110, 50, 0.5, 0.15), at, 0.6);
        track.Add(Shimmer(rng, 1.2, 0.3), at, 0.08);
        int[] ripple = [C6, E6, G6, C7];
        for (int i = 0; at + 0.08 * i < len - 0.6; i++)
        {
            track.Add(Pluck(NoteHz(ripple[i % ripple.Length]), 0.4, 0.15), at + 0.08 * i, 0.16);
        }
        // The held chord dies away rather than stopping.
        return Mul(track.Samples, t => t < len - 0.7 ? 1 : Math.Max(0, (len - t) / 0.7));
    }

    /// <summary>Cash register: the drawer's mechanical "ka" then the bell's "ching".</summary>
    private static double[] BuyButton()
    {
        var rng = new Rng(303);
        const double len = 0.9;
        var track = new Track(len);
        track.Add(NoiseHit(rng, 0.03, 1500, 6000, 0.006), 0, 0.7);
        track.Add(Thump(220, 140, 0.08, 0.02), 0, 0.6);
        track.Add(NoiseHit(rng, 0.02, 2500, 8000, 0.004), 0.035, 0.5);
        (double, double, double)[] partials = [(1, 1, 0.45), (2.01, 0.5, 0.3), (2.76, 0.35, 0.22), (3.95, 0.2, 0.14), (5.4, 0.12, 0.08)];
        track.Add(Bell(NoteHz(E7), len - 0.07, partials), 0.07, 0.45);
        track.Add(Bell(NoteHz(G7), len - 0.09, partials), 0.09, 0.3);
        track.Add(Shimmer(rng, 0.4, 0.1), 0.07, 0.15);
        return track.Samples;
    }

    /// <summary>A crunchy impact (thud, overdriven crunch, crack) followed by bits of debris rattling down.</summary>
    private static double[] PlayerCrash()
    {
        var rng = new Rng(404);
        const double len = 1.2;
        var track = new Track(len);
        track.Add(Thump(110, 40, 0.4, 0.12), 0, 0.9);
        var crunch = SoftClip(Mul(BandPass(Noise(0.3, rng), Const(1200), 0.7), Decay(0.3, 0.001, 0.07)), 4);
        track.Add(LowPass(crunch, Const(5000)), 0, 0.45);
        track.Add(NoiseHit(rng, 0.05, 2000, 9000, 0.012), 0, 0.5);
        for (int i = 0; i < 40; i++)
        {
            // Debris thins out and quietens as the pieces settle.
            double u = rng.Next();
            double at = 0.05 + 0.95 * u * u;
            var tick = Mul(BandPass(Noise(0.04, rng), Const(rng.Range(1500, 5000)), 8), Decay(0.04, 0.0005, rng.Range(0.003, 0.01)));
            track.Add(tick, at, rng.Range(0.3, 0.9) * (1.1 - at));
        }
        return track.Samples;
    }

    /// <summary>A boomy explosion: a crack, a deep falling boom, a saturated roar closing down, and a rumbling tail.</summary>
    private static double[] BombExplode()
    {
        var rng = new Rng(505);
        const double len = 1.6;
        var track = new Track(len);
        track.Add(NoiseHit(rng, 0.08, 1500, 12000, 0.02), 0, 0.6);
        track.Add(Thump(70, 28, 1.0, 0.35), 0, 1.0);
        var roar = Mul(LowPass(Brown(len, rng), Glide(2000, 200, 1.2), 0.8), Decay(len, 0.005, 0.45));
        track.Add(SoftClip(Gain(roar, 3), 2.5), 0, 0.55);
        var rumble = Mul(LowPass(Brown(len, rng), Const(150)), Decay(len, 0.05, 0.6));
        track.Add(rumble, 0, 1.2);
        return track.Samples;
    }

    /// <summary>The classic coin: a short B then a ringing E above it, on a bright square.</summary>
    private static double[] CoinSound()
    {
        const double len = 0.55;
        const double step = 0.075;
        Curve pitch = t => t < step ? NoteHz(B5) : NoteHz(E6);
        var tone = LowPass(Square(len, pitch, 0.5), Const(7000));
        // The second note rings a little louder; a 2 ms ramp keeps the step from clicking.
        Curve level = t => t < step - 0.002 ? Math.Min(t / 0.001, 1) * 0.85
            : t < step ? 0.85 + 0.15 * (t - step + 0.002) / 0.002
            : Math.Exp(-(t - step) / 0.16);
        return Mul(tone, level);
    }

    /// <summary>Sad trombone: three falling "wah"s and a long wobbling last note, each opened and closed like a plunger mute.</summary>
    private static double[] Lose()
    {
        const double len = 2.3;
        var track = new Track(len);
        (int Note, double At, double Length)[] notes = [(Bb3, 0, 0.36), (A3, 0.38, 0.36), (Ab3, 0.76, 0.36), (G3, 1.14, 1.16)];
        foreach (var (note, at, length) in notes)
        {
            double hz = NoteHz(note);
            bool last = length > 1;
            Curve pitch = last
                ? t => hz * (1 + 0.025 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(t / 0.3, 1)) * (t > 0.8 ? 1 - 0.03 * (t - 0.8) : 1)
                : t => hz * (1 - 0.01 * t);
            var source = Sum(Saw(length, pitch), Gain(Square(length, pitch, 0.5), 0.25));
            // The "wah": the mute opens quickly and closes again over the note.
            Curve mute = t => 350 + 1900 * Math.Sin(Math.PI * Math.Clamp(t / length, 0, 1)) * Math.Min(t / 0.06, 1);
            track.Add(Mul(LowPass(source, mute, 1.5), Adsr(length, 0.03, 0.1, 0.8, last ? 0.35 : 0.06)), at, 0.6);
        }
        return track.Samples;
    }

    /// <summary>A bicycle bell rung twice: a beating pair of partials gives the ring, higher ones the ding.</summary>
    private static double[] BicycleBell()
    {
        var rng = new Rng(606);
        const double len = 1.2;
        var track = new Track(len);
        (double, double, double)[] partials = [(1, 1, 0.45), (1.006, 0.7, 0.45), (2.33, 0.35, 0.18), (2.84, 0.2, 0.12), (3.9, 0.1, 0.07)];
        foreach (var (at, gain) in new[] { (0.0, 0.55), (0.2, 0.5) })
        {
            track.Add(NoiseHit(rng, 0.01, 4000, 12000, 0.002), at, 0.4 * gain);
            track.Add(Bell(2150, len - at, partials), at, gain);
        }
        return track.Samples;
    }

    /// <summary>A launch: a kick off the ground, then a whoosh rising past and a cartoon whistle climbing with it.</summary>
    private static double[] FlyingLaunch()
    {
        var rng = new Rng(707);
        const double len = 1.1;
        var track = new Track(len);
        track.Add(Thump(90, 50, 0.3, 0.09), 0, 0.7);
        Curve centre = t => t < 0.5 ? Glide(400, 3500, 0.5)(t) : Glide(3500, 1200, 0.6, 0.5)(t);
        Curve swell = Points((0, 0), (0.12, 0.6), (0.35, 1), (len, 0));
        track.Add(Mul(BandPass(Noise(len, rng), centre, 1.8), swell), 0, 0.9);
        Curve whistle = t => Glide(300, 1400, 0.6)(t) * (1 + 0.01 * Math.Sin(2 * Math.PI * 9 * t));
        track.Add(Mul(Sine(len, whistle), Points((0, 0), (0.1, 1), (0.6, 0.8), (len, 0))), 0, 0.18);
        return track.Samples;
    }

    /// <summary>A big low roar at the smash: an impact, then a rough growl voiced through "aah" formants.</summary>
    private static double[] SmashScream()
    {
        var rng = new Rng(909);
        const double len = 1.5;
        var track = new Track(len);
        track.Add(Thump(80, 35, 0.6, 0.2), 0, 0.9);
        track.Add(NoiseHit(rng, 0.1, 800, 7000, 0.025), 0, 0.45);
        var wobble = LowPass(Noise(len, rng), Const(12));
        Curve pitch = t => Glide(95, 70, 1.3)(t) * (1 + 3 * wobble[Math.Min(Frames(t), wobble.Length - 1)]);
        // Growl: the voice flutters at about 28 Hz, like a throat rattling.
        var voice = Mul(Sum(Saw(len, pitch), Gain(Noise(len, rng), 0.15)), t => 0.65 + 0.35 * Math.Sin(2 * Math.PI * 28 * t));
        var formants = Sum(BandPass(voice, Const(650), 4), Gain(BandPass(voice, Const(1100), 5), 0.7), Gain(BandPass(voice, Const(2400), 6), 0.3));
        var roar = SoftClip(Gain(formants, 4), 2);
        track.Add(Mul(roar, Adsr(len, 0.04, 0.3, 0.8, 0.55)), 0.02, 0.6);
        return track.Samples;
    }

    /// <summary>A swelling rumble and grunt: pitch, tremolo and level all grow as the creature swells.</summary>
    private static double[] SmashSwell()
    {
        var rng = new Rng(111);
        const double len = 1.5;
        Curve grow = t => 0.08 + 0.92 * Math.Pow(Math.Clamp(t / (len - 0.1), 0, 1), 1.5);
        var rumble = LowPass(Brown(len, rng), Const(120));
        Curve pitch = Glide(55, 90, len);
        var grunt = Sum(Saw(len, pitch), Gain(Square(len, t => pitch(t) * 0.5, 0.3), 0.3));
        var voiced = Sum(BandPass(grunt, Const(400), 3), Gain(BandPass(grunt, Const(800), 4), 0.5));
        double phase = 0;
        var tremolo = Envelope(len, t =>
        {
            phase += Glide(6, 14, len)(t) / Rate;
            return 0.75 + 0.25 * Math.Sin(2 * Math.PI * phase);
        });
        var mix = Sum(Gain(rumble, 1.5), Gain(SoftClip(Gain(voiced, 3), 1.5), 0.6));
        return Mul(Mul(Mul(mix, tremolo), grow), Adsr(len, 0.05, 0.01, 1, 0.08));
    }

    /// <summary>A charging aura: a detuned hum climbing an octave and a half, its tremolo quickening, crackle rising.</summary>
    private static double[] SuperSayan()
    {
        var rng = new Rng(222);
        const double len = 1.5;
        Curve pitch = Glide(110, 330, 1.4);
        var hum = Sum(Saw(len, pitch), Saw(len, t => pitch(t) * 1.006), Saw(len, t => pitch(t) * 0.994), Gain(Sine(len, t => pitch(t) * 2), 0.5));
        var bright = LowPass(hum, Glide(500, 5000, 1.4), 1.1);
        double phase = 0;
        var tremolo = Envelope(len, t =>
        {
            phase += Glide(6, 24, 1.4)(t) / Rate;
            return 0.7 + 0.3 * Math.Sin(2 * Math.PI * phase);
        });
        var crackle = new double[Frames(len)];
        for (int i = 0; i < crackle.Length; i++)
        {
            // Sparse pops that come thicker as the charge builds.
            crackle[i] = rng.Next() < 0.002 + 0.01 * Seconds(i) / len ? rng.Signed() : 0;
        }
        var aura = Sum(BandPass(Noise(len, rng), Const(3000), 2), Gain(BandPass(crackle, Const(4500), 3), 6));
        Curve level = t => Math.Min(t / 0.15, 1) * (0.4 + 0.6 * t / len);
        var mix = Sum(Gain(Mul(bright, tremolo), 0.35), Gain(aura, 0.25));
        return Mul(Mul(mix, level), Adsr(len, 0.01, 0.01, 1, 0.1));
    }

    /// <summary>A cartoon pop and a springy boing after it.</summary>
    private static double[] PopUpCartoon()
    {
        var rng = new Rng(333);
        const double len = 0.55;
        var track = new Track(len);
        track.Add(Mul(Sine(0.05, Glide(1400, 300, 0.025)), Decay(0.05, 0.001, 0.018)), 0, 0.8);
        track.Add(NoiseHit(rng, 0.02, 1000, 8000, 0.003), 0, 0.3);
        const double boingAt = 0.03;
        double boingLen = len - boingAt;
        Curve spring = t => Glide(180, 420, 0.12)(t) * (1 + 0.12 * Math.Exp(-t / 0.2) * Math.Sin(2 * Math.PI * 16 * t));
        var boing = Sum(Sine(boingLen, spring), Gain(Sine(boingLen, t => spring(t) * 2), 0.2));
        track.Add(Mul(boing, Decay(boingLen, 0.004, 0.15)), boingAt, 0.7);
        return track.Samples;
    }

    /// <summary>
    /// The riding loop, exactly 2 s: chain ticks, tyre hum and wind. Every periodic part fits a whole
    /// number of times (ticks at 14 Hz, hum at 90 Hz, wheel at 4 Hz, gusts at 0.5 and 1.5 Hz), noise is
    /// filtered around the loop, and whatever rings past the end comes back in at the start, so the
    /// loop's last sample runs straight on into its first.
    /// </summary>
    private static double[] BikeMoving()
    {
        var rng = new Rng(444);
        const double len = 2.0;
        int frames = Frames(len);
        var track = new Track(len);

        const int ticks = 28;
        int spacing = frames / ticks;
        for (int i = 0; i < ticks; i++)
        {
            var tick = Mul(BandPass(Noise(0.02, rng), Const(3200), 6), Decay(0.02, 0.0005, 0.004));
            // Each pedal stroke pulls the chain a little harder; ticks sit between loop points.
            double accent = i % 7 == 0 ? 1.0 : rng.Range(0.45, 0.7);
            track.AddWrapped(tick, i * spacing + spacing / 2, 0.9 * accent);
        }

        var tyreNoise = Circular(Noise(len, rng), x => LowPass(HighPass(x, Const(60)), Const(300)));
        var hum = Sum(Gain(tyreNoise, 2.2), Gain(Sine(len, Const(90)), 0.12), Gain(Sine(len, Const(180)), 0.04));
        track.Add(Mul(hum, t => 0.8 + 0.2 * Math.Sin(2 * Math.PI * 4 * t)));

        var wind = Circular(Noise(len, rng), x => LowPass(HighPass(x, Const(800)), Const(4000)));
        track.Add(Mul(wind, t => 0.05 + 0.03 * Math.Sin(2 * Math.PI * 0.5 * t) + 0.015 * Math.Sin(2 * Math.PI * 1.5 * t + 1)));

        return RemoveMean(track.Samples);
    }
}
