using Engine;

namespace SoundGen;

/// <summary>Turns the recipes into finished clips and WAV files.</summary>
public static class Generator
{
    /// <summary>The game's clip names, as the files are called without ".wav".</summary>
    public static IReadOnlyList<string> ClipNames { get; } = Recipes.All.Select(r => r.Name).ToArray();

    /// <summary>Whether the clip is made to loop seamlessly.</summary>
    public static bool IsLoop(string name) => Find(name).Loop;

    /// <summary>Synthesises one clip: 16-bit mono at 44.1 kHz.</summary>
    public static AudioClip Make(string name)
    {
        var recipe = Find(name);
        var samples = recipe.Make();
        if (!recipe.Loop)
        {
            // Below hearing, and a one-shot must not start or stop on a step.
            samples = Synth.Fade(Synth.HighPass(samples, Synth.Const(25)), 0.002, 0.01);
        }
        samples = Synth.Normalize(samples, recipe.PeakDb);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = AudioClip.ToPcm16(samples[i]);
        }
        return AudioClip.FromPcm16(name, pcm, 1, Synth.Rate);
    }

    /// <summary>Writes every clip into a folder as NAME.wav and returns the paths.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var paths = new List<string>();
        foreach (var name in ClipNames)
        {
            var path = Path.Combine(directory, name + ".wav");
            WavFile.Write(path, Make(name));
            paths.Add(path);
        }
        return paths;
    }

    private static Recipe Find(string name) =>
        Recipes.All.FirstOrDefault(r => r.Name == name) ?? throw new ArgumentException($"No recipe for clip '{name}'.", nameof(name));
}
