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
    [InlineData("--screens-demo takes one of menu, gameplay", "--screens-demo", "shop")]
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
        foreach (var option in new[] { "--headless", "--data-dir", "--frames", "--screenshot", "--seed", "--size" })
        {
            Assert.Contains(option, run.Output);
        }
    }

    [Fact]
    public void Headless_runs_the_frames_asked_for_and_keeps_its_settings_and_log_in_the_data_folder()
    {
        using var temp = new TempFolder();
        string data = temp["data"];

        var run = DesktopProcess.Run("--headless", "--frames", "45", "--seed", "7", "--data-dir", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Ran 45 frames headless.", run.Output);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(data, "settings.json")).Trim());
        Assert.Contains("Ran 45 frames headless.", File.ReadAllText(Path.Combine(data, "tuyul.log")));
    }
}

/// <summary>The executable in a real window (under Xvfb in CI): screenshots of what it draws.</summary>
public class WindowTests
{
    [Fact]
    public void The_placeholder_scene_draws_sky_ground_and_title_and_quits_cleanly_after_the_screenshot()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        string shot = temp["shots/placeholder.png"];

        var run = DesktopProcess.Run("--screenshot", shot, "--frames", "20", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours: the frame looks blank");
        // Sky blue at the top corner, green meadow and grey road lower down.
        AssertNear((133, 189, 245), png[5, 5], 12);
        Assert.True(IsGreenish(png[20, 500]), $"meadow expected at (20, 500), found {png[20, 500]}");
        var road = png[330, 900];
        Assert.True(Math.Abs(road.R - road.B) < 40 && road.G < 160, $"road expected at (330, 900), found {road}");
        // The title: white letters with a dark outline across the band at canvas y 250 (screen 125).
        int white = 0, outline = 0;
        for (int y = 100; y < 150; y++)
        {
            for (int x = 0; x < 540; x++)
            {
                var (r, g, b) = png[x, y];
                white += r > 235 && g > 235 && b > 235 ? 1 : 0;
                outline += r < 90 && g < 60 && b < 120 ? 1 : 0;
            }
        }
        Assert.True(white > 1500 && outline > 1500, $"title band has {white} white and {outline} outline pixels");
        // Quitting saved the settings and logged the screenshot.
        Assert.True(File.Exists(temp["data/settings.json"]));
        Assert.Contains("Screenshot saved", File.ReadAllText(temp["data/tuyul.log"]));
        Assert.Contains("Font: /", run.Output);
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
        AssertNear((133, 189, 245), png[235, 5], 12);
        AssertNear((133, 189, 245), png[564, 5], 12);
    }

    private static bool IsGreenish((byte R, byte G, byte B) c) => c.G > c.R + 20 && c.G > c.B + 20;

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, int tolerance) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, found {actual}");
}
