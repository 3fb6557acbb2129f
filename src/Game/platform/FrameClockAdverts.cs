/// <summary>
/// The desktop's simulated advert network on a clock that moves only with the frames, with no
/// thread of its own: every load, countdown and close falls at the start of the same frame in every
/// run of a seed, whatever the machine's load. Headless runs and the headless input monkey hand it
/// to the runtime with its services (<see cref="PlatformServices.Headless"/>) and call
/// <see cref="Advance"/> before each frame.
/// </summary>
public sealed class FrameClockAdverts : IDisposable
{
    private readonly FrameClock clock = new();

    private FrameClockAdverts(SimulatedAdSettings settings)
    {
        Network = DesktopAdverts.Stepped(settings, clock);
    }

    public DesktopAdverts Network { get; }

    /// <summary>
    /// A frame-clock network seeded by <paramref name="seed"/> (a fresh seed when null), with the
    /// settings the environment gives (read through <paramref name="readEnvironment"/>, the
    /// process's environment when null).
    /// </summary>
    public static FrameClockAdverts Create(int? seed, Func<string, string?>? readEnvironment = null) =>
        new(SimulatedAdSettings.FromEnvironment(readEnvironment) with { Seed = seed });

    /// <summary>Moves the network's clock on by one frame's time and raises what fell due.</summary>
    public void Advance(double seconds)
    {
        clock.Advance(seconds);
        Network.RaiseDueEvents();
    }

    public void Dispose() => Network.Dispose();
}
