using System.Reflection;
using Engine;

namespace Desktop;

/// <summary>
/// The desktop application around one runtime: its data folder, the log (console and a file in
/// the data folder), the stored settings (settings.json there) and the runtime options. Hosts run
/// the runtime; <see cref="LoadScene"/> is the one place that names the scene.
/// </summary>
internal sealed class DesktopApp : IDisposable
{
    public const string SettingsFileName = "settings.json";
    public const string LogFileName = "tuyul.log";
    public const string CacheFolderName = "cache";
    private const long LogRotateBytes = 2 * 1024 * 1024;

    private readonly ConsoleLogSink consoleSink = new();
    private readonly FileLogSink fileSink;
    private readonly DataFolderLock folderLock;
    private readonly CommandLineOptions options;

    private readonly string? riderDemo;
    private PlatformServices? services;

    public DesktopApp(CommandLineOptions options)
    {
        riderDemo = options.RiderDemo;
        this.options = options;
        DataDirectory = DataFolder.Prepare(options.DataDirectory ?? DefaultDataDirectory());
        // Before anything in the folder is touched: a second copy must change nothing, its log included.
        folderLock = DataFolderLock.Acquire(DataDirectory);
        string logPath = Path.Combine(DataDirectory, LogFileName);
        RotateLog(logPath);
        fileSink = new FileLogSink(logPath);
        Log.AddSink(consoleSink);
        Log.AddSink(fileSink);
        if (fileSink.Problem is string problem)
        {
            // The game runs on without its log file; the console still has every line.
            Log.Warning(problem);
        }

        var settings = new SettingsStore(
            new FileSettingsBackend(Path.Combine(DataDirectory, SettingsFileName)),
            new FileTextCacheBackend(Path.Combine(DataDirectory, CacheFolderName)));
        var version = typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0";
        Runtime = new Runtime(new RuntimeOptions
        {
#if DEBUG
            DevelopmentBuild = true,
#endif
            Version = version.Split('+')[0],
            DataDirectory = DataDirectory,
            Settings = settings,
            RandomSeed = options.Seed,
        });
        Log.Info($"Tuyul {Runtime.Options.Version} ({(options.Headless ? "headless" : "window")}), data in {DataDirectory}");
    }

    public string DataDirectory { get; }

    public Runtime Runtime { get; }

    /// <summary>$XDG_DATA_HOME/tuyul when that is set to an absolute path, else ~/.local/share/tuyul.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "tuyul");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tuyul");
    }

    /// <summary>
    /// Builds the scene the application shows, handing the runtime the platform services it
    /// calls: the game, with the advert network's overlay over it; or one of the previews (the
    /// rider, the widgets demo, or one of the game's screens over the stand-in world). The app
    /// disposes their advert network when it ends.
    /// </summary>
    public void LoadScene(PlatformServices platform, DemoAdvert? widgetsDemo = null, string? screensDemo = null, string? promoVideo = null)
    {
        if (widgetsDemo != null)
        {
            platform = WidgetsDemo.Services(platform);
        }
        else if (screensDemo != null)
        {
            platform = ScreensDemo.Services(platform);
        }
        services = platform;
        GameScene.Install(Runtime, platform);
        if (options.SceneryDemo is int theme)
        {
            Runtime.LoadScene(() => SceneryDemo.Build(theme, options.SceneryView));
            return;
        }
        if (riderDemo != null)
        {
            Runtime.LoadScene(() => RiderDemo.Build(riderDemo));
            return;
        }
        if (widgetsDemo is DemoAdvert advert)
        {
            Runtime.LoadScene(() =>
            {
                PlaceholderScene.Build(labels: false);
                WidgetsDemo.Build(advert);
            });
            return;
        }
        if (screensDemo != null)
        {
            Runtime.LoadScene(() =>
            {
                PlaceholderScene.Build(labels: false);
                ScreensDemo.Build(screensDemo, promoVideo);
            });
            return;
        }
        Runtime.LoadScene(() =>
        {
            if (options.Stage is int stage)
            {
                // Before the screen hub starts, so the boot reads the profile already at that stage.
                var profile = UserData.Load();
                profile.level = stage;
                profile.Save();
                Log.Info($"Profile set to stage {stage}");
            }
            GameScene.Build();
            AdvertOverlay.Create();
        });
    }

    public void Dispose()
    {
        // The simulated network's worker must not outlive the game that listens to it.
        (services?.Adverts as IDisposable)?.Dispose();
        Log.RemoveSink(fileSink);
        Log.RemoveSink(consoleSink);
        fileSink.Dispose();
        folderLock.Dispose();
    }

    /// <summary>Keeps one older log beside the current one, so the file cannot grow without end.</summary>
    private static void RotateLog(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > LogRotateBytes)
            {
                File.Move(path, path + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another instance holds it, or the folder refuses the rename; appending to the long log is harmless.
        }
    }
}
