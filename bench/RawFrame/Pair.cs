/*
 * Runs the timing comparison by starting other processes and reading the figures from their
 * printed lines. Run parses the options, settles where the bench and the captures live, and hands
 * over to Rounds. Rounds makes the captures once, then in each round starts the game's bench and
 * this program's own draw command through Start, and picks the milliseconds out with Figure and
 * one pattern per line. The patterns therefore depend on the exact wording both programs print.
 * Ratios collect over the rounds and are reduced by Median at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace RawFrame;

/// <summary>
/// Reads option values for a loop over args that holds its position in i. Both methods leave i on
/// the value, so the loop's own increment moves to the next option.
/// </summary>
internal static class Options
{
    public static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
        {
            throw new ArgumentException($"{args[i]} needs a value");
        }
        // Whatever comes next is taken as the value, even if it looks like an option itself.
        return args[++i];
    }

    public static int Int(string[] args, ref int i, int min, int max)
    {
        // Taken before Value moves i, so that the error names the option and not its value.
        string name = args[i];
        string value = Value(args, ref i);
        // NumberStyles.None admits digits only: "-5", "+5", " 5" and "1,000" are all refused.
        return int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{value}'");
    }
}

/// <summary>
/// The game's riding and crash frames against this program drawing the same frames: one run of
/// the game's frame bench captures them, then each round runs the frame bench again (its own
/// figures, no capture in them) and this program on the captures, one process after the other, so
/// that a busy machine slows both alike; each round's ratios are printed against the target and
/// their medians at the end. Beside each, the ratio of the game's drawing alone (its frame less
/// the update of game logic and physics, which the bare program does not have) to the same.
/// </summary>
internal static partial class Pair
{
    /// <summary>
    /// A ratio of exactly 1.0 counts as met. The target affects only the printed verdict; a missed
    /// one still ends with exit code 0.
    /// </summary>
    private const double Target = 1.0;

    public static int Run(string[] args)
    {
        // frames is how many frames the raw program is told to draw, benchFrames how many the
        // game's bench is; only the first has an option.
        int rounds = 3, frames = 300, benchFrames = 100;
        string? previews = null, keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds":
                    rounds = Options.Int(args, ref i, 1, 100);
                    break;
                case "--frames":
                    frames = Options.Int(args, ref i, 10, 100_000);
                    break;
                case "--previews":
                    previews = Options.Value(args, ref i);
                    break;
                case "--keep":
                    keep = Options.Value(args, ref i);
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        previews ??= FindPreviews();
        if (!File.Exists(previews))
        {
            throw new InvalidOperationException($"{previews} is missing: build it first (dotnet build -c Release src/Previews), or name it with --previews");
        }
        // The process id keeps two runs at the same time out of each other's captures.
        string folder = keep ?? Path.Combine(Path.GetTempPath(), $"tuyul-rawframe-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        try
        {
            return Rounds(previews, folder, rounds, frames, benchFrames);
        }
        finally
        {
            // Runs after a failure too, but a folder named with --keep belongs to the user and
            // stays.
            if (keep == null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static int Rounds(string previews, string folder, int rounds, int frames, int benchFrames)
    {
        var c = CultureInfo.InvariantCulture;
        string bench = string.Create(c, $"bench-frame --frames {benchFrames}");
        Console.WriteLine($"capturing the frames: {previews} {bench} --capture {folder}");
        // Only the files matter from this run. Its timings are left unread, since writing captures
        // is part of it.
        var (status, output) = Start("dotnet", $"\"{previews}\" {bench} --capture \"{folder}\"");
        foreach (var line in output.Where(l => l.StartsWith("captured ", StringComparison.Ordinal)))
        {
            Console.WriteLine($"  {line}");
        }
        string[] ride = [.. Enumerable.Range(1, 3).Select(i => Path.Combine(folder, $"ride-{i}.frame"))];
        string crash = Path.Combine(folder, "crash.frame");
        // The exit code alone is not enough: all four files must exist, as each round draws every
        // one of them.
        if (status != 0 || ride.Append(crash).Any(f => !File.Exists(f)))
        {
            Console.Error.WriteLine($"raw-frame: the capture run failed (exit code {status}); its output:");
            output.ForEach(Console.Error.WriteLine);
            return 1;
        }
        var rideRatios = new List<double>();
        var crashRatios = new List<double>();
        var rideDrawingRatios = new List<double>();
        var crashDrawingRatios = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            var (gameStatus, game) = Start("dotnet", $"\"{previews}\" {bench}");
            // A null means that no line matched, which the check below turns into a failed round.
            double? gameRide = Figure(game, RideLine()), gameCrash = Figure(game, FlashLine());
            double? rideDrawing = Figure(game, RideDrawingLine()), crashDrawing = Figure(game, FlashDrawingLine());
            string self = Environment.ProcessPath ?? "dotnet";
            string selfArgs = string.Create(c, $"draw --frames {frames} {string.Join(' ', ride.Append(crash).Select(f => $"\"{f}\""))}");
            // Started as "dotnet X.dll", the process path is the dotnet host, which needs the
            // assembly as its first argument; started from its own executable, the path is already
            // the program.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                selfArgs = $"\"{typeof(Pair).Assembly.Location}\" {selfArgs}";
            }
            var (rawStatus, raw) = Start(self, selfArgs);
            var rawRide = ride.Select(f => Figure(raw, FileLine(Path.GetFileName(f)))).ToList();
            double? rawCrash = Figure(raw, FileLine(Path.GetFileName(crash)));
            // One missing figure ends the whole run with exit code 1, and no medians are printed
            // for the rounds already done, so a median always covers the full number of rounds.
            if (gameStatus != 0 || rawStatus != 0 || gameRide == null || gameCrash == null || rideDrawing == null || crashDrawing == null
                || rawRide.Any(r => r == null) || rawCrash == null)
            {
                Console.Error.WriteLine($"raw-frame: round {round} did not give its figures (game exit code {gameStatus}, raw {rawStatus}); their output:");
                game.Concat(raw).ToList().ForEach(Console.Error.WriteLine);
                return 1;
            }
            // The game's figure is the median of the whole ride; the ride frames drawn raw stand for it together.
            double rawRideMs = rawRide.Average(r => r!.Value);
            // Above 1 the game is slower: raw ride frames of 2, 3 and 4 ms average 3 ms, and a
            // game frame of 3.3 ms then gives 1.10x. The drawing ratios below divide by the same
            // raw times.
            double rideRatio = gameRide.Value / rawRideMs, crashRatio = gameCrash.Value / rawCrash.Value;
            rideRatios.Add(rideRatio);
            crashRatios.Add(crashRatio);
            rideDrawingRatios.Add(rideDrawing.Value / rawRideMs);
            crashDrawingRatios.Add(crashDrawing.Value / rawCrash.Value);
            Console.WriteLine(string.Create(c, $"round {round}: riding frame {gameRide:F2} ms, raw {rawRideMs:F2} ms ({string.Join(" / ", rawRide.Select(r => r!.Value.ToString("F2", c)))}): {rideRatio:F2}x (target <= {Target:F1}x); its drawing {rideDrawing:F2} ms: {rideDrawingRatios[^1]:F2}x"));
            Console.WriteLine(string.Create(c, $"         crash flash frame {gameCrash:F2} ms, raw {rawCrash:F2} ms: {crashRatio:F2}x (target <= {Target:F1}x); its drawing {crashDrawing:F2} ms: {crashDrawingRatios[^1]:F2}x"));
        }
        double rideMedian = Median(rideRatios), crashMedian = Median(crashRatios);
        Console.WriteLine(string.Create(c, $"riding frame vs raw raylib: {rideMedian:F2}x, median of {rounds} rounds (target <= {Target:F1}x) {(rideMedian <= Target ? "met" : "NOT MET")}; its drawing alone {Median(rideDrawingRatios):F2}x"));
        Console.WriteLine(string.Create(c, $"crash flash frame vs raw raylib: {crashMedian:F2}x, median of {rounds} rounds (target <= {Target:F1}x) {(crashMedian <= Target ? "met" : "NOT MET")}; its drawing alone {Median(crashDrawingRatios):F2}x"));
        return 0;
    }

    /// <summary>The frame bench built in Release beside this program's checkout.</summary>
    private static string FindPreviews()
    {
        // Climbs from the folder of the running binary until one holds the solution file, so the
        // result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tuyul.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Previews", "bin", "Release", "net10.0", "Tuyul.Previews.dll");
            }
        }
        // Outside a checkout the path is relative to the working directory; Run reports it if
        // nothing is there.
        return Path.Combine("src", "Previews", "bin", "Release", "net10.0", "Tuyul.Previews.dll");
    }

    /// <summary>
    /// Runs a process to its end and returns its exit code with the lines of both its streams.
    /// Lines of one stream keep their order, but how the two interleave is not exact.
    /// </summary>
    private static (int Status, List<string> Output) Start(string file, string arguments)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var output = new List<string>();
        // Errors are read by callback while this thread reads standard output. Reading one stream
        // to its end first could hang, with the child blocked on the other's full pipe. The
        // callback runs on another thread, hence the lock around the list.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (output)
                {
                    output.Add(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is string line)
        {
            lock (output)
            {
                output.Add(line);
            }
        }
        // Without a timeout this also waits until the error stream has been read to its end, so
        // the list is complete when it is copied.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, [.. output]);
        }
    }

    /// <summary>
    /// Takes the first matching line and parses its first group, with a point as the decimal mark
    /// whatever the machine's culture.
    /// </summary>
    private static double? Figure(List<string> output, Regex line)
    {
        foreach (var l in output)
        {
            var m = line.Match(l);
            if (m.Success)
            {
                return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        return null;
    }

    /// <summary>
    /// The name is escaped because of its dot: ride-1.frame must match literally.
    /// </summary>
    private static Regex FileLine(string name) => new($"^{Regex.Escape(name)}: ([0-9.]+) ms");

    /// <summary>
    /// The colon directly after "frame" keeps this from matching the "riding frame drawing:" line,
    /// which has its own pattern below; the crash pair is told apart in the same way.
    /// </summary>
    [GeneratedRegex("^riding frame: ([0-9.]+) ms")]
    private static partial Regex RideLine();

    [GeneratedRegex("^crash flash frames: ([0-9.]+) ms")]
    private static partial Regex FlashLine();

    [GeneratedRegex("^riding frame drawing: ([0-9.]+) ms")]
    private static partial Regex RideDrawingLine();

    [GeneratedRegex("^crash flash frames drawing: ([0-9.]+) ms")]
    private static partial Regex FlashDrawingLine();

    /// <summary>
    /// Averages the two middle values, which are the same element for an odd count: three values
    /// use index 1 twice, while 1.0, 1.1, 1.3 and 1.9 give 1.2. The list must not be empty, which
    /// holds because --rounds is at least 1.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return (sorted[(sorted.Count - 1) / 2] + sorted[sorted.Count / 2]) / 2;
    }
}
