/*
 * Runs the game executable as a separate process and judges it by its exit code, its output and
 * the files it writes. CommandLineTests covers refused command lines, the help text and headless
 * runs that play, report or stop by themselves. WindowTests opens real windows and checks pixels
 * of the saved screenshots together with the log. Each run that plays gets a temporary data
 * folder, so no profile carries over from one test to another.
 */
namespace WindowTests;

/// <summary>The executable without a window: its command line and the headless run.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Each row gives a part of the expected message, then the arguments that must cause it. Limits
    /// are tried just outside their range, as with 0 and 65 for a range of 1 to 64, and '--data-dir
    /// --headless' shows that an option is not swallowed as another option's value.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--headless", "--frames", "0")]
    [InlineData("--seed needs a whole number, not 'abc'", "--headless", "--seed", "abc")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540by960")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--frame-stats counts what the window draws", "--headless", "--frame-stats", "300")]
    [InlineData("--stage needs a stage number from 1", "--headless", "--stage", "0")]
    [InlineData("--monkey needs a whole number above 0, not 'many'", "--headless", "--monkey", "many")]
    [InlineData("--monkey plays the game by itself", "--headless", "--monkey", "100", "--autoplay", "2")]
    [InlineData("--monkey plays the game by itself", "--headless", "--monkey", "100", "--frames", "50")]
    [InlineData("--report writes what --autoplay played", "--headless", "--report", "out")]
    [InlineData("--report needs a value", "--headless", "--autoplay", "1", "--report")]
    [InlineData("--physics-threads needs a thread count from 1 to 64, not '0'", "--headless", "--physics-threads", "0")]
    [InlineData("--physics-threads needs a thread count from 1 to 64, not '65'", "--headless", "--physics-threads", "65")]
    [InlineData("--pose-hash compares headless runs", "--pose-hash")]
    [InlineData("unknown option '--shots'", "--shots", "out")]
    [InlineData("--quit-at-menu times the game's boot", "--headless", "--quit-at-menu", "--frames", "50")]
    [InlineData("--quit-at-menu takes no value", "--headless", "--quit-at-menu=yes")]
    [InlineData("--save-clip draws the clip's frames with the window's renderer; it cannot be combined with --headless", "--headless", "--autoplay", "1", "--save-clip", "out")]
    [InlineData("--save-clip saves the clip of one stage played by itself; it goes with --autoplay 1", "--autoplay", "2", "--save-clip", "out")]
    [InlineData("--save-clip saves the clip of one stage played by itself", "--save-clip", "out")]
    [InlineData("--save-clip needs a value", "--autoplay", "1", "--save-clip")]
    public void A_command_line_it_cannot_run_exits_with_2_and_says_why(string message, params string[] args)
    {
        var run = DesktopProcess.Run(args);

        // Asserted with True and not Equal so that a failure prints the whole run, not just two
        // numbers.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        // Every refusal must also point the player to the help.
        Assert.Contains("--help", run.Errors);
    }

    [Fact]
    public void Help_lists_the_options_of_the_readmes_table_with_the_same_texts()
    {
        var run = DesktopProcess.Run("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Compares names and texts pair by pair, in order, so an option added or reworded in the
        // help must change in the readme's table too.
        Assert.Equal(Readme.Table("## Command line").Select(row => (row[0], row[1])), HelpColumns.Parse(run.Output, "Options:"));
    }

    [Fact]
    public void Autoplay_plays_the_stages_through_the_screens_and_reports_each_one()
    {
        using var temp = new TempFolder();

        var run = DesktopProcess.Run("--headless", "--autoplay", "3", "--seed", "3", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The closing summary starts with 'autoplay:', so this filter keeps only the lines of
        // single stages.
        var stages = run.Output.Split('\n').Where(l => l.StartsWith("stage ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, stages.Length);
        // These numbers belong to seed 3 and a new profile; a change to how the stage plays or is
        // balanced can alter them.
        Assert.StartsWith("stage 1: model 1, toughness 10, power + distance 10, won, damage 100%, gold 2100", stages[0]);
        // Each win moves the profile on by one stage: from stage 1, three wins end on stage 4.
        Assert.Contains("autoplay: 3 stages, 3 won, final stage 4, gold 4300", run.Output);
        // It leaves the boot's menu in the frame it comes: no later menu passes for the boot's end.
        Assert.DoesNotContain("Main menu takes input", run.Output);
    }

    [Fact]
    public void Report_writes_the_printed_runs_as_csv_rows_and_draws_them()
    {
        using var temp = new TempFolder();

        var run = DesktopProcess.Run("--headless", "--autoplay", "5", "--seed", "1", "--data-dir", temp["data"], "--report", temp["report/new"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Seed 1 loses its fourth stage twice, so a stage with several runs and both results are in the rows.
        var printed = run.Output.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l,
                @"^stage (\d+): model (\d+), toughness (\d+), power \+ distance ([\d.]+), (\w+), damage (\d+)%, gold (\d+)$"))
            .Where(m => m.Success)
            .Select(m => string.Join(',', m.Groups.Values.Skip(1).Select(g => g.Value)))
            .ToArray();
        // A printed line that no longer fits the pattern is dropped without a word, so this count
        // is what notices it. Group 0, the whole match, is skipped and the other seven are joined:
        // 'stage 1: model 1, toughness 10, power + distance 10, won, damage 100%, gold 2100'
        // becomes '1,1,10,10,won,100,2100'.
        Assert.Equal(5, printed.Length);
        Assert.Contains(printed, l => l.Contains(",lost,", StringComparison.Ordinal));
        var csv = File.ReadAllLines(temp["report/new/autoplay.csv"]);
        // The columns stand in the order of the pattern's groups, which lets the rows be compared
        // as plain text.
        Assert.Equal("stage,model,toughness,power_plus_distance,result,damage_percent,gold", csv[0]);
        // The header is left out; the rows must match in content and in order, repeated stages
        // included.
        Assert.Equal(printed, csv[1..]);
        var picture = Png.Load(temp["report/new/autoplay.png"]);
        // Only the picture's size is checked, so a change to the drawing itself passes here.
        Assert.True(picture.Width >= 800 && picture.Height >= 800, $"{picture.Width}x{picture.Height}");
    }

    [Fact]
    public void Report_into_a_folder_it_cannot_make_exits_with_2_before_playing()
    {
        using var temp = new TempFolder();
        // A plain file blocks the path, so the report folder below it cannot be created.
        File.WriteAllText(temp["file"], "not a folder");

        var run = DesktopProcess.Run("--headless", "--autoplay", "1", "--data-dir", temp["data"], "--report", temp["file/report"]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"tuyul: --report cannot write into '{temp["file/report"]}'", run.Errors);
        // A played stage prints its line, so its absence shows that the folder is checked before
        // the first stage.
        Assert.DoesNotContain("stage 1:", run.Output);
        // The file in the way must not be replaced or emptied to make room for the folder.
        Assert.Equal("not a folder", File.ReadAllText(temp["file"]));
    }

    [Fact]
    public void The_monkey_plays_its_frames_headless_and_prints_what_it_did()
    {
        using var temp = new TempFolder();

        // The number after --monkey is the run's length; --frames beside it is refused.
        var run = DesktopProcess.Run("--headless", "--monkey", "400", "--seed", "39", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("monkey: seed 39, 400 frames", run.Output);
        Assert.Contains("states entered: ", run.Output);
        // The entered states are listed by name, so the menu's name shows that the run got past
        // the boot.
        Assert.Contains("MAINMENU", run.Output);
        Assert.True(File.Exists(Path.Combine(temp["data"], "settings.json")), "the monkey's run keeps its data where it was told");
    }

    [Fact]
    public void Stage_writes_the_profiles_stage_before_the_boot_so_the_game_starts_there()
    {
        using var temp = new TempFolder();

        var run = DesktopProcess.Run("--headless", "--stage", "31", "--autoplay", "1", "--seed", "3", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Only one stage is played, so a line for stage 31 means that the run began there and did
        // not work its way up.
        Assert.Contains(run.Output.Split('\n'), l => l.StartsWith("stage 31: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_at_menu_ends_the_run_on_the_frame_the_boots_main_menu_first_takes_input()
    {
        using var temp = new TempFolder();

        // No frame limit is given, so the run has to end by itself.
        var run = DesktopProcess.Run("--headless", "--quit-at-menu", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Only the frame count is captured, because the seconds since the process started differ
        // from run to run. The count is then looked for in the run's closing line.
        var line = System.Text.RegularExpressions.Regex.Match(run.Output,
            @"Main menu takes input [\d.]+ s after the process started \([\d.]+ s of game time, (\d+) frames\)");
        Assert.True(line.Success, run.ToString());
        // Fixed 1/30 s frames: the boot's own waits, and not one frame more.
        Assert.Contains($"Ran {line.Groups[1].Value} frames headless.", run.Output);
        Assert.Contains("setState - MAINMENU", File.ReadAllText(temp["data/tuyul.log"]));
    }

    [Fact]
    public void Headless_runs_the_frames_asked_for_and_keeps_its_settings_and_log_in_the_data_folder()
    {
        using var temp = new TempFolder();
        string data = temp["data"];

        var run = DesktopProcess.Run("--headless", "--frames", "150", "--seed", "7", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Ran 150 frames headless.", run.Output);
        // The first boot stores the new profile (applying the sound switch saves it).
        Assert.Contains("\"_data\"", File.ReadAllText(Path.Combine(data, "settings.json")));
        // The closing line must reach the log as well as the output, so logging has to last until
        // the frames are done.
        Assert.Contains("Ran 150 frames headless.", File.ReadAllText(Path.Combine(data, "tuyul.log")));
    }
}

/// <summary>The executable in a real window (under Xvfb in CI): screenshots of what it draws.</summary>
public class WindowTests
{
    [Fact]
    public void The_game_boots_to_its_main_menu_in_the_window_and_quits_cleanly_after_the_screenshot()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        string shot = temp["shots/menu.png"];

        var run = DesktopProcess.Run("--screenshot", shot, "--frames", "150", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(shot);
        // No --size is passed, so this also pins the window's default size.
        Assert.Equal((540, 960), (png.Width, png.Height));
        // A cleared or single-coloured frame has only a handful of colours; a drawn scene has far
        // more than 500.
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours: the frame looks blank");
        // The first stage's sky at the top corner, and the meadow lower down.
        AssertNear((140, 200, 242), png[5, 5], 16);
        // Rows count from the top, so row 700 of 960 lies in the lower part of the picture.
        Assert.True(IsGreenish(png[20, 700]), $"meadow expected at (20, 700), found {png[20, 700]}");
        // Read after the process has ended, so the lines written while quitting are in it too.
        var log = File.ReadAllText(temp["data/tuyul.log"]);
        Assert.Contains("setState - MAINMENU", log);
        Assert.Contains("Instantiate: Prefabs/Items/F_Item_1", log);
        Assert.Contains("Main menu takes input ", log);
        // Every mouse press and release reaches the game, not the button's state once a frame.
        Assert.DoesNotContain("Mouse clicks are sampled once a frame", log);
        // Quitting saved the settings and logged the screenshot.
        Assert.True(File.Exists(temp["data/settings.json"]));
        Assert.Contains("Screenshot saved", log);
        // Closing the window left the game: one reminder waits for tomorrow, kept in the record only here.
        var reminders = File.ReadAllText(temp["data/reminders.json"]);
        // Exactly one: none would mean that quitting set no reminder, two that reminders pile up.
        // The pattern expects a space after the colon, so it depends on how the file is formatted.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(reminders, "\"state\": \"pending\""));
        Assert.Contains("setOneDay Notification", log);
    }

    [Fact]
    public void A_landscape_window_letterboxes_the_portrait_picture_between_black_bars()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        string shot = temp["wide.png"];

        var run = DesktopProcess.Run("--size", "800x600", "--screenshot", shot, "--frames", "5", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(shot);
        // The height limits the picture: 600 x 540 / 960 = 337.5, drawn 338 wide, and (800 - 338)
        // / 2 leaves a bar of 231 columns on each side.
        Assert.Equal((800, 600), (png.Width, png.Height));
        // The 338 x 600 picture spans x 231 to 568.
        foreach (int x in new[] { 0, 120, 230, 569, 700, 799 })
        {
            for (int y = 0; y < 600; y += 25)
            {
                // Black must be exact. Columns 230 and 569 touch the picture, so one that is a
                // pixel too wide or shifted sideways fails here.
                Assert.True(png[x, y] == (0, 0, 0), $"bar expected at ({x}, {y}), found {png[x, y]}");
            }
        }
        // Just inside the bars the game's picture begins, at both edges.
        foreach (int x in new[] { 235, 564 })
        {
            var (r, g, b) = png[x, 5];
            // The columns lie four pixels inside the picture's edges, 231 + 4 and 568 - 4, clear
            // of any blending there. A bar's channels add up to 0, so 150 tells picture from bar.
            Assert.True(r + g + b > 150, $"picture expected at ({x}, 5), found {png[x, 5]}");
        }
    }

    /// <summary>
    /// Green must lead both other channels by more than 20: (100, 121, 100) passes and (100, 120,
    /// 100) does not. The sums are made as int, so a bright channel cannot wrap past 255.
    /// </summary>
    private static bool IsGreenish((byte R, byte G, byte B) c) => c.G > c.R + 20 && c.G > c.B + 20;

    /// <summary>
    /// The tolerance holds for each channel by itself and includes its limit: 140 with a tolerance
    /// of 16 accepts 124 to 156.
    /// </summary>
    internal static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, found {actual}");
}
