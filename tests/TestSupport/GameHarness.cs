using Engine;

namespace TestSupport;

/// <summary>
/// Boots the real game scene in the headless host: fixed 1/30 s frames, a seeded random source,
/// settings in memory (hand one in to play a "restart" over the same storage) and the fake
/// services, or the desktop's own platform layer (<c>desktopLayer</c>). Tests step it, drive its
/// input and read its components.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly FakeVideoDecoder videoDecoder = new();
    private readonly string? scratchDirectory;
    private bool disposed;

    /// <param name="dataDirectory">The data folder files are written into (clips), or none.</param>
    /// <param name="services">Changes the set of fakes the game is handed (a real service in place of one).</param>
    /// <param name="developmentBuild">False runs the game as a release build does (no information or warning lines).</param>
    /// <param name="desktopLayer">
    /// Hands the game the desktop's own platform layer where a player's run has it, in place of the
    /// fakes: the simulated advert network on the frames' clock (seeded with <paramref name="seed"/>,
    /// advanced before each frame, so runs repeat exactly), the analytics file, the vibration, the
    /// battery and the audio pause. Without a <paramref name="dataDirectory"/> it writes into a
    /// scratch folder removed with the harness. The services that reach outside the process (HTTP,
    /// the browser, reminders, the social and attribution SDKs, the share bridge) stay fakes.
    /// </param>
    public GameHarness(int seed = 1, MemorySettingsBackend? storage = null, Action<Runtime>? beforeBuild = null, bool boot = true, Action? scene = null, MemoryTextCacheBackend? cache = null, Func<PlatformServices, PlatformServices>? services = null, string? dataDirectory = null, bool developmentBuild = true, bool desktopLayer = false)
    {
        Storage = storage ?? new MemorySettingsBackend();
        Cache = cache ?? new MemoryTextCacheBackend();
        // Room for a long run's lines, so that keeping them does not count as the game's garbage.
        LogLines = new MemoryLogSink(capacity: 4096);
        Log.AddSink(LogLines);
        if (desktopLayer && dataDirectory == null)
        {
            dataDirectory = scratchDirectory = Directory.CreateTempSubdirectory("tuyul-harness").FullName;
        }
        try
        {
            Runtime = new Runtime(new RuntimeOptions
            {
                DevelopmentBuild = developmentBuild,
                RandomSeed = seed,
                DataDirectory = dataDirectory ?? "",
                Settings = new SettingsStore(Storage, Cache),
                LocalClock = () => Now,
            });
        }
        catch
        {
            Log.RemoveSink(LogLines);
            throw;
        }
        // No test may start the machine's ffmpeg: its timing would decide what the test sees.
        Runtime.VideoDecoder = videoDecoder;
        Host = new HeadlessHost(Runtime);
        try
        {
            var set = desktopLayer ? DesktopLayer(seed) : Fakes();
            Services = services?.Invoke(set) ?? set;
            GameScene.Install(Runtime, Services);
            beforeBuild?.Invoke(Runtime);
            if (boot)
            {
                Runtime.LoadScene(scene ?? GameScene.Build);
                // The first frame runs every start hook (the profile loads there).
                Host.Step();
            }
        }
        catch
        {
            // A harness that cannot start must not leave its runtime behind for the next test.
            Dispose();
            throw;
        }
    }

    public Runtime Runtime { get; }

    /// <summary>The platform services the game was handed: the fakes below unless the test changed some.</summary>
    public PlatformServices Services { get; }

    public FakeVibration Vibration { get; } = new();

    public FakeBattery Battery { get; } = new();

    public FakeAdverts Adverts { get; } = new();

    public FakeAnalytics Analytics { get; } = new();

    public FakeNotifications Notifications { get; } = new();

    public FakeHttp Http { get; } = new();

    public FakeUrlOpener Urls { get; } = new();

    public FakeSocialPlatform Social { get; } = new();

    public FakeSocialSdk SocialSdk { get; } = new();

    public FakeAttribution Attribution { get; } = new();

    public FakeAndroidBridge AndroidBridge { get; } = new();

    /// <summary>The engine's global audio pause as the game asks for it.</summary>
    public FakeAudioPause AudioPause { get; } = new();

    public HeadlessHost Host { get; }

    /// <summary>The desktop's simulated advert network on the frames' clock, when the harness runs the desktop layer.</summary>
    public FrameClockAdverts? DesktopAdverts { get; private set; }

    /// <summary>The tests' set: a fake for every service, so that no test reaches the machine's own.</summary>
    private PlatformServices Fakes() => new()
    {
        Vibration = Vibration,
        Battery = Battery,
        Adverts = Adverts,
        Analytics = Analytics,
        Notifications = Notifications,
        SetAudioPaused = AudioPause.Set,
        Http = Http,
        Urls = Urls,
        Social = Social,
        SocialSdk = SocialSdk,
        Attribution = Attribution,
        AndroidBridge = AndroidBridge,
        // The machine's environment must not point a test at a real server.
        ReadEnvironment = static _ => null,
    };

    /// <summary>The desktop's own layer where a player's run has it; fakes for what would leave the process.</summary>
    private PlatformServices DesktopLayer(int seed)
    {
        // The machine's environment must not change the network's timing.
        var adverts = FrameClockAdverts.Create(seed, static _ => null);
        DesktopAdverts = adverts;
        Host.BeforeFrame = () => adverts.Advance(Host.FrameTime);
        var desktop = PlatformServices.Headless(adverts);
        return Fakes() with
        {
            Vibration = desktop.Vibration,
            Battery = desktop.Battery,
            Adverts = desktop.Adverts,
            Analytics = desktop.Analytics,
            SetAudioPaused = desktop.SetAudioPaused,
        };
    }

    /// <summary>
    /// Video passes fail at once with "Connection refused"; by default they wait frameless until
    /// stopped, as from a server that does not answer, so a player stays in its starting state.
    /// </summary>
    public bool VideosRefused
    {
        get => videoDecoder.Refuse;
        set => videoDecoder.Refuse = value;
    }

    /// <summary>Every log line written while the harness lives.</summary>
    public MemoryLogSink LogLines { get; }

    /// <summary>Where the settings live; survives the harness, so a second one can "restart".</summary>
    public MemorySettingsBackend Storage { get; }

    /// <summary>Where the cached downloads live; hand it to a second harness with the storage to "restart".</summary>
    public MemoryTextCacheBackend Cache { get; }

    /// <summary>The local wall-clock time the game sees.</summary>
    public DateTime Now { get; set; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    public UIManager UI => UIManager.Instance;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Moves the local clock on; reminders that come due meanwhile are shown.</summary>
    public void PassTime(TimeSpan by)
    {
        Now += by;
        Notifications.AdvanceTo(Now);
    }

    public bool RunUntil(Func<bool> condition, float maxGameSeconds = 30f) => Host.RunUntil(condition, maxGameSeconds);

    public void PressBack() => Host.PressBack();

    /// <summary>A key pressed and let go between two frames, as a quick keystroke is.</summary>
    public void PressKey(Key key)
    {
        Host.Input.PressKey(key);
        Host.Input.ReleaseKey(key);
    }

    /// <summary>Presses and releases the pointer over a control's middle on two frames, as a finger does.</summary>
    public void Tap(Button control)
    {
        var at = control.RectTransform.ScreenRect.Center;
        Host.Input.PressPointer(at);
        Step();
        Host.Input.ReleasePointer(at);
        Step();
    }

    public void SendApplicationPause(bool paused) => Host.SendApplicationPause(paused);

    public T? Find<T>()
        where T : class => SceneObject.FindObjectOfType<T>();

    /// <summary>A scene of the screen hub alone, for looking at one piece of the game by itself.</summary>
    public static void HubOnly() => new SceneObject("UIManager").AddComponent<UIManager>();

    /// <summary>Error lines written so far (a clean run writes none).</summary>
    public IEnumerable<string> Errors => LogLines.Messages(LogLevel.Error);

    /// <summary>
    /// Runs until the main menu shows with its stage loaded; otherwise disposes the harness and
    /// fails, so a boot that goes wrong fails its own test and no other.
    /// </summary>
    public GameHarness BootToMenu(float maxGameSeconds = 20f)
    {
        bool booted;
        try
        {
            booted = RunUntil(() => UIManager.Instance is { currState: UIManager.UISTATE.MAINMENU }
                && GameManager.Instance is { } gm && gm.target.Exists(), maxGameSeconds);
        }
        catch
        {
            Dispose();
            throw;
        }
        if (!booted)
        {
            string state = UIManager.Instance is { } ui ? ui.currState.ToString() : "no screen hub";
            long frames = Runtime.Clock.FrameCount;
            Dispose();
            throw new InvalidOperationException($"The game did not reach its main menu with the stage loaded within {maxGameSeconds} game seconds ({frames} frames; screen state {state}).");
        }
        return this;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            Host.Dispose();
        }
        finally
        {
            DesktopAdverts?.Dispose();
            videoDecoder.Dispose();
            Log.RemoveSink(LogLines);
            if (scratchDirectory != null)
            {
                try
                {
                    Directory.Delete(scratchDirectory, recursive: true);
                }
                catch (IOException)
                {
                    // A file still held open; the system's temporary folder is cleared in time.
                }
            }
        }
    }
}
