/*
 * Turns the program's arguments into one immutable set of options, or throws an exception whose
 * message tells the user what to change. Parse walks the arguments once, lets small helpers take
 * and check the values, and copies the record with each accepted option. When the walk is over it
 * tests combinations, so the order in which options were typed does not matter to those rules. The
 * help text is built from a separate table that the parser does not read. Nothing is kept between
 * calls, and no file or folder is touched here: a data folder's path, for example, is checked
 * later by DataFolder.Prepare.
 */
using System.Globalization;

namespace Desktop;

/// <summary>A command line that cannot be run; the message says what is wrong with it.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>What the command line asks for.</summary>
internal sealed record CommandLineOptions
{
    /// <summary>
    /// Recorded like any other option and does not stop the parse: `--help --size 1x1` still throws
    /// for the bad size.
    /// </summary>
    public bool Help { get; init; }

    public bool Version { get; init; }

    /// <summary>
    /// Decides several of the combination checks at the end of Parse: screenshots, frame counts and
    /// clips are refused with it, while the pose hash requires it.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Null when not given; DesktopApp then falls back to DefaultDataDirectory. The text is kept as
    /// typed, and DataFolder.Prepare makes it a full path.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Null when not given, otherwise at least 1. FaultScreen reads null as no limit, or as
    /// DefaultScreenshotFrames when a screenshot is asked for.
    /// </summary>
    public long? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Null leaves the runtime's RandomSeed option unset. Negative numbers and 0 are valid seeds,
    /// so neither can be used to mean "not given".
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Set together with Height from one `--size` value, so a parsed width lies in 90 to 16384; the
    /// default applies when the option is absent.
    /// </summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Plays this many stages as a player would, prints a line for each and a summary, then quits.</summary>
    public int? Autoplay { get; init; }

    /// <summary>With --autoplay: a folder for the balance report (a CSV of the runs and a picture of them).</summary>
    public string? ReportDirectory { get; init; }

    /// <summary>Runs the input monkey for this many frames (random taps, keys and focus changes, with the flow's checks), or null.</summary>
    public long? Monkey { get; init; }

    /// <summary>Written into the stored profile's stage before the game boots, or null to leave it.</summary>
    public int? Stage { get; init; }

    /// <summary>Threads a physics step may use (the calling one included), or null for the physics library's choice.</summary>
    public int? PhysicsThreads { get; init; }

    /// <summary>With --headless: print a hash of every body's pose and velocities at the end of the run.</summary>
    public bool PoseHash { get; init; }

    /// <summary>Print the drawn frame's counts (draw calls, meshes on the GPU) every this many frames, running unthrottled.</summary>
    public long? FrameStatsEvery { get; init; }

    /// <summary>With --autoplay 1 in the window: a folder for the clip of the stage played (MP4 and GIF).</summary>
    public string? SaveClipDirectory { get; init; }

    /// <summary>Quit as soon as the boot's main menu takes input (to time the boot as a whole process).</summary>
    public bool QuitAtMenu { get; init; }
}

/// <summary>
/// An option lives in two places that nothing ties together: its row in Options, which the help
/// prints, and its case in Parse, which makes it work. A change to one needs the same change in the
/// other, and an option that clashes with others also needs a check after Parse's loop.
/// </summary>
internal static class CommandLine
{
    /// <summary>Frames run before the screenshot when --screenshot comes without --frames.</summary>
    public const int DefaultScreenshotFrames = 60;

    /// <summary>More threads than this only add switching; a typo such as 1000 is refused instead of started.</summary>
    public const int MaxPhysicsThreads = 64;

