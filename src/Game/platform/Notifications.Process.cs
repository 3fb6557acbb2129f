using System.ComponentModel;
using System.Diagnostics;

/// <summary>
/// Runs programs found in the absolute directories of PATH, with each argument handed over as it
/// stands (no shell, so no text is ever interpreted). The program is resolved here rather than by
/// the process start, which would also look in the working and the application's folder.
/// </summary>
public sealed class ProcessCommandRunner : ICommandRunner
{
    public bool CanRun(string program) => SystemPrograms.Find(program) != null;

    public CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        string? path = SystemPrograms.Find(program);
        if (path == null)
        {
            return new CommandResult(-1, "", program + " is not on the PATH");
        }
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return new CommandResult(-1, "", e.Message);
        }
        if (process == null)
        {
            return new CommandResult(-1, "", program + " did not start");
        }
        using (process)
        {
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                    // It ended on its own meanwhile.
                }
                return new CommandResult(-1, "", $"{program} took longer than {timeout.TotalSeconds:0.#} s and was stopped");
            }
            // The exit comes before the last output; a grandchild holding the pipes must not hold us.
            Task.WaitAll([output, error], TimeSpan.FromSeconds(1));
            return new CommandResult(
                process.ExitCode,
                output.IsCompletedSuccessfully ? output.Result : "",
                error.IsCompletedSuccessfully ? error.Result : "");
        }
    }
}
