namespace WindowTests;

/// <summary>The menu's texts at window sizes from the default up to 4K portrait, looked for in the picture.</summary>
public class TextSizeTests
{
    private const string FullTexture = "The text texture was full";

    /// <summary>
    /// Where the main menu's texts stand on the 1080 × 1920 canvas: the gold amount, the three
    /// cards' captions and prices, and PLAY.
    /// </summary>
    private static readonly (string Name, int X, int Y, int Width, int Height)[] MenuTexts =
    [
        ("gold amount", 220, 70, 150, 85),
        ("POWER", 110, 1242, 180, 56),
        ("DISTANCE", 415, 1242, 250, 56),
        ("GOLD", 805, 1242, 150, 56),
        ("first price", 200, 1375, 100, 60),
        ("second price", 540, 1375, 100, 60),
        ("third price", 880, 1375, 100, 60),
        ("PLAY", 440, 1545, 310, 110),
    ];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(2160, 3840)]
    public void The_menus_captions_prices_and_gold_are_drawn_at_every_window_size(int width, int height)
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        string shot = temp["menu.png"];
        string[] args = ["--size", $"{width}x{height}", "--screenshot", shot, "--frames", "150", "--data-dir", temp["data"]];

        // The tests' own display is smaller than a 4K portrait window.
        var run = width > 1280 || height > 2048 ? DesktopProcess.RunOnOwnScreen(width, height, args) : DesktopProcess.Run(args);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        AssertMenuTextsDrawn(png);
        var log = File.ReadAllText(temp["data/tuyul.log"]);
        Assert.Contains("setState - MAINMENU", log);
        Assert.True(Count(log, FullTexture) <= 1, $"'{FullTexture}' logged {Count(log, FullTexture)} times in a run at one size");
    }

    [Fact]
    public void A_resize_composes_the_menus_texts_again_once_not_frame_after_frame()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        using var game = DesktopProcess.Start("--frame-stats", "1", "--frames", "1000000", "--data-dir", temp["data"]);

        // The menu is up and composed: thirty frames in a row compose nothing.
        game.WaitForLine(l => l.Contains("setState - MAINMENU", StringComparison.Ordinal));
        int quiet = 0;
        game.WaitForLine(l => (quiet = Composed(l) switch { null => quiet, 0 => quiet + 1, _ => 0 }) >= 30);
        int before = game.Output.Count;
        string window = Xdotool("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0];
        Xdotool("windowsize", window, "1080", "1920");
        game.WaitForLine(l => Composed(l) >= 8);
        quiet = 0;
        game.WaitForLine(l => (quiet = Composed(l) switch { null => quiet, 0 => quiet + 1, _ => 0 }) >= 60);

        // A banner advert may come in meanwhile with its three texts; the menu's are ten and more.
        var after = game.Output.Skip(before).ToArray();
        Assert.Single(after, l => Composed(l) >= 8);
        Assert.True(after.Count(l => l.Contains(FullTexture, StringComparison.Ordinal)) <= 1, string.Join('\n', after.Where(l => l.Contains(FullTexture, StringComparison.Ordinal))));
    }

    /// <summary>The texts composed in a frame-stats line, or null for any other line.</summary>
    private static int? Composed(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^frame \d+: .*, (\d+) texts composed$");
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    private static string Xdotool(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit code {process.ExitCode}\n{errors}");
        return output.Trim();
    }

    /// <summary>
    /// Each text's rectangle holds its light letters and its dark outline: without the text the
    /// card, price bar, counter bar and button there are all of middling or dark colours.
    /// </summary>
    private static void AssertMenuTextsDrawn(Png png)
    {
        float scale = png.Width / 1080f;
        foreach (var (name, x, y, w, h) in MenuTexts)
        {
            int x0 = (int)(x * scale), y0 = (int)(y * scale), x1 = (int)((x + w) * scale), y1 = (int)((y + h) * scale);
            int light = 0, dark = 0, all = 0;
            for (int py = y0; py < y1; py++)
            {
                for (int px = x0; px < x1; px++)
                {
                    var (r, g, b) = png[px, py];
                    int mean = (r + g + b) / 3;
                    light += Math.Max(r, Math.Max(g, b)) > 220 && mean > 170 ? 1 : 0;
                    dark += mean < 80 ? 1 : 0;
                    all++;
                }
            }
            Assert.True(light * 25 >= all && dark * 25 >= all,
                $"{name} at {png.Width}x{png.Height}: {100.0 * light / all:F1}% light and {100.0 * dark / all:F1}% dark pixels in ({x0}, {y0})-({x1}, {y1}); its text looks missing");
        }
    }

    private static int Count(string text, string part)
    {
        int count = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }
}
