using System.Globalization;
using Engine;

namespace Previews;

/// <summary>A command line that cannot be run; the message says what is wrong with it.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>
/// One preview as the command line asked for it: its options, checked against the ones it takes,
/// and the runtime it runs in (a data folder, the log on the console and in that folder, the
/// stored settings).
/// </summary>
internal sealed class PreviewRun : IDisposable
{
    /// <summary>Frames run before the screenshot when --screenshot comes without --frames.</summary>
    public const int DefaultScreenshotFrames = 60;

    private readonly Dictionary<string, string?> values = [];
    private readonly ConsoleLogSink consoleSink = new();
    private FileLogSink? fileSink;
    private PlatformServices? services;
    private string? scratchFolder;

    private PreviewRun(Preview preview) => Preview = preview;

    public Preview Preview { get; }

    public bool Help { get; private set; }

    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    public string DataDirectory { get; private set; } = "";

    public Runtime Runtime { get; private set; } = null!;

    /// <summary>Reads the preview's options; throws <see cref="UsageException"/> for one it does not take or a value it cannot use.</summary>
    public static PreviewRun Parse(Preview preview, IReadOnlyList<string> args)
    {
        var run = new PreviewRun(preview);
        var known = Registry.OptionsOf(preview).ToDictionary(o => o.Name);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                (arg, inline) = (arg[..eq], arg[(eq + 1)..]);
            }
            if (arg is "--help" or "-h")
            {
                run.Help = true;
                continue;
            }
            if (!known.TryGetValue(arg, out var option))
            {
                throw new UsageException(arg.StartsWith('-') ? $"{preview.Name} takes no option '{arg}'." : $"unexpected argument '{arg}'.");
            }
            if (option.Value == null)
            {
                run.values[arg] = inline == null ? "" : throw new UsageException($"{arg} takes no value.");
                continue;
            }
            string value = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "");
            if (value.Length == 0)
            {
                throw new UsageException($"{arg} needs a value.");
            }
            if (option.Choices != null && !option.Choices.Contains(value))
            {
                throw new UsageException($"{arg} takes {string.Join(", ", option.Choices)}, not '{value}'.");
            }
            run.values[arg] = value;
        }
        run.Check();
        if (!run.Help)
        {
            foreach (var option in preview.Options.Where(o => o.Required && !run.values.ContainsKey(o.Name)))
            {
                throw new UsageException($"{preview.Name} needs {option.Synopsis}: {option.Text}.");
            }
            preview.Check?.Invoke(run);
        }
        return run;
    }

    /// <summary>The value given for an option, "" for a switch that was given, or null.</summary>
    public string? Get(string option) => values.GetValueOrDefault(option);

    public long? Frames => Number(Registry.Frames.Name, 1, long.MaxValue);

    public long? FrameStatsEvery => Number(Registry.FrameStats.Name, 1, long.MaxValue);

    public int? Seed => (int?)Number(Registry.Seed.Name, int.MinValue, int.MaxValue);

    public int? Stage => (int?)Number(Registry.Stage.Name, 1, int.MaxValue);

    /// <summary>Makes the data folder (a fresh one unless --data-dir names one), the log and the runtime.</summary>
    public void Start()
    {
        // A preview is for looking: leaving it must not set a reminder timer on this desktop (the game's own record still keeps it).
        Environment.SetEnvironmentVariable(DesktopNotifications.DESKTOP_SWITCH, "off");
        if (Get(Registry.DataDir.Name) is string folder)
        {
            DataDirectory = Path.GetFullPath(folder);
            Directory.CreateDirectory(DataDirectory);
        }
        else
        {
            scratchFolder = DataDirectory = Directory.CreateTempSubdirectory("tuyul-preview-").FullName;
        }
        fileSink = new FileLogSink(Path.Combine(DataDirectory, "tuyul.log"));
        Log.AddSink(consoleSink);
        Log.AddSink(fileSink);
        if (fileSink.Problem is string problem)
        {
            Log.Warning(problem);
        }
        var settings = new SettingsStore(
            new FileSettingsBackend(Path.Combine(DataDirectory, "settings.json")),
            new FileTextCacheBackend(Path.Combine(DataDirectory, "cache")));
        Runtime = new Runtime(new RuntimeOptions
        {
            DevelopmentBuild = true,
            DataDirectory = DataDirectory,
            Settings = settings,
            RandomSeed = Seed,
        });
        Log.Info($"Preview {Preview.Name}, data in {DataDirectory}");
    }

    /// <summary>Builds the game's own scene (at the stage asked for), as the game boots it.</summary>
    public void GameScene()
    {
        if (Stage is int stage)
        {
            // Before the screen hub starts, so the boot reads the profile already at that stage.
            var profile = UserData.Load();
            profile.level = stage;
            profile.Save();
            Log.Info($"Profile set to stage {stage}");
        }
        global::GameScene.Build();
        AdvertOverlay.Create();
    }

    /// <summary>
    /// Shows a scene in a window until it is closed, the frames asked for have run or the
    /// screenshot is saved; <paramref name="attach"/> adds to the host once the scene is built.
    /// </summary>
    /// <returns>The exit code: 1 when a screenshot was asked for and none was saved.</returns>
    public int ShowWindow(Action build, Action<WindowHost>? attach = null)
    {
        using var host = OpenWindow(FrameStatsEvery != null, build);
        attach?.Invoke(host);
        if (FrameStatsEvery is long every)
        {
            Desktop.FrameStatsPrinter.Attach(host, every);
        }
        string? screenshot = Get(Registry.Screenshot.Name);
        long frames = Frames ?? (screenshot != null ? DefaultScreenshotFrames : long.MaxValue);
        if (screenshot != null)
        {
            host.RequestScreenshot(screenshot, frames);
        }
        long ran = host.Run(frames);
        if (screenshot != null && host.SavedScreenshots.Count == 0)
        {
            Log.Error($"No screenshot was saved (the run ended after {ran} of {frames} frames).");
            return 1;
        }
        return 0;
    }

    /// <summary>A window on the runtime, its scene built while it opens (none when <paramref name="build"/> is null), with sound where there is a device.</summary>
    public WindowHost OpenWindow(bool unthrottled, Action? build)
    {
        var host = new WindowHost(Runtime, new WindowHostOptions
        {
            Width = Width,
            Height = Height,
            Title = $"Tuyul preview: {Preview.Name}",
            Unthrottled = unthrottled,
            BuildScene = build == null ? null : () => LoadScene(build),
        });
        Runtime.Audio.Backend = RaylibAudioBackend.Create();
        return host;
    }

    /// <summary>What a preview changes in the desktop's platform services before its scene gets them (nothing by default).</summary>
    public Func<PlatformServices, PlatformServices> Services { get; set; } = static desktop => desktop;

    /// <summary>Loads a scene with the game's resources and prefabs in place and the platform services handed in.</summary>
    public void LoadScene(Action build)
    {
        services = Services(PlatformServices.Desktop());
        global::GameScene.Install(Runtime, services);
        Runtime.LoadScene(build);
    }

    public void Dispose()
    {
        (services?.Adverts as IDisposable)?.Dispose();
        if (fileSink != null)
        {
            Log.RemoveSink(fileSink);
            Log.RemoveSink(consoleSink);
            fileSink.Dispose();
        }
        if (scratchFolder != null)
        {
            try
            {
                Directory.Delete(scratchFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still held for a moment; the system cleans its temporary folder.
            }
        }
    }

    private void Check()
    {
        if (Get(Registry.Size.Name) is string size)
        {
            var parts = size.ToLowerInvariant().Split('x');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                || w is < 90 or > 16384 || h is < 160 or > 16384)
            {
                throw new UsageException($"--size needs WIDTHxHEIGHT in pixels (at least 90x160), not '{size}'.");
            }
            (Width, Height) = (w, h);
        }
        // Read once here, so a bad number is refused before a window opens.
        _ = (Frames, FrameStatsEvery, Seed, Stage);
    }

    private long? Number(string option, long min, long max)
    {
        if (Get(option) is not string v)
        {
            return null;
        }
        return long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max
            ? n
            : throw new UsageException(min == 1 ? $"{option} needs a whole number above 0, not '{v}'." : $"{option} needs a whole number, not '{v}'.");
    }
}
