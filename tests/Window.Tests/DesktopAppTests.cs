namespace WindowTests;

/// <summary>The executable without a window: its command line and the headless run.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames needs a whole number above 0, not '0'", "--headless", "--frames", "0")]
    [InlineData("--seed needs a whole number, not 'abc'", "--headless", "--seed", "abc")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540by960")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--widgets-demo takes interstitial or rewarded, not 'popup'", "--widgets-demo=popup")]
    [InlineData("--screens-demo takes one of menu, gameplay", "--screens-demo", "shop")]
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
    [InlineData("--quit-at-menu times the game's boot", "--headless", "--quit-at-menu", "--frames", "50")]
    [InlineData("--quit-at-menu takes no value", "--headless", "--quit-at-menu=yes")]
    public void A_command_line_it_cannot_run_exits_with_2_and_says_why(string message, params string[] args)
    {
        var run = DesktopProcess.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        Assert.Contains("--help", run.Errors);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_with_0()
    {
        var run = DesktopProcess.Run("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var option in new[] { "--headless", "--data-dir", "--frames", "--screenshot", "--seed", "--size", "--widgets-demo", "--monkey" })
        {
            Assert.Contains(option, run.Output);
        }
    }

    [Fact]
    public void Autoplay_plays_the_stages_through_the_screens_and_reports_each_one()
    {
        using var temp = new TempFolder();

        var run = DesktopProcess.Run("--headless", "--autoplay", "3", "--seed", "3", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var stages = run.Output.Split('\n').Where(l => l.StartsWith("stage ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, stages.Length);
        Assert.StartsWith("stage 1: model 1, toughness 10, power + distance 10, won, damage 100%, gold 2100", stages[0]);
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
        Assert.Equal(5, printed.Length);
        Assert.Contains(printed, l => l.Contains(",lost,", StringComparison.Ordinal));
        var csv = File.ReadAllLines(temp["report/new/autoplay.csv"]);
        Assert.Equal("stage,model,toughness,power_plus_distance,result,damage_percent,gold", csv[0]);
        Assert.Equal(printed, csv[1..]);
        var picture = Png.Load(temp["report/new/autoplay.png"]);
        Assert.True(picture.Width >= 800 && picture.Height >= 800, $"{picture.Width}x{picture.Height}");
    }

    [Fact]
    public void Report_into_a_folder_it_cannot_make_exits_with_2_before_playing()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["file"], "not a folder");

        var run = DesktopProcess.Run("--headless", "--autoplay", "1", "--data-dir", temp["data"], "--report", temp["file/report"]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"tuyul: --report cannot write into '{temp["file/report"]}'", run.Errors);
        Assert.DoesNotContain("stage 1:", run.Output);
        Assert.Equal("not a folder", File.ReadAllText(temp["file"]));
    }

    [Fact]
    public void The_monkey_plays_its_frames_headless_and_prints_what_it_did()
    {
        using var temp = new TempFolder();

        var run = DesktopProcess.Run("--headless", "--monkey", "400", "--seed", "39", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("monkey: seed 39, 400 frames", run.Output);
        Assert.Contains("states entered: ", run.Output);
        Assert.Contains("MAINMENU", run.Output);
        Assert.True(File.Exists(Path.Combine(temp["data"], "settings.json")), "the monkey's run keeps its data where it was told");
    }

    [Fact]
    public void Stage_writes_the_profiles_stage_before_the_boot_so_the_game_starts_there()
    {
        using var temp = new TempFolder();

        var run = DesktopProcess.Run("--headless", "--stage", "31", "--autoplay", "1", "--seed", "3", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(run.Output.Split('\n'), l => l.StartsWith("stage 31: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Quit_at_menu_ends_the_run_on_the_frame_the_boots_main_menu_first_takes_input()
    {
        using var temp = new TempFolder();

        var run = DesktopProcess.Run("--headless", "--quit-at-menu", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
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
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours: the frame looks blank");
        // The first stage's sky at the top corner, and the meadow lower down.
        AssertNear((140, 200, 242), png[5, 5], 16);
        Assert.True(IsGreenish(png[20, 700]), $"meadow expected at (20, 700), found {png[20, 700]}");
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
        Assert.Equal((800, 600), (png.Width, png.Height));
        // The 338 x 600 picture spans x 231 to 568.
        foreach (int x in new[] { 0, 120, 230, 569, 700, 799 })
        {
            for (int y = 0; y < 600; y += 25)
            {
                Assert.True(png[x, y] == (0, 0, 0), $"bar expected at ({x}, {y}), found {png[x, y]}");
            }
        }
        // Just inside the bars the game's picture begins, at both edges.
        foreach (int x in new[] { 235, 564 })
        {
            var (r, g, b) = png[x, 5];
            Assert.True(r + g + b > 150, $"picture expected at ({x}, 5), found {png[x, 5]}");
        }
    }

    [Fact]
    public void The_widgets_demo_draws_its_menu_and_banner_and_a_full_screen_advert_over_them()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();

        var menu = DesktopProcess.Run("--widgets-demo", "--screenshot", temp["menu.png"], "--frames", "60", "--data-dir", temp["data"]);
        var advert = DesktopProcess.Run("--widgets-demo=interstitial", "--screenshot", temp["advert.png"], "--frames", "60", "--data-dir", temp["data"]);

        Assert.True(menu.ExitCode == 0, menu.ToString());
        Assert.True(advert.ExitCode == 0, advert.ToString());
        var png = Png.Load(temp["menu.png"]);
        // The gold coin of the counter at the top left, the green PLAY button, the light banner at the bottom.
        var coin = png[42, 45];
        Assert.True(coin.R > 200 && coin.B < 100, $"coin expected at (42, 45), found {coin}");
        var play = png[120, 790];
        Assert.True(play.G > play.R + 40 && play.G > play.B + 40, $"PLAY button expected at (120, 790), found {play}");
        var banner = png[300, 950];
        Assert.True(banner.R > 200 && banner.G > 200 && banner.B > 200, $"banner expected at (300, 950), found {banner}");
        // The advert dims everything around its cream card.
        var shot = Png.Load(temp["advert.png"]);
        var dim = shot[20, 500];
        Assert.True(dim.R < 90 && dim.G < 90 && dim.B < 110, $"dimmed backdrop expected at (20, 500), found {dim}");
        AssertNear((255, 253, 248), shot[100, 600], 12);
    }

    [Fact]
    public void The_cross_promotion_panel_draws_its_video_where_ffmpeg_is_on_path_and_its_title_card_otherwise()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        // A short all-red clip (full-range YUV), looping.
        using (var f = File.Create(temp["red.y4m"]))
        {
            f.Write("YUV4MPEG2 W32 H18 F24:1 Ip A1:1 C420jpeg\n"u8);
            for (int frame = 0; frame < 12; frame++)
            {
                f.Write("FRAME\n"u8);
                f.Write(Enumerable.Repeat((byte)76, 32 * 18).ToArray());
                f.Write(Enumerable.Repeat((byte)85, 16 * 9).ToArray());
                f.Write(Enumerable.Repeat((byte)255, 16 * 9).ToArray());
            }
        }

        var run = DesktopProcess.Run("--screens-demo", "menu", "--promo-video", new Uri(temp["red.y4m"]).AbsoluteUri,
            "--screenshot", temp["menu.png"], "--frames", "90", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(temp["menu.png"]);
        bool ffmpeg = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "ffmpeg")));
        if (ffmpeg)
        {
            var video = png[440, 440];
            Assert.True(video.R > 200 && video.G < 80 && video.B < 80, $"the red video expected at (440, 440), found {video}\n{run}");
        }
        else
        {
            // The title card's pink gradient, beside its title.
            var card = png[380, 425];
            Assert.True(card.R > 200 && card.G < 170 && card.B > 100, $"the title card expected at (380, 425), found {card}\n{run}");
            Assert.Contains("ffmpeg is not on PATH", run.Output + run.Errors);
        }
    }

    [Fact]
    public void Spot_light_beams_redrawn_for_3000_frames_keep_the_meshes_on_the_GPU_from_growing()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();

        // The night scenery seen from the statue's road, with both beams in view; a small window
        // keeps the run short, and the counts do not depend on pixels.
        var run = DesktopProcess.Run("--scenery-demo", "3", "--scenery-view", "statue", "--size", "135x240",
            "--frames", "3000", "--frame-stats", "300", "--screenshot", temp["beams.png"], "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var stats = run.Output.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^frame (\d+): (\d+) draw calls, (\d+) transparent, (\d+) meshes on the GPU"))
            .Where(m => m.Success)
            .Select(m => (Frame: int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Transparent: int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), Meshes: int.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        Assert.Equal(Enumerable.Range(1, 10).Select(k => k * 300), stats.Select(s => s.Frame));
        Assert.All(stats, s => Assert.True(s.Transparent >= 2, $"frame {s.Frame}: {s.Transparent} transparent ranges, both beams expected"));
        Assert.All(stats, s => Assert.True(s.Meshes == stats[0].Meshes, $"frame {s.Frame}: {s.Meshes} meshes on the GPU, {stats[0].Meshes} at frame 300"));
        // The night's sky dome where no beam crosses it (deepening from the horizon's blue overhead),
        // and the violet glow the beams add where each one does.
        var png = Png.Load(temp["beams.png"]);
        AssertNear((24, 29, 77), png[67, 3], 6);
        foreach (int x in new[] { 5, 130 })
        {
            var beam = png[x, 40];
            Assert.True(beam.R > 50 && beam.G > 50 && beam.B > 100 && beam.B > beam.R + 20, $"a lit beam expected at ({x}, 40), found {beam}");
        }
    }

    private static bool IsGreenish((byte R, byte G, byte B) c) => c.G > c.R + 20 && c.G > c.B + 20;

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, found {actual}");
}
