using System.Diagnostics;

namespace GameTests.Services;

/// <summary>The catalogue server as its command line runs it, in a process of its own.</summary>
public class CatalogueServerProcessTests
{
    [Fact]
    public async Task A_polite_kill_stops_the_server_and_it_exits_with_0()
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tuyul.CatalogueServer"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add("0");
        using var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        try
        {
            // It says where it serves once it listens.
            string? line;
            while ((line = await server.StandardOutput.ReadLineAsync()) != null && !line.StartsWith("serving ", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            var rest = server.StandardOutput.ReadToEndAsync();

            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await kill.WaitForExitAsync();
            }

            // Not a timing: a server that ignores the signal never exits at all.
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(60)), "the server did not stop on SIGTERM");
            Assert.Equal(0, server.ExitCode);
            await rest;
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
            }
        }
        Assert.DoesNotContain("Unhandled", await errors);
    }
}
