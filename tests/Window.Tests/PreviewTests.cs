/*
 * Runs the previews program as a child process and checks it from outside, through its exit code,
 * its printed text and the screenshots it saves. The command line tests compare listings and error
 * messages and ask for no display. The drawing tests first require a display, give the child a
 * temporary folder for its data and pictures, and then probe chosen pixels through Png. Each of
 * them checks the exit code before opening a screenshot, so a failed run reports its own output
 * instead of a missing file. The pixel positions belong to the window size of the run, so a
 * changed layout or size means choosing them again.
 */
namespace WindowTests;

/// <summary>The previews program: its list against the README's, its command line, and what its previews draw.</summary>
public class PreviewTests
{
    [Fact]
    public void The_list_names_the_readmes_previews_with_the_same_lines_and_options()
    {
        var run = DesktopProcess.RunPreview();

        Assert.True(run.ExitCode == 0, run.ToString());
        // A preview's line, then (in brackets unless needed) its own options when it has any.
        var listed = HelpColumns.Lines(run.Output, "Previews:").Select(e =>
        {
            // An entry's lines are sorted by how they begin, so a description line that starts
            // with a bracket or two dashes would count as options. Dropping the brackets lets
            // "[--size WxH]" match a table cell without them.
            bool IsOptions(string l) => l.StartsWith('[') || l.StartsWith("--", StringComparison.Ordinal);
            string options = string.Join(' ', e.Lines.Where(IsOptions)).Replace("[", "", StringComparison.Ordinal).Replace("]", "", StringComparison.Ordinal);
            return (e.Name, string.Join(' ', e.Lines.Where(l => !IsOptions(l))), options);
        });
        // Sequences are compared in order, so a preview added to the program needs its row at the
        // same place in the README, with the same text and options.
        Assert.Equal(Readme.Table("## Previews").Select(row => (row[0], row[1], row[2])), listed);
        Assert.Equal(run.Output, DesktopProcess.RunPreview("--help").Output);
    }

    /// <summary>
    /// The first value of a row is the message expected; the rest become the child's arguments, in
    /// order.
    /// </summary>
    [Theory]
    [InlineData("no preview 'bogus'", "bogus")]
    [InlineData("the preview's name comes first, not '--size'", "--size", "90x160")]
    [InlineData("--advert takes interstitial, rewarded, not 'popup'", "widgets", "--advert=popup")]
    [InlineData("--screen takes menu, gameplay", "screens", "--screen", "shop")]
    [InlineData("--promo-video goes with --screen menu", "screens", "--screen", "win", "--promo-video", "file:///x.y4m")]
    [InlineData("shots needs --out DIR", "shots")]
    [InlineData("--out needs a value", "shots", "--out")]
    [InlineData("bench-frame takes no option '--screenshot'", "bench-frame", "--screenshot", "x.png")]
    [InlineData("widgets takes no option '--stage'", "widgets", "--stage", "3")]
    [InlineData("--frames needs a whole number above 0, not '0'", "rider", "--frames", "0")]
    [InlineData("--size needs WIDTHxHEIGHT", "placeholder", "--size", "big")]
    [InlineData("--widgets takes no value", "bench-frame", "--widgets=yes")]
    [InlineData("--percent takes a whole number from 1 to 99, not '100'", "damage", "--percent", "100", "--out", "x.png")]
    [InlineData("damage needs --percent P", "damage", "--out", "x.png")]
    public void A_command_line_it_cannot_run_exits_with_2_and_says_why(string message, params string[] args)
    {
        var run = DesktopProcess.RunPreview(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        // Errors go to standard error, and besides its reason each of these must point the reader
        // to the help.
        Assert.Contains("--help", run.Errors);
    }

    [Fact]
    public void A_previews_help_says_what_it_shows_and_lists_its_own_options_before_the_shared_ones()
    {
        var run = DesktopProcess.RunPreview("shots", "--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("a won run's collapse", run.Output);
        var options = HelpColumns.Parse(run.Output, "Options:").Select(o => o.Name).ToArray();
        // The whole list is compared in order, so adding, renaming or moving an option of this
        // preview means changing it here too.
        Assert.Equal(["--out DIR", "--frenzy fly|smash|dash", "--stage N", "--size WxH", "--data-dir DIR", "--seed N", "--frames N", "--screenshot PATH", "--frame-stats N"], options);
    }

    [Fact]
    public void The_widgets_preview_draws_its_menu_and_banner_and_a_full_screen_advert_over_them()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();

        // The two runs go one after the other on the same data folder, so the second starts with
        // whatever the first left there; only the screenshots have separate names.
        var menu = DesktopProcess.RunPreview("widgets", "--screenshot", temp["menu.png"], "--frames", "60", "--data-dir", temp["data"]);
        var advert = DesktopProcess.RunPreview("widgets", "--advert=interstitial", "--screenshot", temp["advert.png"], "--frames", "60", "--data-dir", temp["data"]);

        Assert.True(menu.ExitCode == 0, menu.ToString());
        Assert.True(advert.ExitCode == 0, advert.ToString());
        var png = Png.Load(temp["menu.png"]);
        // The gold coin of the counter at the top left, the green PLAY button, the light banner at the bottom.
        var coin = png[42, 45];
        Assert.True(coin.R > 200 && coin.B < 100, $"coin expected at (42, 45), found {coin}");
        var play = png[120, 790];
        // Green has to lead both other channels by more than 40, which leaves room for shading:
        // (60, 180, 80) passes, a grey or white pixel does not.
        Assert.True(play.G > play.R + 40 && play.G > play.B + 40, $"PLAY button expected at (120, 790), found {play}");
        var banner = png[300, 950];
        Assert.True(banner.R > 200 && banner.G > 200 && banner.B > 200, $"banner expected at (300, 950), found {banner}");
        // The advert dims everything around its cream card.
        var shot = Png.Load(temp["advert.png"]);
        var dim = shot[20, 500];
        Assert.True(dim.R < 90 && dim.G < 90 && dim.B < 110, $"dimmed backdrop expected at (20, 500), found {dim}");
        WindowTests.AssertNear((255, 253, 248), shot[100, 600], 12);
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
                // One 4:2:0 frame is a full 32x18 luma plane followed by two chroma planes of half
                // the width and height, 576 + 144 + 144 bytes. In full-range YUV, 76, 85, 255 is
                // pure red: R is 76 + 1.402 * (255 - 128), about 254, while G and B come out near
                // 0.
                f.Write(Enumerable.Repeat((byte)76, 32 * 18).ToArray());
                f.Write(Enumerable.Repeat((byte)85, 16 * 9).ToArray());
                f.Write(Enumerable.Repeat((byte)255, 16 * 9).ToArray());
            }
        }

