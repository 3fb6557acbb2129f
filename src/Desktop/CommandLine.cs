using System.Globalization;

namespace Desktop;

/// <summary>A command line that cannot be run; the message says what is wrong with it.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>What the command line asks for.</summary>
internal sealed record CommandLineOptions
{
    public bool Help { get; init; }

    public bool Version { get; init; }

    public bool Headless { get; init; }

    public string? DataDirectory { get; init; }

    public long? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public int? Seed { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool BenchFrame { get; init; }

    /// <summary>Shows the widgets demo menu (and opens this advert by itself), or null for the normal scene.</summary>
    public DemoAdvert? WidgetsDemo { get; init; }

    /// <summary>A rider preview scene instead of the game ("ride", "crash", "fly", "frenzy" or "faces").</summary>
    public string? RiderDemo { get; init; }

    /// <summary>A folder to save a scripted tour of the game into (menu, ride, a win, a loss), then quit.</summary>
    public string? ShotsDirectory { get; init; }

    /// <summary>Plays this many stages as a player would, prints a line for each and a summary, then quits.</summary>
    public int? Autoplay { get; init; }

    /// <summary>With --autoplay: a folder for the balance report (a CSV of the runs and a picture of them).</summary>
    public string? ReportDirectory { get; init; }

    /// <summary>Runs the input monkey for this many frames (random taps, keys and focus changes, with the flow's checks), or null.</summary>
    public long? Monkey { get; init; }

    /// <summary>With --shots: tour a frenzy run of this attack (fly, smash or dash) instead.</summary>
    public string? ShotsFrenzy { get; init; }

    /// <summary>Shows one of the game's screens over the scene (see <see cref="ScreensDemo"/>), or null.</summary>
    public string? ScreensDemo { get; init; }

    /// <summary>With --screens-demo menu: the address of the video the cross-promotion panel plays.</summary>
    public string? PromoVideo { get; init; }

    /// <summary>Show only the scenery of this theme (0–3) instead of the game.</summary>
    public int? SceneryDemo { get; init; }

    public string SceneryView { get; init; } = "chase";

    /// <summary>Written into the stored profile's stage before the game boots, or null to leave it.</summary>
    public int? Stage { get; init; }

    /// <summary>Threads a physics step may use (the calling one included), or null for the physics library's choice.</summary>
    public int? PhysicsThreads { get; init; }

    /// <summary>With --headless: print a hash of every body's pose and velocities at the end of the run.</summary>
    public bool PoseHash { get; init; }

    /// <summary>Print the drawn frame's counts (draw calls, meshes on the GPU) every this many frames, running unthrottled.</summary>
    public long? FrameStatsEvery { get; init; }

    /// <summary>Quit as soon as the boot's main menu takes input (to time the boot as a whole process).</summary>
    public bool QuitAtMenu { get; init; }
}

internal static class CommandLine
{
    /// <summary>Frames run before the screenshot when --screenshot comes without --frames.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Frames measured by --bench-frame (after as many again to warm up) unless --frames says otherwise.</summary>
    public const int DefaultBenchFrames = 300;

    /// <summary>More threads than this only add switching; a typo such as 1000 is refused instead of started.</summary>
    public const int MaxPhysicsThreads = 64;

    public static readonly string[] RiderDemoModes = ["ride", "crash", "fly", "frenzy", "faces"];

