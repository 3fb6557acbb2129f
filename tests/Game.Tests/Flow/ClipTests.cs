/*
 * Drives clip saving in the replay viewer end to end: play a short run, open the viewer on its
 * result screen, save, then check the files, messages and viewer state. OpenViewer does the first
 * part and must run before anything reads Viewer, which goes through the singleton
 * ReplayViewer.Instance. Save then steps frames in turn with the encoder until the clip has ended,
 * whether well or badly. PosePainter supplies pictures computed from the tape, so decoded frames
 * can be compared by checksum. Each viewer test works in its own temporary Folder, declared before
 * the game so that the game is disposed first.
 */
using System.Diagnostics;
using GameTests.Run;

namespace GameTests.Flow;

/// <summary>The viewer's Save clip, driven through the real game with a stand-in for the window's off-screen renderer.</summary>
public class ClipTests
{
    private static ReplayViewer Viewer => ReplayViewer.Instance!;

    /// <summary>The clip tests run the machine's ffmpeg, as the game does; without it they say what is missing.</summary>
    internal static void RequireFfmpeg()
    {
        if (SystemPrograms.Find("ffmpeg") == null)
        {
            Assert.Fail("ffmpeg is not on PATH: the clip tests encode with it (Debian: apt-get install ffmpeg).");
        }
    }

    /// <summary>Paints each picture from the poses the scene shows: frames of different tape steps differ, the same step paints the same.</summary>
    internal sealed class PosePainter : IOffscreenRenderer
    {
        public int Pictures { get; private set; }

