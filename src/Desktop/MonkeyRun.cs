using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>
/// The command line's input monkey (--monkey N): a fresh data folder unless one is given (so a
/// seed replays from the same new profile and the player's own profile is never touched), no
/// desktop reminders or opened web pages, the monkey's seed for the game's random numbers too, and
/// its summary or failure report at the end.
/// </summary>
internal static class MonkeyRun
{
    private static string? scratchFolder;
    private static bool passed;

    /// <summary>Fills in the seed and data folder a monkey run needs.</summary>
    public static CommandLineOptions Prepare(CommandLineOptions options)
    {
        if (options.Seed == null)
        {
            options = options with { Seed = Random.Shared.Next(1, 1_000_000) };
        }
        if (options.DataDirectory == null)
        {
            scratchFolder = Directory.CreateTempSubdirectory("tuyul-monkey-").FullName;
            options = options with { DataDirectory = scratchFolder };
            // A passed run leaves nothing behind; a failed one keeps its log for a look.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                if (passed)
                {
                    try
                    {
                        Directory.Delete(scratchFolder, recursive: true);
                    }
                    catch (IOException)
                    {
                    }
                }
            };
        }
        return options;
    }

    /// <summary>Makes the monkey before the scene is built (the advert network must be in place by then).</summary>
    public static InputMonkey Start(DesktopApp app, CommandLineOptions options, FrameClockAdverts? frameClockAdverts)
    {
        // Focus losses would each leave a desktop timer behind; the game's own record still keeps them.
        Environment.SetEnvironmentVariable(DesktopNotifications.DESKTOP_SWITCH, "off");
        var stored = new FileSettingsBackend(Path.Combine(app.DataDirectory, DesktopApp.SettingsFileName));
        var monkey = new InputMonkey(app.Runtime, Seed(options), stored.Read);
        if (frameClockAdverts != null)
        {
            monkey.UseFrameClockAdverts(frameClockAdverts);
        }
        return monkey;
    }

    /// <summary>The monkey's seed, which also seeds its frame-clock adverts.</summary>
    public static int Seed(CommandLineOptions options) => options.Seed ?? 1;

    /// <summary>Prints the summary (and the failure, if any); the exit code.</summary>
    public static int Report(InputMonkey monkey, DesktopApp app)
    {
        Console.Out.WriteLine(monkey.Summary());
        if (monkey.Failure != null)
        {
            Console.Error.WriteLine(monkey.FailureReport());
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  data and log: {app.DataDirectory}"));
            return Program.ExitFailed;
        }
        passed = true;
        return Program.ExitOk;
    }
}
