/// <summary>
/// The desktop's simulated advert network on a clock that moves only with the frames, with no
/// thread of its own: every load, countdown and close falls at the start of the same frame in every
/// run of a seed, whatever the machine's load. Headless runs and the headless input monkey install
/// it before the scene is built and call <see cref="Advance"/> before each frame.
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
    /// Replaces the platform's advert service with a frame-clock network seeded by
    /// <paramref name="seed"/> (a fresh seed when null), with the environment's settings.
    /// </summary>
    public static FrameClockAdverts Install(int? seed)
    {
        (Platform.Adverts as DesktopAdverts)?.Dispose();
        var adverts = new FrameClockAdverts(SimulatedAdSettings.FromEnvironment(Platform.ReadEnvironment) with { Seed = seed });
        Platform.Adverts = adverts.Network;
        return adverts;
    }

    /// <summary>Moves the network's clock on by one frame's time and raises what fell due.</summary>
    public void Advance(double seconds)
    {
        clock.Advance(seconds);
        Network.RaiseDueEvents();
    }

    public void Dispose() => Network.Dispose();
}