        /// <summary>
        /// Sums the positions of the tracked objects and fills the whole picture with one colour
        /// made from that sum, so it depends on nothing but the poses at the moment of the call.
        /// </summary>
        public void Render(int width, int height, Span<byte> rgba)
        {
            Pictures++;
            var tape = Viewer.Tape;
            var sum = Vector3.Zero;
            for (int i = 0; i < tape.Objects; i++)
            {
                sum += tape.Tracked(i).Position;
            }
            // X and Y are scaled by 7 before truncation so that moves of less than one unit still
            // change the colour. The mask wraps the value into a byte: a sum.X of 40 gives 280,
            // and 280 & 255 is 24.
            byte r = (byte)((int)MathF.Abs(sum.X * 7f) & 255), g = (byte)((int)MathF.Abs(sum.Y * 7f) & 255), b = (byte)((int)MathF.Abs(sum.Z) & 255);
            // Four bytes a pixel in the order red, green, blue, alpha; alpha is fixed at 255, so
            // the picture is opaque.
            for (int at = 0; at < width * height * 4; at += 4)
            {
                rgba[at] = r;
                rgba[at + 1] = g;
                rgba[at + 2] = b;
                rgba[at + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Owns a uniquely named temporary directory from construction to Dispose, so tests running
    /// side by side don't see each other's files.
    /// </summary>
    internal sealed class Folder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tuyul-clip-tests-" + Guid.NewGuid().ToString("N")[..12]);

        public Folder() => Directory.CreateDirectory(Path);

        /// <summary>
        /// Gives bare file names in sorted order, which lets tests compare against a fixed list. A
        /// missing subfolder gives an empty array, so an empty result doesn't tell whether the
        /// folder was ever made.
        /// </summary>
        public string[] Files(string under) => Directory.Exists(System.IO.Path.Combine(Path, under))
            ? [.. Directory.GetFiles(System.IO.Path.Combine(Path, under)).Select(System.IO.Path.GetFileName).Order()!]
            : [];

        public void Dispose()
        {
            // A file still held open makes the delete throw IOException. That is swallowed so that
            // cleanup can't hide the test's own outcome, and the directory then stays behind.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Starts a clip (into <paramref name="folder"/>, or the data folder with the S key) and runs frames until it has ended.</summary>
    internal static ClipEncoder Save(GameHarness game, string? folder = null)
    {
        ClipEncoder? ended = null;
        // Hooked up before the clip starts, because an encoder that fails quickly may end within
        // the very frame that started it.
        Viewer.ClipEnded = c => ended = c;
        if (folder != null)
        {
            Assert.True(Viewer.SaveClip(folder), Viewer.ClipMessage);
        }
        else
        {
            game.PressKey(Key.S);
            game.Step();
        }
        // If the viewer has already let go of the clip by now, the one handed to the callback is
        // used. Only when both are null did nothing start.
        var clip = Viewer.Clip ?? ended ?? throw new InvalidOperationException("no clip started: " + Viewer.ClipMessage);
        // Headless frames outrun the encoder: between them, wait for it to free a buffer.
        for (int i = 0; i < 10_000 && clip.Submitted < clip.Frames && clip.Result == ClipEncoder.Outcome.RUNNING; i++)
        {
            // Waits in real time, since game frames here are not tied to the clock. A stuck
            // encoder fails the test after a minute instead of hanging it.
            Assert.True(clip.WaitForBuffer(TimeSpan.FromSeconds(60)), $"ffmpeg took no frame in a minute: {clip.Written} of {clip.Frames}");
            game.Step();
        }
        Assert.True(clip.WaitForEnd(TimeSpan.FromMinutes(2)), $"ffmpeg did not end: {clip.Submitted} frames handed over, {clip.Written} taken in, of {clip.Frames}; " + string.Join("\n", game.Errors));
        // The encoder has ended, but the viewer still needs a frame to take that in. The callback
        // and IsSaving are checked only after this step.
        game.Step();
        Assert.Same(clip, ended);
        Assert.False(Viewer.IsSaving);
        return clip;
    }

    /// <summary>
    /// Boots to the menu, plays one run to the wanted result, and opens the viewer with the R key.
    /// The caller owns the returned harness and must dispose it. With window false no off-screen
    /// renderer is set, which is the case where saving must be refused.
    /// </summary>
    private static GameHarness OpenViewer(bool win, string? dataDirectory = null, Func<PlatformServices, PlatformServices>? services = null, bool window = true)
    {
        var game = RunFixture.BootToMenu(services: services, dataDirectory: dataDirectory);
        if (window)
        {
            game.Runtime.Offscreen = new PosePainter();
        }
        // Toughness decides the run and so must be set before Play: 1 breaks the statue for a win,
        // 20 survives for a loss.
        GameManager.Instance!.target!.toughness = win ? 1 : 20;
        game.UI.uiMainMenu!.Play();
        var state = win ? UIManager.UISTATE.WIN : UIManager.UISTATE.LOSE;
        Assert.True(FlowTests.Settled(game, state, 60f), $"no {state} screen");
        game.Step(30);
        game.PressKey(Key.R);
        game.Step();
        Assert.True(Viewer.IsOpen);
        return game;
    }


    /// <summary>
    /// Wraps the platform services so that the ffmpeg variable reads as the given value. Any other
    /// variable reads as null, which keeps the machine's own environment out of the test.
    /// </summary>
    private static Func<PlatformServices, PlatformServices> Ffmpeg(string value) =>
        s => s with { ReadEnvironment = name => name == ClipEncoder.FFMPEG_VARIABLE ? value : null };

    /// <summary>
    /// The first three rows give a blank or missing program with a renderer present. The last
    /// leaves the environment alone and takes the renderer away; as it doesn't require ffmpeg, the
    /// window label has to show whether or not the machine has it.
    /// </summary>
    [Theory]
    [InlineData("", true, ReplayViewer.SAVE_CLIP_NEEDS_FFMPEG)]
    [InlineData("   ", true, ReplayViewer.SAVE_CLIP_NEEDS_FFMPEG)]
    [InlineData("/nonexistent/ffmpeg", true, ReplayViewer.SAVE_CLIP_NEEDS_FFMPEG)]
    [InlineData(null, false, ReplayViewer.SAVE_CLIP_NEEDS_WINDOW)]
    public void Without_ffmpeg_or_a_renderer_the_control_says_what_it_needs_and_saves_nothing(string? ffmpeg, bool window, string label)
    {
        using var folder = new Folder();
        using var game = OpenViewer(win: true, folder.Path, ffmpeg != null ? Ffmpeg(ffmpeg) : null, window);
        var layout = Viewer.layout!;
        game.Step();
        Assert.Equal(label, layout.SaveClipText.Value);
        Assert.False(Viewer.CanSaveClip);

        // Tries the three ways in, control, key and direct call. None may start a clip or even
        // create the clips folder.
        game.Tap(layout.SaveClip);
        game.PressKey(Key.S);
        game.Step();
        Assert.False(Viewer.IsSaving);
        Assert.False(Viewer.SaveClip());
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "clips")));
        // The viewer itself goes on working.
        Viewer.Scrub(5);
        Assert.Equal(5, Viewer.Frame);
    }

    [Fact]
    public void The_S_key_saves_the_whole_tape_into_clips_as_an_mp4_and_a_gif_of_its_frames()
    {
        RequireFfmpeg();
        using var folder = new Folder();
        using var game = OpenViewer(win: true, folder.Path);
        // Camera 1 and frame 40 are set so that the checks after saving can tell a restored viewer
        // from one left at the end of the tape or reset.
        Viewer.SetCamera(1);
        Viewer.Scrub(40);
        game.Step();
        Assert.Equal(ReplayViewer.SAVE_CLIP, Viewer.layout!.SaveClipText.Value);
        int tapeFrames = Viewer.Tape.Frames;

        var clip = Save(game);

        Assert.Equal(ClipEncoder.Outcome.SAVED, clip.Result);
        // The harness's clock says 2026-12-23 12:00:00; a win screen has moved the profile on to stage 2.
        Assert.Equal(["tuyul-stage1-won-20261223-120000.gif", "tuyul-stage1-won-20261223-120000.mp4"], folder.Files("clips"));
        Assert.Equal("Saved clips/tuyul-stage1-won-20261223-120000.mp4", Viewer.ClipMessage);
        Assert.Equal(Viewer.ClipMessage, Viewer.layout.ClipStatus.Value);
        Assert.Equal(ReplayViewer.ClipFrames(tapeFrames), clip.Frames);
        Assert.Equal(clip.Frames, DecodedFrames(clip.Mp4Path).Length);
        // 30 frames a second of the tape's 50 steps: every step shown is the one at or just before its time.
        Assert.True(ReplayViewer.TapeFrameOf(clip.Frames - 1) <= tapeFrames - 1 && ReplayViewer.TapeFrameOf(clip.Frames) > tapeFrames - 1);
        // Counts distinct checksums. The bar is only a quarter of the frames because different
        // poses may still paint the same colour: a clip of 129 frames needs more than 32.
        Assert.True(DecodedFrames(clip.Mp4Path).Distinct().Count() > clip.Frames / 4, "the clip's frames barely change");
        var gifFrames = DecodedFrames(clip.GifPath).Length;
        // The multiplication comes first so that integer division loses only the last fraction.
        // The range leaves room for rounding at the ends of the GIF.
        Assert.InRange(gifFrames, clip.Frames * ClipEncoder.GIF_FPS / ClipEncoder.FPS - 1, clip.Frames * ClipEncoder.GIF_FPS / ClipEncoder.FPS + 2);
        // The viewer is where it was: the same frame, camera and pause.
        Assert.Equal(40, Viewer.Frame);
        Assert.Equal(1, Viewer.CameraIndex);
        Assert.False(Viewer.IsPlaying);

        // Another of the same second gets a name of its own.
        Save(game);
        Assert.Contains("tuyul-stage1-won-20261223-120000-2.mp4", folder.Files("clips"));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The tape runs at 50 steps a second and the clip at 30, so clip frame n shows tape step n * 5
    /// / 3, rounded down. For 51 steps the clip has 31 frames: frame 30 shows step 50, the last,
    /// and frame 31 would show step 51, past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(50, 30)]
    [InlineData(51, 31)]
    [InlineData(214, 129)]
    [InlineData(1500, 900)]
    public void Clip_frames_cover_the_tape_at_30_a_second(int tapeFrames, int clipFrames)
    {
        using var game = new GameHarness(boot: false);
        // An empty tape must give no frames, whatever the row's second number says; the range
        // checks below need at least one step and are skipped for it.
        Assert.Equal(tapeFrames == 0 ? 0 : clipFrames, ReplayViewer.ClipFrames(tapeFrames));
        if (tapeFrames > 0)
        {
            Assert.InRange(ReplayViewer.TapeFrameOf(clipFrames - 1), 0, tapeFrames - 1);
            Assert.True(ReplayViewer.TapeFrameOf(clipFrames) > tapeFrames - 1);
        }
    }

    public enum Canceller
    {
        CancelControl,
        BackKey,
    }

    /// <summary>
    /// Flattens the viewer, the camera, the game's state and every tracked pose into one string, so
    /// that a single equality check covers them all and a failure shows which part moved. Without a
    /// main camera its two parts are blank.
    /// </summary>
    private static string ViewerState(GameHarness game)
    {
        var poses = new System.Text.StringBuilder();
        for (int i = 0; i < Viewer.Tape.Objects; i++)
        {
            var t = Viewer.Tape.Tracked(i);
            poses.Append(t.Position).Append(t.Rotation).Append(';');
        }
        return string.Join(" | ", Viewer.IsOpen, Viewer.Frame, Viewer.SpeedIndex, Viewer.CameraIndex, Viewer.IsPlaying, Camera.Main?.SceneObject.Name,
            Camera.Main?.Transform.Position, Time.TimeScale, game.UI.currState, game.UI.Gold, poses);
    }

    [Theory]
    [InlineData(Canceller.CancelControl)]
    [InlineData(Canceller.BackKey)]
    public void Cancel_ends_ffmpeg_removes_the_partial_files_and_leaves_the_viewer_as_it_was(Canceller how)
    {
        RequireFfmpeg();
        using var folder = new Folder();
        using var game = OpenViewer(win: false, folder.Path);
        // Speed, camera, orbit and frame are all moved before the snapshot, so that a cancel which
        // resets any of them shows up as a difference.
        Viewer.SetSpeed(2);
        Viewer.SetCamera(ReplayViewer.FREE_CAMERA);
        Viewer.Orbit(new Vector2(30, 5));
        Viewer.Scrub(25);
        game.Step();
        string before = ViewerState(game);

        game.Tap(Viewer.layout!.SaveClip);
        Assert.True(Viewer.IsSaving);
        var clip = Viewer.Clip!;
        // Let ffmpeg take some frames in and open its outputs, still far from the end.
        for (int i = 0; i < 500 && (clip.Written < ClipEncoder.BUFFERS || folder.Files("clips").Length < 2); i++)
        {
            Assert.True(clip.WaitForBuffer(TimeSpan.FromSeconds(60)), "ffmpeg took no frame in a minute");
            game.Step();
        }
        var name = Path.GetFileNameWithoutExtension(clip.Mp4Path);
        Assert.Equal([name + ".gif.part", name + ".mp4.part"], folder.Files("clips"));
        Assert.True(clip.Submitted > 0 && clip.Submitted < clip.Frames, $"{clip.Submitted} of {clip.Frames} frames in");
        Assert.True(Viewer.layout.Saving.ActiveInHierarchy);
        // The viewer's own controls hold still while it saves.
        Assert.False(Viewer.layout.Play.Interactable);
        // The key and the zoom would change the frame and the camera distance if they got through.
        // The comparison with the earlier snapshot after cancelling proves that they didn't.
        game.PressKey(Key.Right);
        game.Step();
        Viewer.Zoom(3);
        // Taken while the encoder runs, so that the operating system can be asked about that
        // process after the cancel.
        int pid = clip.ProcessId;

        if (how == Canceller.CancelControl)
        {
            game.Tap(Viewer.layout.Cancel);
        }
        else
        {
            game.PressBack();
            game.Step();
        }

        Assert.False(Viewer.IsSaving);
        Assert.Equal(ClipEncoder.Outcome.CANCELLED, clip.Result);
        Assert.Equal("Clip cancelled", Viewer.ClipMessage);
        Assert.Empty(folder.Files("clips"));
        Assert.True(Exited(pid), "ffmpeg still runs");
        Assert.False(Viewer.layout.Saving.ActiveInHierarchy);
        Assert.True(Viewer.layout.Play.Interactable);
        // Escape cancelled only: the viewer is still up, as it was; the next one closes it.
        Assert.Equal(before, ViewerState(game));
        game.PressBack();
        game.Step();
        Assert.False(Viewer.IsOpen);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_failing_ffmpeg_is_logged_with_its_exit_code_and_last_line_told_in_short_and_leaves_no_file()
    {
        using var folder = new Folder();
        // An ffmpeg that writes its part file, takes a little input, complains and gives up.
        string fake = Path.Combine(folder.Path, "ffmpeg");
        // The script keeps its last argument, strips a leading "file:" and creates that file
        // empty. It then reads 100 bytes of input, prints two error lines and exits with 3. Only
        // the second error line may reach the log, and the created file must be gone afterwards.
        File.WriteAllText(fake, "#!/bin/sh\nfor a; do last=\"$a\"; done\n: > \"${last#file:}\"\nhead -c 100 > /dev/null\necho 'Unknown encoder' >&2\necho 'Error: no libx264 here' >&2\nexit 3\n");
        if (!OperatingSystem.IsWindows())
        {
            // A newly written file isn't executable on Unix, and without this the start itself
            // would fail instead of the script.
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        using var game = OpenViewer(win: true, folder.Path, Ffmpeg(fake));

        var clip = Save(game);

        Assert.Equal(ClipEncoder.Outcome.FAILED, clip.Result);
        Assert.Equal("Clip not saved: ffmpeg failed (see the log)", Viewer.ClipMessage);
        Assert.Contains("Clip not saved: ffmpeg exited with code 3: Error: no libx264 here", game.Errors);
        Assert.Empty(folder.Files("clips"));
        // The control is ready for another try.
        Assert.True(Viewer.CanSaveClip);
    }

    [Fact]
    public void A_clips_folder_that_cannot_be_made_is_told_and_nothing_starts()
    {
        using var folder = new Folder();
        // A plain file under the folder's name makes creating the directory fail on any platform,
        // without touching permissions.
        File.WriteAllText(Path.Combine(folder.Path, "clips"), "not a folder");
        // Any program that exists will do here, as it only has to get past the check that ffmpeg
        // is there; the save must stop before launching it.
        using var game = OpenViewer(win: true, folder.Path, Ffmpeg(SystemPrograms.Find("false")!));

        game.PressKey(Key.S);
        game.Step();

        Assert.False(Viewer.IsSaving);
        Assert.Equal("Clip not saved: can't write to clips/", Viewer.ClipMessage);
        Assert.Equal(Viewer.ClipMessage, Viewer.layout!.ClipStatus.Value);
        Assert.Contains(game.Errors, e => e.StartsWith("Clip not saved: " + Path.Combine(folder.Path, "clips") + " cannot be written", StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(folder.Path, "clips")));
    }

    /// <summary>
    /// A process that is gone makes GetProcessById throw ArgumentException, which counts as exited
    /// just like a process object that reports it.
    /// </summary>
    private static bool Exited(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>A checksum per decoded frame.</summary>
    private static string[] DecodedFrames(string video)
    {
        // Has ffmpeg decode the video and print one framemd5 line per frame. The length of the
        // result is thus the number of frames, and equal strings mean equal pictures.
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", video, "-f", "framemd5", "-" })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both pipes must be drained at once. If stderr were read only after stdout, ffmpeg could
        // block on a full error pipe while this side waits for its output to close.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors.Result);
        // Lines starting with '#' are the header. In the others the checksum is the last of the
        // comma-separated fields.
        return [.. output.Split('\n').Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split(',')[^1].Trim())];
    }
}
