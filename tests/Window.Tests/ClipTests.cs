/*
 * Runs the game executable with --save-clip and checks the files it leaves, or the exit code and
 * message when no clip can be saved. The main test plays one seed in two processes, takes the clip
 * paths from their output and decodes the files with ffmpeg to compare frames, size, codec and
 * colours. Tool returns a program's text output, while TopAndBottom reads raw pixels and so starts
 * ffmpeg itself. The other tests cover a folder that cannot be made, a run that is too short and a
 * start without ffmpeg.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace WindowTests;

/// <summary>--autoplay 1 --save-clip: the run's clip in the window, the same frames in every process.</summary>
public class ClipTests
{
    /// <summary>Runs ffmpeg's own tools with an argument list; their standard output.</summary>
    private static string Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        // Standard error is drained while standard output is read. Read one after the other, a
        // full error pipe would block the child and this method would wait for it forever.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)} exited with {process.ExitCode}: {errors.Result}");
        return output;
    }

    /// <summary>A checksum line per decoded frame (the header names the stream: size and pixel format).</summary>
    private static string DecodedFrames(string video) => Tool("ffmpeg", "-v", "error", "-i", video, "-f", "framemd5", "-");

    [Fact]
    public void Two_processes_save_a_won_stages_clip_with_the_same_decoded_frames()
    {
        DesktopProcess.RequireDisplay();
        using var folder = new TempFolder();
        (RunResult Run, string Mp4, string Gif, int Frames) Save(string name)
        {
            // A screen of its own: no other test's window or keys come near it.
            var run = DesktopProcess.RunOnOwnScreen(540, 960, "--autoplay", "1", "--seed", "3", "--data-dir", folder[name + "-data"], "--save-clip", folder[name]);
            Assert.True(run.ExitCode == 0, run.ToString());
            // The path ends at the first whitespace, so the temporary folder's path must not
            // contain any.
            var mp4 = Regex.Match(run.Output, @"clip: (\S+\.mp4)\n");
            var gif = Regex.Match(run.Output, @"clip: (\S+\.gif)\n");
            var length = Regex.Match(run.Output, @"clip: ([0-9.]+) s, (\d+) frames at 30 fps, 540x960");
            Assert.True(mp4.Success && gif.Success && length.Success, run.ToString());
            Assert.Equal(folder[name], Path.GetDirectoryName(mp4.Groups[1].Value));
            // The digits are matched by shape only, which is why the path is taken from the output
            // and not built by the test.
            Assert.Matches(@"^tuyul-stage1-won-\d{8}-\d{6}\.mp4$", Path.GetFileName(mp4.Groups[1].Value));
            // Only the finished files: no temporary name is left behind.
            Assert.Equal(2, Directory.GetFiles(folder[name]).Length);
            return (run, mp4.Groups[1].Value, gif.Groups[1].Value, int.Parse(length.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        var first = Save("one");
        var second = Save("two");

        string frames = DecodedFrames(first.Mp4);
        // Header lines start with '#' and the last line break leaves an empty entry; what remains
        // is one line per frame, to match the count the game printed.
        Assert.Equal(first.Frames, frames.Split('\n').Count(l => l.Length > 0 && !l.StartsWith('#')));
        Assert.Contains("#dimensions 0: 540x960", frames);
        // Compares decoded frames and their timing, not file bytes, so differences in the
        // container alone do not fail the test.
        Assert.Equal(frames, DecodedFrames(second.Mp4));
        Assert.Equal(DecodedFrames(first.Gif), DecodedFrames(second.Gif));
        // One line is printed per stream, so this also fails if the file holds a second stream.
        Assert.Equal("h264|yuv420p", Tool("ffprobe", "-v", "error", "-show_entries", "stream=codec_name,pix_fmt", "-of", "csv=p=0:s=|", first.Mp4).Trim());
        Assert.InRange(new FileInfo(first.Gif).Length, 1, 1_500_000);
        // The picture is read back the right way up: sky above, grass below.
        var (top, bottom) = TopAndBottom(first.Mp4);
        // A flipped picture would swap the two bands and fail both halves of the condition.
        Assert.True(top.B > top.G && bottom.G > bottom.B, $"top {top}, bottom {bottom}");
                // The clip shows the crash: frames differ from the first one to the last.
        var sums = frames.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split(',')[^1].Trim()).Distinct().Count();
        // The last comma-separated field of a frame's line is its checksum. More than half must
        // differ: of 90 frames, at least 46.
        Assert.True(sums > first.Frames / 2, $"only {sums} different frames in {first.Frames}");
    }

    /// <summary>The mean colour of the first frame's top and bottom tenths.</summary>
    private static ((double R, double G, double B) Top, (double R, double G, double B) Bottom) TopAndBottom(string video)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", video, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var pixels = new MemoryStream();
        // Copied from the base stream because the reader would decode the bytes as text and damage
        // the pixels.
        process.StandardOutput.BaseStream.CopyTo(pixels);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
        var rgb = pixels.ToArray();
        // Three bytes a pixel, 1,555,200 in all; the row offsets below hold only for exactly this
        // size.
        Assert.Equal(540 * 960 * 3, rgb.Length);
        (double, double, double) Mean(int fromRow, int rows)
        {
            double r = 0, g = 0, b = 0;
            // For the bottom band, row 864 starts at byte 1,399,680 and 96 rows take 155,520
            // bytes, which ends exactly at the buffer's end.
            int at = fromRow * 540 * 3, n = rows * 540;
            for (int i = 0; i < n; i++, at += 3)
            {
                r += rgb[at];
                g += rgb[at + 1];
                b += rgb[at + 2];
            }
            return (r / n, g / n, b / n);
        }
        return (Mean(0, 96), Mean(960 - 96, 96));
    }

    [Fact]
    public void Save_clip_into_a_folder_it_cannot_make_exits_with_2_before_playing()
    {
        using var folder = new TempFolder();
        // A plain file stands where the parent folder would have to be, so the clip folder cannot
        // be created.
        File.WriteAllText(folder["file"], "not a folder");

        var run = DesktopProcess.Run("--autoplay", "1", "--data-dir", folder["data"], "--save-clip", folder["file/clips"]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"tuyul: --save-clip cannot write into '{folder["file/clips"]}'", run.Errors);
        // No data folder means the run gave up before it stored anything there.
        Assert.False(Directory.Exists(folder["data"]));
    }

    [Fact]
    public void A_run_that_ends_before_its_clip_is_saved_fails()
    {
        DesktopProcess.RequireDisplay();
        using var folder = new TempFolder();

        var run = DesktopProcess.RunOnOwnScreen(540, 960, "--autoplay", "1", "--frames", "30", "--data-dir", folder["data"], "--save-clip", folder["clips"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("tuyul: the run ended after 30 frames, before its clip was saved.", run.Errors);
        // GetFiles throws when the folder is missing, so this shows that the folder was made and
        // that no partial clip stayed in it.
        Assert.Empty(Directory.GetFiles(folder["clips"]));
    }

    [Fact]
    public void Without_ffmpeg_save_clip_says_so_and_plays_nothing()
    {
        DesktopProcess.RequireDisplay();
        using var folder = new TempFolder();

        var run = DesktopProcess.Run(new RunSetup { Environment = new Dictionary<string, string?> { ["TUYUL_FFMPEG"] = "" } },
            "--autoplay", "1", "--data-dir", folder["data"], "--save-clip", folder["clips"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("tuyul: --save-clip needs ffmpeg", run.Errors);
        // Unlike the run that ends too early, this one must stop before it creates the clip
        // folder.
        Assert.False(Directory.Exists(folder["clips"]));
    }
}
