namespace WindowTests;

/// <summary>A seeded headless run is a function of its seed: the same lines, frame counts and final poses in every process.</summary>
public class ExactRunTests
{
    [Fact]
    public void Two_processes_at_one_and_at_eight_physics_threads_print_the_same_run()
    {
        // The same folder path for both (emptied in between), so not even the boot's "data in" line differs.
        using var folder = new TempFolder();
        string data = folder["data"];
        RunResult Play(int threads)
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
            var run = DesktopProcess.Run("--headless", "--autoplay", "2", "--seed", "11", "--pose-hash", "--physics-threads", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data);
            Assert.True(run.ExitCode == 0, run.ToString());
            return run;
        }

        var one = Play(1);
        var eight = Play(8);

        Assert.Contains("autoplay: 2 stages", one.Output);
        Assert.Contains("HandleAdLoaded event received", one.Output);
        Assert.Matches(@"pose hash [0-9a-f]{16} over \d+ bodies at frame \d+", one.Output);
        Assert.Equal(one.Output, eight.Output);
    }
}
