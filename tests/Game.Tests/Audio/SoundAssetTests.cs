/*
 * Compares the committed sound clips with fresh output of the generator and measures their
 * samples. Generator.ClipNames supplies the cases for the per-clip test and is itself held to a
 * fixed list, while RepositoryPaths.Sounds locates the committed files. Since the comparison is
 * byte for byte, a generator change that alters a clip needs that clip regenerated in the same
 * change.
 */
using SoundGen;

namespace GameTests.Audio;

/// <summary>The committed clips under assets/Sound: exactly what the generator makes, and clean to play.</summary>
public sealed class SoundAssetTests
{
    // −1 dBFS on the 16-bit scale.
    private const int PeakLimit = 29204;

    public static TheoryData<string> ClipNames => [.. Generator.ClipNames];

    [Fact]
    public void TheCommittedClipsAreExactlyWhatTheGeneratorMakes()
    {
        var folder = Directory.CreateTempSubdirectory("tuyul-soundgen-");
        try
        {
            Generator.WriteAll(folder.FullName);

            var committed = Directory.GetFiles(RepositoryPaths.Sounds, "*.wav").Select(Path.GetFileName).Order().ToArray();
            var generated = Directory.GetFiles(folder.FullName).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(generated, committed);
            // The names were compared first, so each generated file is known to have a committed
            // one to read here.
            var stale = generated
                .Where(name => !File.ReadAllBytes(Path.Combine(folder.FullName, name!)).AsSpan()
                    .SequenceEqual(File.ReadAllBytes(Path.Combine(RepositoryPaths.Sounds, name!))))
                .ToArray();
            Assert.True(stale.Length == 0, $"Stale: {string.Join(", ", stale)}. Regenerate with: dotnet run --project tools/SoundGen");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheGameHasItsSeventeenClipsByName()
    {
        Assert.Equal(
            [
                "Bike_Moving", "Button_Accept", "Button_Negative", "BuyButton", "Coin_Sound", "Frenzy_Bicycle_Bell",
                "Frenzy_Flying_Launch_Sound", "Green_Smash_Scream_Sound", "Green_Smash_Sound", "Lose", "PlayerCrash", "PopUpCartoon",
                "Super_Sayan", "UseUltimate", "Win", "Win3", "sfx_bomb_explode",
            ],
            Generator.ClipNames.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EachClipIsShortUnclippedCentredAndStartsAndEndsQuietly(string name)
    {
        var clip = WavFile.Read(Path.Combine(RepositoryPaths.Sounds, name + ".wav"));
        var s = clip.Samples;

        Assert.Equal((44100, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.Length, 0.1f, 3f);
        int peak = 0;
        // A three-second clip has 132300 samples, whose sum can pass the range of an int.
        long sum = 0;
        foreach (short v in s)
        {
            // Widened before Abs, which throws for a short of -32768.
            peak = Math.Max(peak, Math.Abs((int)v));
            sum += v;
        }
        // The lower bound, 7301, fails a clip that is nearly silent.
        Assert.InRange(peak, PeakLimit / 4, PeakLimit);
        Assert.InRange(sum / (double)s.Length, -33, 33); // DC below 0.1 % of full scale
        if (!Generator.IsLoop(name))
        {
            // A one-shot that starts or stops away from zero clicks.
            Assert.InRange((int)s[0], -64, 64);
            Assert.InRange((int)s[^1], -64, 64);
        }
    }

    [Fact]
    public void TheRidingLoopWrapsAroundWithoutAClick()
    {
        Assert.Equal(["Bike_Moving"], Generator.ClipNames.Where(Generator.IsLoop));
        var s = WavFile.Read(Path.Combine(RepositoryPaths.Sounds, "Bike_Moving.wav")).Samples.ToArray();
        Assert.Equal(88200, s.Length);

        // The seam must look like any other step, in value and in slope.
        var steps = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Order().ToArray();
        // A bend is how far a sample leaves the straight line through the two before it: 10, 20,
        // 25 gives 25 - 40 + 10, so 5.
        var bends = Enumerable.Range(2, s.Length - 2).Select(i => Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2])).Order().ToArray();
        // Entry 79379 of the 88199 sorted steps, so about nine in ten are no larger; the limit
        // follows the clip's own movement.
        int typicalStep = steps[steps.Length * 9 / 10];
        int typicalBend = bends[bends.Length * 9 / 10];

        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, typicalStep);
        // Two bends span the seam, one ending on the first sample and one on the second, so both
        // are checked.
        Assert.InRange(Math.Abs(s[0] - 2 * s[^1] + s[^2]), 0, typicalBend);
        Assert.InRange(Math.Abs(s[1] - 2 * s[0] + s[^1]), 0, typicalBend);
    }
}
