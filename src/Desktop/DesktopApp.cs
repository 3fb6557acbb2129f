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

    private PlatformServices? services;

    public DesktopApp(CommandLineOptions options)
    {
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
        Runtime = new Runtime(new RuntimeOptions
        {
#if DEBUG
            DevelopmentBuild = true,
#endif
            Version = Version,
            DataDirectory = DataDirectory,
            Settings = settings,
            RandomSeed = options.Seed,
        });
        Log.Info($"Tuyul {Runtime.Options.Version} ({(options.Headless ? "headless" : "window")}), data in {DataDirectory}");
    }

    /// <summary>The release's version (Directory.Build.props), without the build's source revision.</summary>
    public static string Version { get; } =
        (typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0").Split('+')[0];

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
    /// Builds the game's scene, with the advert network's overlay over it, handing the runtime the
    /// platform services it calls. The app disposes their advert network when it ends.
    /// </summary>
    public void LoadScene(PlatformServices platform)
    {
        services = platform;
        GameScene.Install(Runtime, platform);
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
