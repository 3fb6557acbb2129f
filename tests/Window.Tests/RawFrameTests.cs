/*
 * Runs the game's frame bench to capture frames, has the bare program draw those same captures,
 * and compares the two sets of pictures pixel by pixel. The two runs are separate processes that
 * hand files over through a temporary folder, so the capture must finish first. A second test
 * feeds the bare program a plain text file and expects a refusal.
 */
namespace WindowTests;

/// <summary>The frame capture and the bare raylib program that draws it again, which the frame bench's floor rests on.</summary>
public class RawFrameTests
{
    [Fact]
    public void The_bare_program_draws_the_captured_ride_and_crash_frames_pixel_for_pixel_as_the_game_did()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        string frames = temp["frames"];

        // The capture must leave a .frame and a .png for each name below: the first is the bare
        // program's input, the second the picture its drawing is held to.
        var bench = DesktopProcess.RunPreviewOnOwnScreen("bench-frame", "--frames", "20", "--capture", frames);
        Assert.True(bench.ExitCode == 0, bench.ToString());
        string[] names = ["ride-1", "ride-2", "ride-3", "crash"];
        var raw = DesktopProcess.RunRawFrame(["draw", .. names.Select(n => Path.Combine(frames, n + ".frame")), "--frames", "2", "--warmup", "1", "--screenshot", temp["raw"]]);

        Assert.True(raw.ExitCode == 0, $"{raw}\n--- the capture run's\n{bench}");
        foreach (string name in names)
        {
            var game = Png.Load(Path.Combine(frames, name + ".png"));
            var drawn = Png.Load(Path.Combine(temp["raw"], name + ".png"));
            Assert.Equal((game.Width, game.Height), (drawn.Width, drawn.Height));
            // Differences are counted over the whole picture instead of asserted one by one, so a
            // failure reports their extent.
            int differing = 0;
            for (int y = 0; y < game.Height; y++)
            {
                for (int x = 0; x < game.Width; x++)
                {
                    differing += game[x, y] == drawn[x, y] ? 0 : 1;
                }
            }
            Assert.True(differing == 0, $"{name}: {differing} pixels differ between the game's frame and the bare program's");
        }
    }

    [Fact]
    public void A_file_that_is_not_a_capture_is_refused_with_its_name_and_exit_code_1()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["bogus.frame"], "not a frame");

        var run = DesktopProcess.RunRawFrame("draw", temp["bogus.frame"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("bogus.frame", run.Errors);
    }
}
