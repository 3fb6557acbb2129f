/*
 * Tests the game from outside, by starting its executable, the install script and desktop tools as
 * processes and checking their output, the window's X properties and the files left on disk.
 * Expected values come from this assembly's version and from TuyulIcon, which the committed icon
 * files and the window's icon are checked against. The install tests go through Run, which points
 * HOME at a temporary folder; the window queries go through Tool and need the game still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using IconGen;

namespace WindowTests;

/// <summary>What a user who installs the game sees of it: its version, its icon, its install and uninstall.</summary>
public class ReleaseTests
{
    /// <summary>Directory.Build.props sets one version for every assembly, these tests' own included.</summary>
    private static readonly string Version = typeof(ReleaseTests).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    private static readonly string Root = FindRepositoryRoot();

    [Fact]
    public void The_version_is_printed_by_the_version_option_and_opens_the_log()
    {
        var run = DesktopProcess.Run("--version");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal($"tuyul {Version}\n", run.Output);
        // The version was cut at its first '+' when read, so build metadata passes here, but a
        // pre-release form such as 1.2.3-beta fails.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Version);

        using var temp = new TempFolder();
        var headless = DesktopProcess.Run("--headless", "--frames", "1", "--data-dir", temp["data"]);
        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.StartsWith($"Tuyul {Version} (headless), data in ", headless.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_committed_icon_files_are_what_the_icon_tool_draws()
    {
        foreach (int size in TuyulIcon.Sizes)
        {
            string path = Path.Combine(Root, "assets", "icon", TuyulIcon.FileName(size));
            var stored = RgbaPng.Read(path);
            // A null result from the reader fails the assertion with the regenerate hint instead
            // of throwing. The pixels are compared, not the file's bytes, so a different PNG
            // compression of the same picture passes.
            Assert.True(stored is { } s && s.Width == size && s.Height == size && s.Pixels.AsSpan().SequenceEqual(TuyulIcon.Paint(size)),
                $"{path} is not what tools/IconGen draws. Regenerate with: dotnet run --project tools/IconGen");
        }
    }

    [Fact]
    public void The_window_shows_the_version_in_its_title_and_every_icon_size()
    {
        DesktopProcess.RequireDisplay();
        using var temp = new TempFolder();
        // The large frame count keeps the window open while the tools below query it.
        using var game = DesktopProcess.Start("--frames", "1000000", "--data-dir", temp["data"]);
        game.WaitForLine(l => l.Contains("setState - MAINMENU", StringComparison.Ordinal));
        // The search prints one window id per line and can match several for a process; the first
        // is used.
        string window = Tool("xdotool", "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];

        Assert.Equal($"Tuyul {Version}", Tool("xdotool", "getwindowname", window));
        // The class the desktop entry's StartupWMClass names, so a dock groups the window under the entry.
        Assert.Equal("WM_CLASS(STRING) = \"Tuyul\", \"Tuyul\"", Tool("xprop", "-id", window, "WM_CLASS"));

        // _NET_WM_ICON: width, height, then width x height ARGB words, for each size in turn.
        var words = Tool("xprop", "-len", "4000000", "-notype", "-id", window, "32c", "_NET_WM_ICON")
            .Split('=', 2)[1].Split(',').Select(w => uint.Parse(w.Trim(), CultureInfo.InvariantCulture)).ToArray();
        var icons = new Dictionary<int, uint[]>();
        // Each step skips the two size words and the pixels after them: a 16 x 16 icon at 0 takes
        // 2 + 256 = 258 words, so the next width is read at 258.
        for (int at = 0; at + 2 <= words.Length; at += 2 + (int)(words[at] * words[at + 1]))
        {
            Assert.Equal(words[at], words[at + 1]);
            icons[(int)words[at]] = words[(at + 2)..(at + 2 + (int)(words[at] * words[at + 1]))];
        }
        // Both sides are sorted, so the order in which the window lists its icons does not matter.
        Assert.Equal(TuyulIcon.Sizes.Order(), icons.Keys.Order());
        var drawn = TuyulIcon.Paint(256);
        // Paint returns four bytes a pixel in the order R, G, B, A, while the property packs them
        // as ARGB: bytes 10 20 30 FF (hex) become the word FF102030.
        var expected = Enumerable.Range(0, 256 * 256)
            .Select(i => ((uint)drawn[i * 4 + 3] << 24) | ((uint)drawn[i * 4] << 16) | ((uint)drawn[i * 4 + 1] << 8) | drawn[i * 4 + 2]);
        Assert.True(expected.SequenceEqual(icons[256]), "The window's 256 x 256 icon is not the drawn one.");
    }

    [Fact]
    public void Install_puts_a_working_launcher_a_valid_menu_entry_and_the_icons_in_place_and_uninstall_takes_exactly_those_away()
    {
        using var home = new TempFolder();
        // What the user had before: a program of their own and the game's data folder.
        Directory.CreateDirectory(home[".local/bin"]);
        File.WriteAllText(home[".local/bin/other"], "mine");
        Directory.CreateDirectory(home[".local/share/tuyul"]);
        File.WriteAllText(home[".local/share/tuyul/settings.json"], "{}");
        Directory.CreateDirectory(home[".local/share/applications"]);
        // Taken after the user's own files are made and before the install, so it is the exact
        // state the uninstall must restore.
        var before = Tree(home.Path);

        var install = Install(home, Path.GetDirectoryName(DesktopProcess.Executable)!);
        Assert.True(install.ExitCode == 0, install.ToString());

        // Starting the installed launcher, not the built executable, proves that it finds the
        // copied game.
        var launched = Run(home, home[".local/bin/tuyul"], "--version");
        Assert.True(launched.ExitCode == 0, launched.ToString());
        Assert.Equal($"tuyul {Version}\n", launched.Output);
        string entry = home[".local/share/applications/tuyul.desktop"];
        // The path must be absolute and quoted, and the line break right after the closing quote
        // rules out further arguments.
        Assert.Contains($"Exec=\"{home[".local/bin/tuyul"]}\"\n", File.ReadAllText(entry), StringComparison.Ordinal);
        var valid = Run(home, "desktop-file-validate", entry);
        // Exit code 0 is not enough: output on standard output, where a warning could appear,
        // fails the test too.
        Assert.True(valid.ExitCode == 0 && valid.Output.Length == 0, valid.ToString());
        foreach (int size in TuyulIcon.Sizes)
        {
            Assert.Equal(
                File.ReadAllBytes(Path.Combine(Root, "assets", "icon", TuyulIcon.FileName(size))),
                File.ReadAllBytes(home[$".local/share/icons/hicolor/{size}x{size}/apps/tuyul.png"]));
        }
        // Installing over an install replaces it.
        Assert.Equal(0, Install(home, Path.GetDirectoryName(DesktopProcess.Executable)!).ExitCode);

        var uninstall = Install(home, "--uninstall");
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        // The comparison covers folders as well as files, so a folder the install made and left
        // behind, even an empty one, fails here.
        Assert.Equal(before, Tree(home.Path));
        // Tree compares names only, so the content of the saved settings needs its own check.
        Assert.Equal("{}", File.ReadAllText(home[".local/share/tuyul/settings.json"]));
    }

    [Fact]
    public void Install_and_uninstall_leave_a_file_of_the_same_name_they_did_not_write_as_it_is()
    {
        using var home = new TempFolder();
        Directory.CreateDirectory(home[".local/bin"]);
        // A foreign file at the launcher's own path is the conflict both scripts runs below must
        // meet.
        File.WriteAllText(home[".local/bin/tuyul"], "someone else's tuyul");

        var install = Install(home, Path.GetDirectoryName(DesktopProcess.Executable)!);
        Assert.Equal(1, install.ExitCode);
        Assert.Contains("exists and was not installed by this script", install.Errors, StringComparison.Ordinal);
        // The refusal has to come before any copying, or a failed install would leave a partial
        // one behind.
        Assert.False(Directory.Exists(home[".local/lib/tuyul"]), "a refused install copied the game anyway");

        // Finding only a foreign file is no error for the uninstall: it must end with 0 and leave
        // that file's text unchanged.
        Assert.Equal(0, Install(home, "--uninstall").ExitCode);
        Assert.Equal("someone else's tuyul", File.ReadAllText(home[".local/bin/tuyul"]));
    }

    private static RunResult Install(TempFolder home, string argument) => Run(home, "bash", Path.Combine(Root, "tools", "install.sh"), argument);

    /// <summary>Runs a command with HOME set to the folder, as a user with that home would.</summary>
    private static RunResult Run(TempFolder home, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["HOME"] = home.Path;
        // A value inherited from the developer's session could direct data files outside the
        // temporary home, so it is removed and HOME alone decides.
        start.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; if one were left unread, its pipe could
        // fill and block the process until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(DesktopProcess.Timeout))
        {
            // The whole tree is killed because the command may be a script or launcher with
            // children of its own. Assert.Fail then throws, so no result is returned after a
            // timeout.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} did not end within {DesktopProcess.Timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Runs a desktop tool in the tests' own environment, so it reaches the same display, and
    /// returns its trimmed standard output. A non-zero exit code fails the test with the tool's
    /// errors. There is no time limit: the call waits until the tool ends.
    /// </summary>
    private static string Tool(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Standard output is drained in the background while standard error is read to its end
        // here, so neither pipe can fill and stall the tool.
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit code {process.ExitCode}\n{errors}");
        return output.Result.Trim();
    }

    /// <summary>Every file and folder under the folder, by relative path.</summary>
    private static string[] Tree(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p)).Order(StringComparer.Ordinal).ToArray();

    private static string FindRepositoryRoot()
    {
        // Climbs from the folder the tests run in towards the file system root, where Parent
        // becomes null, and stops at the nearest folder holding the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tuyul.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"The repository root (Tuyul.slnx) was not found above {AppContext.BaseDirectory}.");
    }
}