    public const string Usage = """
        Usage: tuyul [options]

        Runs the game in a window (or without one, for tests and servers).

        Options:
          --headless          run without a window or GPU (fixed 1/30 s frames)
          --data-dir DIR      keep settings and logs in DIR
                              (default: $XDG_DATA_HOME/tuyul, or ~/.local/share/tuyul)
          --frames N          quit after N frames
          --screenshot PATH   save a PNG of the window at the last frame, then quit
                              (after 60 frames unless --frames is given)
          --seed N            seed the game's random numbers, so a run can be repeated
          --stage N           overwrite the stored profile's stage with N (1 or more)
                              before the game starts (the saved progress changes)
          --size WxH          window size in pixels (default 540x960)
          --shots DIR         play a scripted tour in the window (menu, ride, a win, a
                              loss) and save a screenshot of each into DIR, then quit
          --shots-frenzy K    with --shots: tour a frenzy run (fly, smash or dash)
          --autoplay N        play N stages as a player would (window or --headless),
                              print a line per stage and a summary, then quit
          --report DIR        with --autoplay: also write the runs into DIR as
                              autoplay.csv and a picture of them, autoplay.png
          --monkey N          drive the game for N frames with random taps, keys and focus
                              changes (window or --headless; seeded by --seed), check the
                              flow after every frame, print a summary; exits 1 with the
                              seed, frame and recent inputs when a check fails
          --rider-demo MODE   show a preview of the rider instead of the game: ride,
                              crash, fly, frenzy or faces
          --bench-frame       measure the median frame time of an empty frame and of the
                              scene (300 frames each unless --frames is given), print, quit
          --widgets-demo[=interstitial|rewarded]
                              show a mock main menu of widgets over the scene (and open
                              that simulated advert as soon as it has loaded)
          --screens-demo NAME show one game screen over the scene with sample values:
                              menu, gameplay, pause, leave, win, wincoins, lose,
                              loading, camcorder, transition or frenzy
          --promo-video URL   with --screens-demo menu: the video (http, https or file)
                              that the cross-promotion panel plays; without it the
                              panel shows its title card
          --scenery-demo T    show only the scenery of theme T (0 meadow, 1 desert,
                              2 snow, 3 night) around a grey road
          --scenery-view V    camera of the scenery demo: chase (default), road,
                              statue, behind or high
          --frame-stats N     print the draw calls, meshes on the GPU and texts
                              composed every N frames (window only; frames run
                              as fast as they can)
          --physics-threads N use N threads (1 to 64) for a physics step; the
                              results are the same at every count
          --pose-hash         with --headless: print a hash of every body's pose and
                              velocities at the end, to compare two runs
          --quit-at-menu      quit as soon as the main menu takes input at the end of the
                              boot (window or --headless), to time the boot; every run
                              logs when that was
          --help              show this help
          --version           print the game's version

        Controls: mouse = tap, Escape = back, F11 = fullscreen.
        """;

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            switch (arg)
            {
                case "--help":
                case "-h":
                    NoValue(arg, inline);
                    o = o with { Help = true };
                    break;
                case "--version":
                    NoValue(arg, inline);
                    o = o with { Version = true };
                    break;
                case "--headless":
                    NoValue(arg, inline);
                    o = o with { Headless = true };
                    break;
                case "--pose-hash":
                    NoValue(arg, inline);
                    o = o with { PoseHash = true };
                    break;
                case "--physics-threads":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int threads) || threads is < 1 or > MaxPhysicsThreads)
                        {
                            throw new CommandLineException($"--physics-threads needs a thread count from 1 to {MaxPhysicsThreads}, not '{v}'.");
                        }
                        o = o with { PhysicsThreads = threads };
                        break;
                    }
                case "--quit-at-menu":
                    NoValue(arg, inline);
                    o = o with { QuitAtMenu = true };
                    break;
                case "--bench-frame":
                    NoValue(arg, inline);
                    o = o with { BenchFrame = true };
                    break;
                case "--widgets-demo":
                    o = o with
                    {
                        WidgetsDemo = inline switch
                        {
                            null => DemoAdvert.None,
                            "interstitial" => DemoAdvert.Interstitial,
                            "rewarded" => DemoAdvert.Rewarded,
                            _ => throw new CommandLineException($"--widgets-demo takes interstitial or rewarded, not '{inline}'."),
                        },
                    };
                    break;
                case "--shots":
                    o = o with { ShotsDirectory = Value(arg, inline, args, ref i) };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = (int)Math.Min(int.MaxValue, PositiveLong(arg, Value(arg, inline, args, ref i))) };
                    break;
                case "--report":
                    o = o with { ReportDirectory = Value(arg, inline, args, ref i) };
                    break;
                case "--monkey":
                    o = o with { Monkey = PositiveLong(arg, Value(arg, inline, args, ref i)) };
                    break;
                case "--shots-frenzy":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (v is not ("fly" or "smash" or "dash"))
                        {
                            throw new CommandLineException($"--shots-frenzy takes fly, smash or dash, not '{v}'.");
                        }
                        o = o with { ShotsFrenzy = v };
                        break;
                    }
                case "--rider-demo":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (!RiderDemoModes.Contains(v))
                        {
                            throw new CommandLineException($"--rider-demo needs one of {string.Join(", ", RiderDemoModes)}, not '{v}'.");
                        }
                        o = o with { RiderDemo = v };
                        break;
                    }
                case "--screens-demo":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (Array.IndexOf(Desktop.ScreensDemo.Names, v) < 0)
                        {
                            throw new CommandLineException($"--screens-demo takes one of {string.Join(", ", Desktop.ScreensDemo.Names)}, not '{v}'.");
                        }
                        o = o with { ScreensDemo = v };
                        break;
                    }
                case "--promo-video":
                    o = o with { PromoVideo = Value(arg, inline, args, ref i) };
                    break;
                case "--data-dir":
                    o = o with { DataDirectory = Value(arg, inline, args, ref i) };
                    break;
                case "--frames":
                    o = o with { Frames = PositiveLong(arg, Value(arg, inline, args, ref i)) };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Value(arg, inline, args, ref i) };
                    break;
                case "--frame-stats":
                    o = o with { FrameStatsEvery = PositiveLong(arg, Value(arg, inline, args, ref i)) };
                    break;
                case "--seed":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        {
                            throw new CommandLineException($"--seed needs a whole number, not '{v}'.");
                        }
                        o = o with { Seed = seed };
                        break;
                    }
                case "--stage":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage < 1)
                        {
                            throw new CommandLineException($"--stage needs a stage number from 1 to {int.MaxValue}, not '{v}'.");
                        }
                        o = o with { Stage = stage };
                        break;
                    }
                case "--scenery-demo":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int theme) || theme >= SceneryKit.THEME_COUNT)
                        {
                            throw new CommandLineException($"--scenery-demo needs a theme from 0 to {SceneryKit.THEME_COUNT - 1}, not '{v}'.");
                        }
                        o = o with { SceneryDemo = theme };
                        break;
                    }
                case "--scenery-view":
                    {
                        string v = Value(arg, inline, args, ref i);
                        if (Array.IndexOf(global::SceneryDemo.Views, v) < 0)
                        {
                            throw new CommandLineException($"--scenery-view needs one of {string.Join(", ", global::SceneryDemo.Views)}, not '{v}'.");
                        }
                        o = o with { SceneryView = v };
                        break;
                    }
                case "--size":
                    {
                        var (w, h) = Size(Value(arg, inline, args, ref i));
                        o = o with { Width = w, Height = h };
                        break;
                    }
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'." : $"unexpected argument '{arg}'.");
            }
        }
        if (o.Headless && o.ScreenshotPath != null)
        {
            throw new CommandLineException("--screenshot needs a window; it cannot be combined with --headless.");
        }
        if (o.Headless && o.FrameStatsEvery != null)
        {
            throw new CommandLineException("--frame-stats counts what the window draws; it cannot be combined with --headless.");
        }
        if (o.Headless && o.BenchFrame)
        {
            throw new CommandLineException("--bench-frame measures window frames; it cannot be combined with --headless.");
        }
        if (o.PoseHash && !o.Headless)
        {
            throw new CommandLineException("--pose-hash compares headless runs; it goes with --headless.");
        }
        if (o.WidgetsDemo != null && o.ScreensDemo != null)
        {
            throw new CommandLineException("--widgets-demo and --screens-demo cannot be combined.");
        }
        if (o.PromoVideo != null && o.ScreensDemo != "menu")
        {
            throw new CommandLineException("--promo-video goes with --screens-demo menu.");
        }
        if (o.Monkey != null && (o.Autoplay != null || o.ShotsDirectory != null || o.BenchFrame || o.Frames != null || o.ScreenshotPath != null
            || o.WidgetsDemo != null || o.ScreensDemo != null || o.RiderDemo != null || o.SceneryDemo != null || o.FrameStatsEvery != null))
        {
            throw new CommandLineException("--monkey plays the game by itself for its own number of frames; it goes only with --headless, --seed, --data-dir, --stage, --size, --physics-threads and --pose-hash.");
        }
        if (o.QuitAtMenu && (o.Autoplay != null || o.ShotsDirectory != null || o.BenchFrame || o.Frames != null || o.ScreenshotPath != null || o.Monkey != null
            || o.WidgetsDemo != null || o.ScreensDemo != null || o.RiderDemo != null || o.SceneryDemo != null || o.FrameStatsEvery != null))
        {
            throw new CommandLineException("--quit-at-menu times the game's boot; it goes only with --headless, --seed, --data-dir, --stage, --size and --physics-threads.");
        }
        if (o.ReportDirectory != null && o.Autoplay == null)
        {
            throw new CommandLineException("--report writes what --autoplay played; it goes with --autoplay.");
        }
        if (o.ScreenshotPath != null && o.BenchFrame)
        {
            throw new CommandLineException("--screenshot and --bench-frame cannot be combined.");
        }
        return o;
    }

    private static void NoValue(string arg, string? inline)
    {
        if (inline != null)
        {
            throw new CommandLineException($"{arg} takes no value.");
        }
    }

    private static string Value(string arg, string? inline, IReadOnlyList<string> args, ref int i)
    {
        if (inline != null)
        {
            return inline.Length > 0 ? inline : throw new CommandLineException($"{arg} needs a value.");
        }
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
        {
            throw new CommandLineException($"{arg} needs a value.");
        }
        return args[++i];
    }

    private static long PositiveLong(string arg, string v) =>
        long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0
            ? n
            : throw new CommandLineException($"{arg} needs a whole number above 0, not '{v}'.");

    private static (int Width, int Height) Size(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
        {
            return (w, h);
        }
        throw new CommandLineException($"--size needs WIDTHxHEIGHT in pixels (at least 90x160), not '{v}'.");
    }
}
