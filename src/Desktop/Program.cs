using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The game time of each frame of a --save-clip run in the window: the headless host's.</summary>
    private const float ClipFrameTime = 1f / 30f;

    public static int Main(string[] args)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"tuyul: {e.Message}");
            Console.Error.WriteLine("Try 'tuyul --help' for the options.");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"tuyul {DesktopApp.Version}");
            return ExitOk;
        }
        if (options.Monkey != null)
        {
            options = MonkeyRun.Prepare(options);
        }
        if (options.PhysicsThreads is int threads)
        {
            PhysicsWorld.ThreadCount = threads;
        }
        BalanceReport? report = null;
        if (options.ReportDirectory is string reportFolder)
        {
            try
            {
                report = BalanceReport.Open(reportFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"tuyul: --report cannot write into '{reportFolder}': {e.Message}");
                return ExitUsage;
            }
        }
        using var reportFile = report;
        if (options.SaveClipDirectory is string clipDirectory)
        {
            if (ClipEncoder.FindFfmpeg(Environment.GetEnvironmentVariable) == null)
            {
                Console.Error.WriteLine($"tuyul: --save-clip needs ffmpeg: none on PATH (or {ClipEncoder.FFMPEG_VARIABLE} is set empty).");
                return ExitFailed;
            }
            try
            {
                // Before a stage is played for nothing.
                Directory.CreateDirectory(clipDirectory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"tuyul: --save-clip cannot write into '{clipDirectory}': {e.Message}");
                return ExitUsage;
            }
        }
                if (!options.Headless && WindowHost.DisplayProblem() is string problem)
        {
            Console.Error.WriteLine($"tuyul: {problem}");
            return ExitFailed;
        }

        DesktopApp created;
        try
        {
            created = new DesktopApp(options);
        }
        catch (DataFolderInUseException e)
        {
            return RefuseSecondCopy(options, e);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"tuyul: {e.Message}");
            // Started from the desktop there is no terminal to read that line in.
            return options.Headless
                ? ExitUsage
                : FaultScreen.Show(options, "CAN'T START", e.Message, "Close this window to quit. The game keeps its progress in that folder: mend it, or start the game with --data-dir and another one.", ExitUsage);
        }
        using var app = created;
        // Ctrl+C and a polite kill end the run like the close button, so the settings are still saved.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
        void RequestQuit(PosixSignalContext signal)
        {
            signal.Cancel = true;
            app.Runtime.RequestQuit();
        }
        try
        {
            if (options.Headless)
            {
                return RunHeadless(app, options, report);
            }
            return RunWindow(app, options, report);
        }
        catch (Exception e)
        {
            Log.Error($"The game stopped: {e}");
            return ExitFailed;
        }
    }

    /// <summary>A second copy on a data folder in use says so (and, in the window, shows it) and changes nothing.</summary>
    private static int RefuseSecondCopy(CommandLineOptions options, DataFolderInUseException e)
    {
        Console.Error.WriteLine($"tuyul: {e.Message}");
        return options.Headless
            ? ExitUsage
            : FaultScreen.Show(options, "ALREADY RUNNING", $"Another copy of the game is using its data folder:\n{e.Folder}", "Close the other copy first, then start the game again.", ExitUsage);
    }

    private static int RunHeadless(DesktopApp app, CommandLineOptions options, BalanceReport? report)
    {
        using var host = new HeadlessHost(app.Runtime);
        if (options.Monkey is long monkeyFrames)
        {
            var network = FrameClockAdverts.Create(MonkeyRun.Seed(options));
            using var monkey = MonkeyRun.Start(app, options, network);
            app.LoadScene(InputMonkey.KeepInsideTheGame(PlatformServices.Headless(network)));
            InputMonkey.WarmFileAssets(app.Runtime);
            monkey.Run(monkeyFrames, () => host.Step());
            PrintPoseHash(app, options);
            return MonkeyRun.Report(monkey, app);
        }
        // Adverts load and close on the frames' clock, not the wall's, so a seed replays exactly.
        using var adverts = FrameClockAdverts.Create(options.Seed);
        host.BeforeFrame = () => adverts.Advance(host.FrameTime);
        app.LoadScene(PlatformServices.Headless(adverts));
        BootTimer.Attach(app.Runtime, options.QuitAtMenu);
        if (options.Autoplay is int stages)
        {
            Autoplay.Attach(stages, report);
        }
        host.RunUntilQuit(options.Frames ?? long.MaxValue);
        Log.Info($"Ran {app.Runtime.Clock.FrameCount} frames headless.");
        PrintPoseHash(app, options);
        return ReportOutcome();
    }

    private static void PrintPoseHash(DesktopApp app, CommandLineOptions options)
    {
        if (options.PoseHash)
        {
            var world = PhysicsWorld.Get();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pose hash {world.PoseHash():x16} over {world.BodyCount} bodies at frame {app.Runtime.Clock.FrameCount}"));
        }
    }

    private static int RunWindow(DesktopApp app, CommandLineOptions options, BalanceReport? report)
    {
        bool clip = options.SaveClipDirectory != null;
        // A clip's run is the same in every process: fixed frames, and adverts on the frames' clock as headless.
        using var adverts = clip ? FrameClockAdverts.Create(options.Seed) : null;
        using var host = new WindowHost(app.Runtime, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Unthrottled = options.FrameStatsEvery != null,
            FixedFrameTime = clip ? ClipFrameTime : null,
            // Nor does it pause when another window takes the focus: the run would change.
            PauseWhenUnfocused = !clip,
            // Built while the window opens; the monkey watches from before the scene exists, so it builds its own.
            BuildScene = options.Monkey == null ? () => app.LoadScene(adverts != null ? PlatformServices.Headless(adverts) : PlatformServices.Desktop()) : null,
        });
        if (adverts != null)
        {
            host.BeforeFrame = () => adverts.Advance(ClipFrameTime);
        }
        // Sound needs a device; without one the game plays on silently.
        app.Runtime.Audio.Backend = RaylibAudioBackend.Create();
        if (options.Monkey is long monkeyFrames)
        {
            // The monkey's input goes in where the window's own does, and the real renderer draws every frame.
            using var monkey = MonkeyRun.Start(app, options, frameClockAdverts: null);
            app.LoadScene(InputMonkey.KeepInsideTheGame(PlatformServices.Desktop()));
            host.BeforeFrame = monkey.BeforeFrame;
            host.AfterFrame = () =>
            {
                if (!monkey.AfterFrame())
                {
                    app.Runtime.RequestQuit();
                }
            };
            host.Run(monkeyFrames);
            return MonkeyRun.Report(monkey, app);
        }
        if (options.Autoplay is int stages)
        {
            Autoplay.Attach(stages, report);
        }
        if (options.SaveClipDirectory is string clipFolder)
        {
            ClipRun.Attach(clipFolder);
        }
        if (options.FrameStatsEvery is long every)
        {
            FrameStatsPrinter.Attach(host, every);
        }
        BootTimer.Attach(host, options.QuitAtMenu);
        long frames = options.Frames ?? (options.ScreenshotPath != null ? CommandLine.DefaultScreenshotFrames : long.MaxValue);
        if (options.ScreenshotPath != null)
        {
            host.RequestScreenshot(options.ScreenshotPath, frames);
        }
        long ran = host.Run(frames);
        if (options.ScreenshotPath != null && host.SavedScreenshots.Count == 0)
        {
            Log.Error($"No screenshot was saved (the run ended after {ran} of {frames} frames).");
            return ExitFailed;
        }
        if (clip && !ClipRun.Saved && ClipRun.Fault == null)
        {
            // Closed, or out of frames, before the result screen's clip was made: no success to report.
            Console.Error.WriteLine($"tuyul: the run ended after {ran} frames, before its clip was saved.");
            return ExitFailed;
        }
        return ReportOutcome();
    }

    /// <summary>A report that could not be written fails the run, so a script does not take an old picture for the new one.</summary>
    private static int ReportOutcome()
    {
        if (ClipRun.Fault is string clipFault)
        {
            Console.Error.WriteLine($"tuyul: {clipFault}");
            return ExitFailed;
        }
        if (Autoplay.ReportFault is string fault)
        {
            Console.Error.WriteLine($"tuyul: {fault}");
            return ExitFailed;
        }
        return ExitOk;
    }
}
