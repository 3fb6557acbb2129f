/*
 * Turns a command line into one preview run and a process exit code. Main settles general help,
 * the preview's name and its options first, then checks for a display, and only after that starts
 * the run, calls the preview's delegate and disposes the run on the way out. Refusals go to
 * standard error through one helper, while help goes to standard output from two builders that
 * read the registry, so their option lists follow the same table the parser uses.
 */
using System.Runtime.InteropServices;
using System.Text;
using Desktop;
using Engine;

namespace Previews;

internal static class Program
{
    private const int ExitOk = 0;
    /// <summary>
    /// Used when the command line was fine but no display is available or the preview threw;
    /// ShowWindow returns the same number when a requested screenshot was not saved.
    /// </summary>
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;

    private const string Me = "previews";

    private const string Command = "dotnet run --project src/Previews --";

    public static int Main(string[] args)
    {
        // The length test has to come first, because the second half reads args[0].
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.Out.Write(List());
            return ExitOk;
        }
        if (Registry.Find(args[0]) is not Preview preview)
        {
            return Refuse(args[0].StartsWith('-') ? $"the preview's name comes first, not '{args[0]}'." : $"no preview '{args[0]}'.", null);
        }
        PreviewRun run;
        try
        {
            run = PreviewRun.Parse(preview, args[1..]);
        }
        catch (UsageException e)
        {
            return Refuse(e.Message, preview);
        }
        // Tested after Parse, so an unknown option beside --help is still refused, but a missing
        // required one is not: "shots --help" works without --out.
        if (run.Help)
        {
            Console.Out.Write(Describe(preview));
            return ExitOk;
        }
        // Checked before Start, so a machine that cannot open a window gets no scratch folder.
        if (WindowHost.DisplayProblem() is string problem)
        {
            Console.Error.WriteLine($"{Me}: {problem}");
            return ExitFailed;
        }
        // Encloses Start as well: if that fails halfway, Dispose still removes whichever sinks and
        // scratch folder exist by then.
        using (run)
        {
            try
            {
                run.Start();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"{Me}: the data folder cannot be used: {e.Message}");
                return ExitUsage;
            }
            // Ctrl+C and a polite kill close the window as its button does, so the scratch folder goes too.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
            // Reads run.Runtime, which is null until Start has returned, so the handlers may be
            // registered only after it.
            void RequestQuit(PosixSignalContext signal)
            {
                // Cancelling the default action keeps the process alive, so the window loop can
                // end and the using blocks unwind.
                signal.Cancel = true;
                run.Runtime.RequestQuit();
            }
            try
            {
                return preview.Run(run);
            }
            catch (UsageException e)
            {
                return Refuse(e.Message, preview);
            }
            catch (Exception e)
            {
                // Caught inside the using block, while both log sinks are still attached, so the
                // trace reaches the console and tuyul.log.
                Log.Error($"The preview stopped: {e}");
                return ExitFailed;
            }
        }
    }

    /// <summary>
    /// Returns the exit code so that callers can refuse in one statement; a null preview means none
    /// was recognised, and the hint then points at the general list.
    /// </summary>
    private static int Refuse(string message, Preview? preview)
    {
        Console.Error.WriteLine($"{Me}: {message}");
        Console.Error.WriteLine(preview == null ? $"Try '{Command} --help' for the previews." : $"Try '{Command} {preview.Name} --help' for its options.");
        return ExitUsage;
    }

    /// <summary>Every preview with its line and its own options, then the options they share.</summary>
    public static string List()
    {
        var b = new StringBuilder();
        b.AppendLine($"Usage: {Command} NAME [options]");
        b.AppendLine();
        b.AppendLine("Looks at parts of the game on their own, each in a window (Escape or the close");
        b.AppendLine("button ends it), and measures its frames.");
        b.AppendLine();
        b.AppendLine("Previews:");
        foreach (var p in Registry.All)
        {
            HelpText.Entry(b, p.Name, p.Description);
            if (p.Options.Count > 0)
            {
                // Brackets mark what may be left out, so shots reads "--out DIR [--frenzy
                // fly|smash|dash] [--stage N]".
                HelpText.Entry(b, "", string.Join(' ', p.Options.Select(o => o.Required ? o.Synopsis : $"[{o.Synopsis}]")));
            }
        }
        b.AppendLine();
        b.AppendLine("Every preview takes:");
        Options(b, Registry.Common);
        // The exception for bench-frame is written out here and again in Registry.OptionsOf; the
        // two have to change together.
        b.AppendLine("Every preview but bench-frame takes:");
        Options(b, Registry.Looking);
        b.AppendLine();
        b.AppendLine($"'{Command} NAME --help' says what a preview shows and what its options do.");
        return b.ToString();
    }

    /// <summary>What one preview shows and every option it takes.</summary>
    public static string Describe(Preview preview)
    {
        var b = new StringBuilder();
        b.AppendLine($"Usage: {Command} {preview.Name} [options]");
        b.AppendLine();
        b.AppendLine($"{preview.Name}: {preview.Description}");
        b.AppendLine();
        foreach (var line in HelpText.Wrap(preview.Shows, HelpText.Width))
        {
            b.AppendLine(line);
        }
        b.AppendLine();
        b.AppendLine("Options:");
        Options(b, Registry.OptionsOf(preview));
        return b.ToString();
    }

    private static void Options(StringBuilder b, IEnumerable<PreviewOption> options)
    {
        foreach (var o in options)
        {
            HelpText.Entry(b, o.Synopsis, o.Text);
        }
    }
}