        // The clip's stream is closed by now, so the child finds the file complete. The option is
        // given a file URI rather than a plain path.
        var run = DesktopProcess.RunPreview("screens", "--screen", "menu", "--promo-video", new Uri(temp["red.y4m"]).AbsoluteUri,
            "--screenshot", temp["menu.png"], "--frames", "90", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Load(temp["menu.png"]);
        // The child inherits this process's PATH, so looking through it here tells which of the
        // two pictures to expect. Empty entries are skipped because combining one with the name
        // would look in the current folder.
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
            // Both streams are searched, so the test does not depend on which one carries the
            // notice.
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
        var run = DesktopProcess.RunPreview("scenery", "--theme", "3", "--view", "statue", "--size", "135x240",
            "--frames", "3000", "--frame-stats", "300", "--screenshot", temp["beams.png"], "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Other output is mixed with the statistics, so only lines of this form are kept. The draw
        // calls are matched but not used.
        var stats = run.Output.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^frame (\d+): (\d+) draw calls, (\d+) transparent, (\d+) meshes on the GPU"))
            .Where(m => m.Success)
            .Select(m => (Frame: int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Transparent: int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), Meshes: int.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        // 3000 frames with a report every 300 give ten lines, 300 to 3000. This check must come
        // first: Assert.All passes on an empty list, and the mesh check reads stats[0].
        Assert.Equal(Enumerable.Range(1, 10).Select(k => k * 300), stats.Select(s => s.Frame));
        Assert.All(stats, s => Assert.True(s.Transparent >= 2, $"frame {s.Frame}: {s.Transparent} transparent ranges, both beams expected"));
        // The count at frame 300 is the baseline, so meshes made while starting up are allowed;
        // after that even one more or one fewer fails.
        Assert.All(stats, s => Assert.True(s.Meshes == stats[0].Meshes, $"frame {s.Frame}: {s.Meshes} meshes on the GPU, {stats[0].Meshes} at frame 300"));
        // The night's sky dome where no beam crosses it (deepening from the horizon's blue overhead),
        // and the violet glow the beams add where each one does.
        var png = Png.Load(temp["beams.png"]);
        // The window is 135 wide, so x = 67 is its middle column, close to the top edge.
        WindowTests.AssertNear((24, 29, 77), png[67, 3], 6);
        foreach (int x in new[] { 5, 130 })
        {
            var beam = png[x, 40];
            // The bare sky probed above, about (24, 29, 77), fails these limits, so a beam that is
            // not drawn is noticed; blue leading red by more than 20 also rules out plain white.
            Assert.True(beam.R > 50 && beam.G > 50 && beam.B > 100 && beam.B > beam.R + 20, $"a lit beam expected at ({x}, 40), found {beam}");
        }
    }
}
