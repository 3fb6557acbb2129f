/// <summary>
/// Every outside service the game calls, one interface each. A set names all of them (a set that
/// leaves one out does not compile), so no run silently falls back on a real service it was not
/// meant to reach. The desktop and headless sets are built here; the tests' set of fakes is in
/// the test support.
/// </summary>
public sealed record PlatformServices
{
    public required IVibration Vibration { get; init; }

    public required IBattery Battery { get; init; }

    public required IAdverts Adverts { get; init; }

    public required IAnalytics Analytics { get; init; }

    public required INotifications Notifications { get; init; }

    /// <summary>Pauses (true) or resumes (false) all game audio: the engine's global audio pause.</summary>
    public required Action<bool> SetAudioPaused { get; init; }

    /// <summary>HTTP GET off the main thread (the cross-promotion list).</summary>
    public required IHttp Http { get; init; }

    /// <summary>Hands an address to the system's browser.</summary>
    public required IUrlOpener Urls { get; init; }

    /// <summary>The platform's social service: the local user and the achievements.</summary>
    public required ISocialPlatform Social { get; init; }

    /// <summary>The social SDK: initialisation, app activation and its hide callback.</summary>
    public required ISocialSdk SocialSdk { get; init; }

    public required IAttribution Attribution { get; init; }

    /// <summary>Static calls on a device class by name; the desktop answers with its own stand-ins (the picture share among them).</summary>
    public required IAndroidBridge AndroidBridge { get; init; }

    /// <summary>Reads an environment variable (the service settings' overrides).</summary>
    public required Func<string, string?> ReadEnvironment { get; init; }

    /// <summary>
    /// The real desktop services, with the simulated advert network on its own worker thread
    /// (started with the first load). The caller disposes that network when the run ends.
    /// </summary>
    public static PlatformServices Desktop() =>
        OnTheDesktop(new DesktopAdverts(SimulatedAdSettings.FromEnvironment()));

    /// <summary>
    /// The desktop services of a run without a window: the same, but adverts load and close on
    /// the frames' clock (<paramref name="adverts"/>, advanced by the host before each frame), so a
    /// seed replays exactly.
    /// </summary>
    public static PlatformServices Headless(FrameClockAdverts adverts) => OnTheDesktop(adverts.Network);

    private static PlatformServices OnTheDesktop(IAdverts adverts) => new()
    {
        Vibration = new DesktopVibration(),
        Battery = new DesktopBattery(),
        Adverts = adverts,
        Analytics = new DesktopAnalytics(),
        Notifications = new DesktopNotifications(),
        SetAudioPaused = static paused => AudioListener.Pause = paused,
        Http = new DesktopHttp(),
        Urls = new DesktopUrlOpener(),
        Social = new DesktopSocialPlatform(),
        SocialSdk = new DesktopSocialSdk(),
        Attribution = new DesktopAttribution(),
        AndroidBridge = new DesktopAndroidBridge(),
        ReadEnvironment = Environment.GetEnvironmentVariable,
    };
}
