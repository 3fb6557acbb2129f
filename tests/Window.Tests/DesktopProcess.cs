using System.Diagnostics;

namespace WindowTests;

/// <summary>What a run of the desktop executable did.</summary>
internal sealed record RunResult(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit code {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>
/// Runs the built desktop executable (src/Desktop, same configuration as these tests) as a child
/// process: a window is never opened inside the test process, where a crash would take the test
/// run with it.
/// </summary>
internal static class DesktopProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private static readonly Lazy<string> Built = new(() => FindExecutable("Desktop", "tuyul"));

    private static readonly Lazy<string> Previews = new(() => FindExecutable("Previews", "Tuyul.Previews"));

    private static readonly Lazy<string> RawFrame = new(() => FindExecutable("RawFrame", "Tuyul.RawFrame", "bench"));

    /// <summary>The built executable's path (its folder holds everything it needs beside it).</summary>
    public static string Executable => Built.Value;

    /// <summary>Window tests need an X display; without one they fail and say how to get one.</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("DISPLAY is not set, so no window can open. Run the window tests under Xvfb: "
                + "xvfb-run -a -s \"-screen 0 1280x2048x24\" dotnet test Tuyul.slnx");
        }
    }

    public static RunResult Run(params string[] args) => Run(new RunSetup(), args);

    /// <summary>Runs the previews program (src/Previews) the same way: its first argument names the preview.</summary>
    public static RunResult RunPreview(params string[] args) => Run(new RunSetup { Executable = Previews.Value }, args);

    /// <summary>
    /// Runs the previews program on an X screen of its own, where no other test's window takes the
    /// focus from it (losing it pauses the game, as on a desktop).
    /// </summary>
    public static RunResult RunPreviewOnOwnScreen(params string[] args) =>
        Run(new RunSetup { Executable = Previews.Value, Prefix = ["xvfb-run", "-a", "-s", "-screen 0 1280x2048x24"] }, args);

    /// <summary>Runs the bare raylib program that draws captured frames again (bench/RawFrame), on an X screen of its own.</summary>
    public static RunResult RunRawFrame(params string[] args) =>
        Run(new RunSetup { Executable = RawFrame.Value, Prefix = ["xvfb-run", "-a", "-s", "-screen 0 1280x2048x24"] }, args);

    /// <summary>
    /// Runs the executable on an X screen of its own of this size (a virtual one, through
    /// xvfb-run), for windows larger than the display the tests run on.
    /// </summary>
    public static RunResult RunOnOwnScreen(int width, int height, params string[] args) =>
        Run(new RunSetup { Prefix = ["xvfb-run", "-a", "-s", $"-screen 0 {width}x{height}x24"] }, args);

    /// <summary>Starts the executable and hands it back running, its output read line by line.</summary>
    public static RunningGame Start(params string[] args) => new(Process.Start(StartInfo(new RunSetup(), args)) ?? throw new InvalidOperationException("tuyul did not start."));

    /// <summary>A run with its environment changed (a null value removes the variable), or started through another command (<see cref="RunSetup.Prefix"/>).</summary>
    public static RunResult Run(RunSetup setup, params string[] args)
    {
        using var process = Process.Start(StartInfo(setup, args)) ?? throw new InvalidOperationException("tuyul did not start.");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"tuyul {string.Join(' ', args)} did not end within {Timeout.TotalSeconds} s.\n{output.Result}\n{errors.Result}");
        }
        return new RunResult(process.ExitCode, output.Result, errors.Result);
    }

    private static ProcessStartInfo StartInfo(RunSetup setup, string[] args)
    {
        string exe = setup.Executable ?? Built.Value;
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Every test run leaves the game; none of them may register a real reminder on this desktop.
        start.Environment["TUYUL_DESKTOP_REMINDERS"] = "off";
        foreach (var (name, value) in setup.Environment)
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        var command = new List<string>(setup.Prefix);
        if (exe.EndsWith(".dll", StringComparison.Ordinal))
        {
            command.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        }
        command.Add(exe);
        command.AddRange(args);
        start.FileName = command[0];
        foreach (var a in command.Skip(1))
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>FOLDER/PROJECT/bin/CONFIGURATION/TFM/NAME beside these tests' own bin folder.</summary>
    private static string FindExecutable(string project, string assembly, string folder = "src")
    {
        // This assembly sits in tests/Window.Tests/bin/<configuration>/<framework>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Tuyul.slnx")))
        {
            root = root.Parent;
        }
        if (root == null)
        {
            throw new InvalidOperationException($"The repository root (Tuyul.slnx) was not found above {AppContext.BaseDirectory}.");
        }
        string bin = Path.Combine(root.FullName, folder, project, "bin", configuration, framework);
        foreach (var name in new[] { OperatingSystem.IsWindows() ? assembly + ".exe" : assembly, assembly + ".dll" })
        {
            string path = Path.Combine(bin, name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new InvalidOperationException($"{assembly} is not built in {bin}: run 'dotnet build Tuyul.slnx' (or 'dotnet test Tuyul.slnx', which builds it) first.");
    }
}

/// <summary>How a test starts the executable: variables to set or remove, and a command to start it through.</summary>
internal sealed record RunSetup
{
    public IReadOnlyDictionary<string, string?> Environment { get; init; } = new Dictionary<string, string?>();

    public IReadOnlyList<string> Prefix { get; init; } = [];

    /// <summary>Another built executable to run than the game's, or null for the game.</summary>
    public string? Executable { get; init; }
}

/// <summary>A running game whose standard output is read line by line; killed when disposed if still running.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly System.Collections.Concurrent.BlockingCollection<string> lines = [];
    private readonly List<string> seen = [];

    public RunningGame(Process process)
    {
        this.process = process;
        process.StandardInput.Close();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lines.Add(e.Data);
            }
            else
            {
                lines.CompleteAdding();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Output => seen;

    /// <summary>Reads lines until one matches; fails the test when the game ends or the time runs out first.</summary>
    public string WaitForLine(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + DesktopProcess.Timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
            {
                Assert.Fail($"the game printed no line expected within {DesktopProcess.Timeout.TotalSeconds} s:\n{string.Join('\n', seen.TakeLast(20))}");
                return "";
            }
            seen.Add(line);
            if (match(line))
            {
                return line;
            }
        }
    }

    /// <summary>Ends the game as a crash or kill -9 would: no chance to let go of anything.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        process.Dispose();
    }
}

/// <summary>A fresh folder under the system's temporary folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tuyul-window-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child that was killed may still hold a file for a moment; the system cleans temp.
        }
    }
}
