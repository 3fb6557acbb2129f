namespace WindowTests;

/// <summary>Faults of the machine: at start each ends in one clear line and its exit code; during play none ends the game.</summary>
public class StartFaultTests
{
    /// <summary>
    /// Mounts a tmpfs on the data folder inside a private user and mount namespace (so neither
    /// root nor a clean-up is needed) and starts the game there; the mount options make it
    /// read-only or small, and a small one is filled before the game starts.
    /// </summary>
    private static RunSetup OnTmpfs(string folder, string mountOptions, bool fill) => OnTmpfs(folder, mountOptions, fill ? 1 << 20 : 0);

    /// <summary>As above, with <paramref name="fillBytes"/> taken up before the game starts (all of it when the disk is smaller).</summary>
    private static RunSetup OnTmpfs(string folder, string mountOptions, int fillBytes) => new()
    {
        Prefix =
        [
            "unshare", "-rm", "sh", "-c",
            "mount -t tmpfs -o \"$1\" tmpfs \"$2\" || exit 97; if [ \"$3\" -gt 0 ]; then head -c \"$3\" /dev/zero > \"$2/fill\" 2>/dev/null; fi; shift 3; exec \"$@\"",
            "sh", mountOptions, folder, fillBytes.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ],
    };

    public static TheoryData<string, string> Folders => new()
    {
        { "file", "is not a folder (a file of that name is in the way)" },
        { "under a file", "is a file, not a folder" },
        { "empty name", "The data folder needs a name" },
        { "/dev/null", "The data folder /dev/null is not a folder" },
        { "read-only", "cannot be written: it is on a read-only file system" },
        { "full disk", "cannot be written: the disk is full" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_data_folder_the_game_cannot_use_ends_the_start_with_one_line_and_exit_code_2(string fault, string message)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["file"], "not a folder");
        var setup = new RunSetup();
        string folder = temp["data"];
        switch (fault)
        {
            case "file":
                folder = temp["file"];
                break;
            case "under a file":
                folder = Path.Combine(temp["file"], "tuyul");
                break;
            case "empty name":
                folder = "";
                break;
            case "/dev/null":
                folder = "/dev/null";
                break;
            case "read-only":
                Directory.CreateDirectory(folder);
                setup = OnTmpfs(folder, "ro", fill: false);
                break;
            case "full disk":
                Directory.CreateDirectory(folder);
                setup = OnTmpfs(folder, "size=16k", fill: true);
                break;
        }

        var run = DesktopProcess.Run(setup, "--headless", "--frames", "30", "--data-dir", folder);

        Assert.True(run.ExitCode != 97, $"tmpfs could not be mounted in a user namespace here: {run}");
        Assert.True(run.ExitCode == 2, run.ToString());
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.ToString());
        Assert.StartsWith("tuyul: ", lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void A_disk_that_fills_during_play_never_ends_the_game_on_a_log_write_and_the_log_says_so_once()
    {
        using var temp = new TempFolder();
        string folder = temp["data"];
        Directory.CreateDirectory(folder);
        // 20 KiB left: enough for the start's check, not for the log of thirty stages.
        var setup = OnTmpfs(folder, "size=64k", fillBytes: 44 * 1024);

        var run = DesktopProcess.Run(setup, "--headless", "--autoplay", "30", "--seed", "3", "--data-dir", folder);

        Assert.True(run.ExitCode != 97, $"tmpfs could not be mounted in a user namespace here: {run}");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("autoplay: 30 stages", run.Output);
        Assert.Single(run.Errors.Split('\n'), l => l.StartsWith($"warning: The log file {folder}/tuyul.log cannot be written", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled exception", run.Errors);
    }

    [Fact]
    public void In_the_window_a_data_folder_fault_is_shown_on_a_message_screen_as_well_and_still_ends_with_exit_code_2()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        File.WriteAllText(temp["file"], "not a folder");
        string shot = temp["shot.png"];

        var run = DesktopProcess.Run("--data-dir", temp["file"], "--screenshot", shot, "--frames", "20");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(run.Errors.Split('\n'), l => l.StartsWith("tuyul: ", StringComparison.Ordinal) && l.Contains("is not a folder", StringComparison.Ordinal));
        var png = Png.Load(shot);
        // The message screen's dark purple, not the game's sky, with its text on it.
        var corner = png[5, 5];
        Assert.True(corner.R < 90 && corner.G < 50 && corner.B > 70 && corner.B < 140, $"the message screen's purple expected at the top, found {corner}");
        Assert.True(png.DistinctColours() > 50, $"only {png.DistinctColours()} colours: no text on the message screen");
        Assert.Equal("not a folder", File.ReadAllText(temp["file"]));
    }

    /// <summary>A display number with no X server behind it on this machine.</summary>
    private static string FreeDisplay()
    {
        int n = 917;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
        {
            n++;
        }
        return ":" + n;
    }

    public static TheoryData<string?, string?, string> Displays => new()
    {
        { null, null, "No display to open a window on (DISPLAY is not set)" },
        { "garbage", null, "No X server accepts a connection on DISPLAY 'garbage'" },
        { "stale", null, "No X server accepts a connection on DISPLAY ':" },
        { null, "wayland-0", "the window needs X11 (Xwayland) and DISPLAY is not set, only WAYLAND_DISPLAY" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_missing_or_dead_display_ends_the_window_start_with_one_line_and_exit_code_1(string? display, string? wayland, string message)
    {
        using var temp = new TempFolder();
        var setup = new RunSetup
        {
            Environment = new Dictionary<string, string?>
            {
                ["DISPLAY"] = display == "stale" ? FreeDisplay() : display,
                ["WAYLAND_DISPLAY"] = wayland,
            },
        };

        var run = DesktopProcess.Run(setup, "--frames", "30", "--data-dir", temp["data"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        string line = Assert.Single(run.Errors.Split('\n'), l => l.StartsWith("tuyul: ", StringComparison.Ordinal));
        Assert.Contains(message, line);
        Assert.Contains("--headless", line);
        // Nothing was started: the folder is not even made.
        Assert.False(Directory.Exists(temp["data"]), run.ToString());
    }
}