    /// <summary>Every option, as --help lists it and the README's table shows it.</summary>
    public static readonly (string Synopsis, string Text)[] Options =
    [
        ("--headless", "runs without a window or GPU (fixed 1/30 s frames), for tests and servers"),
        ("--data-dir DIR", "keeps settings and logs in DIR (default: $XDG_DATA_HOME/tuyul, or ~/.local/share/tuyul)"),
        ("--frames N", "quits after N frames"),
        ("--screenshot PATH", "saves a PNG of the window at the last frame (60 unless --frames), then quits"),
        ("--seed N", "seeds the game's random numbers, so a run can be repeated"),
        ("--stage N", "overwrites the stored profile's stage with N (1 or more) before the game starts: the saved progress changes (use --data-dir with a scratch folder to keep your own)"),
        ("--size WxH", "window size in pixels (default 540x960)"),
        ("--autoplay N", "plays N stages as a player would (buys the cheapest upgrade it can afford, plays, claims), prints a line per stage and a summary, then quits; window or --headless"),
        ("--report DIR", "with --autoplay: also writes the runs into DIR as autoplay.csv (a row per printed stage line, written as the run ends) and a picture of them, autoplay.png"),
        ("--save-clip DIR", "with --autoplay 1, in the window: when the result screen comes up, saves the run's replay into DIR as an MP4 and a small GIF (needs ffmpeg), prints their paths, length and frame count, then quits; game time runs in fixed 1/30 s frames"),
        ("--monkey N", "drives the game for N frames with seeded random input, checks the flow after every frame, prints a summary; exits 1 with the seed, frame and recent inputs on the first broken rule; window or --headless"),
        ("--frame-stats N", "prints the draw calls, the meshes on the GPU and the texts composed every N frames (window only; frames run unthrottled), e.g. to see that nothing piles up on the GPU over a long run or that a resize composes the texts once"),
        ("--physics-threads N", "uses N threads (1 to 64) for each physics step; a seeded run prints the same at every count"),
        ("--pose-hash", "with --headless: prints a hash of every body's pose and velocities at the end, so two runs can be compared (a seeded headless run prints the same lines, frame counts and hash in every process)"),
        ("--quit-at-menu", "quits as soon as the main menu takes input at the end of the boot, to time the boot as a whole process; every run logs when that was"),
        ("--help", "lists the options"),
        ("--version", "prints the game's version (tuyul 1.0.0)"),
    ];

    /// <summary>What --help prints.</summary>
    public static string Usage()
    {
        var b = new System.Text.StringBuilder();
        b.AppendLine("Usage: tuyul [options]");
        b.AppendLine();
        b.AppendLine("Runs the game in a window (or without one, for tests and servers).");
        b.AppendLine();
        b.AppendLine("Options:");
        // Rows come out in the table's order, so moving a row in Options moves it in the help.
        foreach (var (synopsis, text) in Options)
        {
            HelpText.Entry(b, synopsis, text);
        }
        b.AppendLine();
        b.AppendLine("Controls: mouse = tap, Escape = back, F11 = fullscreen.");
        b.AppendLine("Previews of the game's parts and the frame bench: dotnet run --project src/Previews");
        return b.ToString();
    }

