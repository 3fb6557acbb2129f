namespace Engine;

/// <summary>
/// The random source of looks (particles, camera shake): one per runtime, apart from the game's own
/// seeded source, so that how much dust a crash throws never changes what the game draws next. A
/// seeded runtime seeds it too, so a seeded run looks the same every time.
/// </summary>
public sealed class EffectRandom
{
    private const int SeedSalt = 0x5F3759DF;

    private EffectRandom(Runtime runtime) =>
        Source = runtime.Options.RandomSeed is int seed ? new Random(seed ^ SeedSalt) : new Random();

    public Random Source { get; }

    public static Random Of(Runtime runtime) => runtime.GetService(static r => new EffectRandom(r)).Source;
}
