using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

internal static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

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
            Console.Out.WriteLine(CommandLine.Usage);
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
            return options.Headless || options.BenchFrame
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
            return options.BenchFrame ? BenchFrame(app, options) : RunWindow(app, options, report);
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
        return options.Headless || options.BenchFrame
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
        app.LoadScene(PlatformServices.Headless(adverts), options.WidgetsDemo, options.ScreensDemo, options.PromoVideo);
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
        using var host = new WindowHost(app.Runtime, new WindowHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Unthrottled = options.FrameStatsEvery != null,
            // Built while the window opens; the monkey watches from before the scene exists, so it builds its own.
            BuildScene = options.Monkey == null ? () => app.LoadScene(PlatformServices.Desktop(), options.WidgetsDemo, options.ScreensDemo, options.PromoVideo) : null,
        });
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
        if (options.ShotsDirectory != null)
        {
            ShotTour.Attach(host, options.ShotsDirectory, options.ShotsFrenzy);
        }
        if (options.Autoplay is int stages)
        {
            Autoplay.Attach(stages, report);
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
        return ReportOutcome();
    }

    /// <summary>A report that could not be written fails the run, so a script does not take an old picture for the new one.</summary>
    private static int ReportOutcome()
    {
        if (Autoplay.ReportFault is string fault)
        {
            Console.Error.WriteLine($"tuyul: {fault}");
            return ExitFailed;
        }
        return ExitOk;
    }

    /// <summary>Median frame time of an empty frame (clear and swap) against the scene's, in the same window.</summary>
    private static int BenchFrame(DesktopApp app, CommandLineOptions options)
    {
        int frames = (int)Math.Min(options.Frames ?? CommandLine.DefaultBenchFrames, 100_000);
        using var host = new WindowHost(app.Runtime, new WindowHostOptions { Width = options.Width, Height = options.Height, Unthrottled = true });
        var empty = host.MeasureEmptyFrames(frames * 2).AsSpan(frames).ToArray();
        app.LoadScene(PlatformServices.Desktop(), options.WidgetsDemo, options.ScreensDemo, options.PromoVideo);
        host.Run(frames);
        host.StartRecordingFrameTimes(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var scene = host.FrameTimes.ToArray();
        double emptyMs = Percentile(empty, 0.5) * 1000, sceneMs = Percentile(scene, 0.5) * 1000;
        var stats = host.LastFrameStats;
        var c = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(c, $"window {host.GameArea.Width}x{host.GameArea.Height}, median of {frames} frames after {frames} to warm up"));
        Console.Out.WriteLine(string.Create(c, $"empty frame (clear + swap): {emptyMs:F2} ms (10% {Percentile(empty, 0.1) * 1000:F2}, 90% {Percentile(empty, 0.9) * 1000:F2})"));
        Console.Out.WriteLine(string.Create(c, $"scene frame: {sceneMs:F2} ms (10% {Percentile(scene, 0.1) * 1000:F2}, 90% {Percentile(scene, 0.9) * 1000:F2}), {sceneMs / emptyMs:F1}x the empty frame"));
        Console.Out.WriteLine(string.Create(c, $"scene: {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.Culled} renderers culled, {stats.Shadows} blob shadows, {stats.Labels} labels, {stats.WidgetImages} widget images, {stats.WidgetTexts} widget texts, {stats.LabelsComposed} texts composed in the last frame, {(double)allocated / frames:F0} bytes allocated per frame"));
        BenchStageLights(host, frames, c);
        BenchRide(host, emptyMs, c);
        BenchResultScreen(host, frames, emptyMs, c);
        return ExitOk;
    }

    /// <summary>
    /// What the stage lights (their beams and fixtures) cost in the wide replay view of the
    /// statue: frames with them and without, alternating, so that a busy machine slows both alike.
    /// </summary>
    private static void BenchStageLights(WindowHost host, int frames, CultureInfo c)
    {
        var cameras = UIManager.Instance?.frenzyCam;
        var camera = cameras != null && cameras.Count > 3 ? cameras[3] : null;
        var lights = SceneObject.FindObjectsOfType<VolumetricSpotLight>()
            .Select(b => b.Transform.Parent?.SceneObject).OfType<SceneObject>().Distinct().ToArray();
        if (camera == null || lights.Length == 0)
        {
            return;
        }
        camera.SceneObject.SetActive(true);
        host.Run(30);
        var with = new double[frames];
        var without = new double[frames];
        var stats = host.LastFrameStats;
        for (int i = 0; i < 2 * frames; i++)
        {
            bool lit = i % 2 == 0;
            foreach (var l in lights)
            {
                l.SetActive(lit);
            }
            host.StartRecordingFrameTimes(1);
            host.Run(1);
            (lit ? with : without)[i / 2] = host.FrameTimes[0];
            if (lit)
            {
                stats = host.LastFrameStats;
            }
        }
        foreach (var l in lights)
        {
            l.SetActive(true);
        }
        camera.SceneObject.SetActive(false);
        double withMs = Percentile(with, 0.5) * 1000, withoutMs = Percentile(without, 0.5) * 1000;
        Console.Out.WriteLine(string.Create(c, $"stage lights in the wide statue view: {withMs:F2} ms with them, {withoutMs:F2} ms without ({withMs - withoutMs:+0.00;-0.00} ms; medians of {frames} alternate frames each); {stats.DrawCalls} draw calls, {stats.Transparent} transparent with them"));
    }

    /// <summary>The frames of a real ride, from the moment the bike is pushed until just before the crash.</summary>
    private static void BenchRide(WindowHost host, double emptyMs, CultureInfo c)
    {
        if (GameManager.Instance is not GameManager gm || UIManager.Instance is not { currState: UIManager.UISTATE.MAINMENU, uiMainMenu: MainMenu menu })
        {
            return;
        }
        // Through the Play button, as a player starts: the menu leaves and the riding screen's widgets are what is drawn.
        menu.Play();
        for (int i = 0; i < 600 && !gm.isPlaying; i++)
        {
            host.Run(1);
        }
        // Let the push reach steady riding, then measure until the bike nears the statue.
        host.Run(20);
        var times = new List<double>();
        host.StartRecordingFrameTimes(2000);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        int frames = 0;
        long triangles = 0;
        while (gm.isPlaying && gm.recorder.dist > 35f && frames < 2000)
        {
            host.Run(1);
            frames++;
            triangles += host.LastFrameStats.Triangles;
        }
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        var ride = host.FrameTimes.ToArray();
        if (ride.Length == 0)
        {
            return;
        }
        double rideMs = Percentile(ride, 0.5) * 1000;
        var stats = host.LastFrameStats;
        Console.Out.WriteLine(string.Create(c, $"riding frame: {rideMs:F2} ms over {ride.Length} frames (90% {Percentile(ride, 0.9) * 1000:F2}), {rideMs / emptyMs:F1}x the empty frame; {stats.DrawCalls} draw calls ({stats.Transparent} transparent), {(double)triangles / Math.Max(1, frames):F0} triangles a frame on average; {(double)allocated / Math.Max(1, frames):F0} bytes allocated per frame (all threads)"));
    }

    /// <summary>The result screen the ride ends on (the win screen after its replay, or the lose screen), once its coins have settled.</summary>
    private static void BenchResultScreen(WindowHost host, int frames, double emptyMs, CultureInfo c)
    {
        static bool OnResult() => UIManager.Instance?.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE;
        for (int i = 0; i < 3000 && !OnResult(); i++)
        {
            host.Run(1);
        }
        if (!OnResult())
        {
            return;
        }
        host.Run(90);
        host.StartRecordingFrameTimes(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var times = host.FrameTimes.ToArray();
        double ms = Percentile(times, 0.5) * 1000;
        var stats = host.LastFrameStats;
        string name = UIManager.Instance!.currState == UIManager.UISTATE.WIN ? "win" : "lose";
        Console.Out.WriteLine(string.Create(c, $"{name} screen frame: {ms:F2} ms (10% {Percentile(times, 0.1) * 1000:F2}, 90% {Percentile(times, 0.9) * 1000:F2}), {ms / emptyMs:F1}x the empty frame; {stats.DrawCalls} draw calls, {stats.Triangles} triangles, {stats.WidgetImages} widget images, {(double)allocated / frames:F0} bytes allocated per frame"));
    }

    /// <summary>The value below which a fraction of the values lie (0.5: the median), interpolated between neighbours.</summary>
    private static double Percentile(double[] values, double fraction)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToArray();
        double at = fraction * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}
