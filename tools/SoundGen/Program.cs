/*
 * Generates every clip into the output folder, then reads each file back, so the printed length
 * and peak describe what was stored.
 */
using Engine;
using SoundGen;

// Usage: dotnet run --project tools/SoundGen [output folder]   (default: the repository's assets/Sound)
string output = args.Length > 0 ? args[0] : Path.Combine(FindRepositoryRoot(), "assets", "Sound");
foreach (var path in Generator.WriteAll(output))
{
    var clip = WavFile.Read(path);
    int peak = 0;
    foreach (short s in clip.Samples)
    {
        // Widening first matters: Math.Abs on the short -32768 would throw. That sample counts as
        // 32768, or 0 dBFS.
        peak = Math.Max(peak, Math.Abs((int)s));
    }
    Console.WriteLine($"{clip.Name,-28} {clip.Length,6:0.000} s  peak {20 * Math.Log10(peak / 32768.0),6:0.0} dBFS");
}
Console.WriteLine($"wrote {Generator.ClipNames.Count} clips to {output}");

static string FindRepositoryRoot()
{
    // Parent is null above the root, which ends the climb.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tuyul.slnx")))
        {
            return dir.FullName;
        }
    }
    throw new InvalidOperationException("Run inside the repository, or name the output folder.");
}