    /// <summary>
    /// Throws CommandLineException at the first problem found, so a caller gets either a complete,
    /// consistent record or nothing. Problems with single arguments are reported before clashes
    /// between options, because the clashes are tested after the loop.
    /// </summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the record's defaults; each `with` below replaces one setting in a copy. A
        // repeated option therefore takes its last value: `--seed 1 --seed 2` gives 2, though a
        // bad earlier value still throws.
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits `--name=value` at the first equals sign, so `--data-dir=/a=b` keeps `/a=b`
            // whole. The sign must come after at least one character of name: `--=x` has it at
            // index 2, stays unsplit and ends as an unknown option. Single-dash arguments are not
            // split either.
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
                        // NumberStyles.None takes digits alone, so a sign, a space or a separator
                        // fails the parse just as a number too large for an int does. The range
                        // test then refuses 0 and 65.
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
                case "--autoplay":
                    // The count is read as a long and capped rather than refused: 3000000000
                    // becomes 2147483647. Without the cap the cast to int could wrap to a negative
                    // count.
                    o = o with { Autoplay = (int)Math.Min(int.MaxValue, PositiveLong(arg, Value(arg, inline, args, ref i))) };
                    break;
                case "--report":
                    o = o with { ReportDirectory = Value(arg, inline, args, ref i) };
                    break;
                case "--save-clip":
                    o = o with { SaveClipDirectory = Value(arg, inline, args, ref i) };
                    break;
                case "--monkey":
                    o = o with { Monkey = PositiveLong(arg, Value(arg, inline, args, ref i)) };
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
                        // A leading sign is allowed here, unlike in the other numbers. `--seed -5`
                        // works because Value rejects a following argument for a double dash, not
                        // for a single one.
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
                        // The stage goes straight into the stored profile in DesktopApp.LoadScene,
                        // so 0 has to be stopped here.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage < 1)
                        {
                            throw new CommandLineException($"--stage needs a stage number from 1 to {int.MaxValue}, not '{v}'.");
                        }
                        o = o with { Stage = stage };
                        break;
                    }
                case "--size":
                    {
                        var (w, h) = Size(Value(arg, inline, args, ref i));
                        o = o with { Width = w, Height = h };
                        break;
                    }
                default:
                    // By now any `=value` has been cut off, so `--foo=3` is reported as '--foo'. A
                    // bare word such as `foo` gets the other message, which also catches a stray
                    // second value after an option.
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'." : $"unexpected argument '{arg}'.");
            }
        }
        // From here on the checks need the whole command line, so they cannot move into the loop.
        // They run top to bottom and the first that fails gives the message.
        if (o.Headless && o.ScreenshotPath != null)
        {
            throw new CommandLineException("--screenshot needs a window; it cannot be combined with --headless.");
        }
        if (o.Headless && o.FrameStatsEvery != null)
        {
            throw new CommandLineException("--frame-stats counts what the window draws; it cannot be combined with --headless.");
        }
        if (o.PoseHash && !o.Headless)
        {
            throw new CommandLineException("--pose-hash compares headless runs; it goes with --headless.");
        }
        // `--report` and `--save-clip` need no mention in this test: both depend on `--autoplay`,
        // which is refused here, so either one beside `--monkey` fails a later check.
        if (o.Monkey != null && (o.Autoplay != null || o.Frames != null || o.ScreenshotPath != null || o.FrameStatsEvery != null))
        {
            throw new CommandLineException("--monkey plays the game by itself for its own number of frames; it goes only with --headless, --seed, --data-dir, --stage, --size, --physics-threads and --pose-hash.");
        }
        // Testing Monkey here is what refuses that pair, since the monkey's own check does not
        // look at QuitAtMenu.
        if (o.QuitAtMenu && (o.Autoplay != null || o.Frames != null || o.ScreenshotPath != null || o.Monkey != null || o.FrameStatsEvery != null))
        {
            throw new CommandLineException("--quit-at-menu times the game's boot; it goes only with --headless, --seed, --data-dir, --stage, --size and --physics-threads.");
        }
        if (o.SaveClipDirectory != null && o.Headless)
        {
            throw new CommandLineException("--save-clip draws the clip's frames with the window's renderer; it cannot be combined with --headless.");
        }
        // A missing `--autoplay` is caught too, because null compares as different from 1.
        if (o.SaveClipDirectory != null && o.Autoplay != 1)
        {
            throw new CommandLineException("--save-clip saves the clip of one stage played by itself; it goes with --autoplay 1.");
        }
        if (o.ReportDirectory != null && o.Autoplay == null)
        {
            throw new CommandLineException("--report writes what --autoplay played; it goes with --autoplay.");
        }
        return o;
    }

    /// <summary>
    /// Guards the plain switches: `--headless=no` throws instead of quietly turning headless on.
    /// Even an empty value, as in `--headless=`, is refused, since inline is then empty and not
    /// null.
    /// </summary>
    private static void NoValue(string arg, string? inline)
    {
        if (inline != null)
        {
            throw new CommandLineException($"{arg} takes no value.");
        }
    }

    /// <summary>
    /// Returns the text after the equals sign, or else the next argument. In the second case it
    /// moves the caller's index onto that argument, so the loop's own increment steps past it and
    /// it is not parsed as an option.
    /// </summary>
    private static string Value(string arg, string? inline, IReadOnlyList<string> args, ref int i)
    {
        if (inline != null)
        {
            return inline.Length > 0 ? inline : throw new CommandLineException($"{arg} needs a value.");
        }
        // A following argument that looks like a long option counts as a forgotten value:
        // `--frames --seed 3` complains about `--frames`. A lone `--` or a single-dash text such
        // as `-h` is taken as the value. A value that really begins with two dashes can be given
        // inline, as in `--data-dir=--x`.
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
        {
            throw new CommandLineException($"{arg} needs a value.");
        }
        return args[++i];
    }

    /// <summary>
    /// Digits alone are accepted, so `+5`, `-5` and `1,000` fail, as do 0 and a number beyond the
    /// range of long; they share one message that quotes the text.
    /// </summary>
    private static long PositiveLong(string arg, string v) =>
        long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0
            ? n
            : throw new CommandLineException($"{arg} needs a whole number above 0, not '{v}'.");

    private static (int Width, int Height) Size(string v)
    {
        // Lowering the case first lets `540X960` pass. Exactly two parts are required: `540` gives
        // one and `540x960x2` three, and both fall through to the exception, as does `540x`, whose
        // second part is no number.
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
