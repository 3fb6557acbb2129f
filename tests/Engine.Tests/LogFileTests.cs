/*
 * Tests how the file sink behaves while its path cannot be written, with a stepped clock in place
 * of real waiting. The constructor registers a memory sink with the static Log, where the tests
 * count lines and warnings, and Dispose takes it out again before it deletes the temporary folder.
 * One test sends its lines through Log, the other writes to the sink directly.
 */
using Engine;

namespace EngineTests;

/// <summary>The log file never fails the line's writer: a full disk or a missing folder drops lines and says so once.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly MemoryLogSink memory = new();
    private readonly SteppedClock clock = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tuyul-log-tests-" + Guid.NewGuid().ToString("N")[..12]);

    public LogFileTests()
    {
        Directory.CreateDirectory(folder);
        Log.AddSink(memory);
    }

    public void Dispose()
    {
        Log.RemoveSink(memory);
        Directory.Delete(folder, recursive: true);
    }

    private string[] Warnings(string containing) => memory.Messages(LogLevel.Warning).Where(m => m.Contains(containing, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_full_disk_drops_the_lines_and_is_reported_once_however_long_it_lasts()
    {
        // Every write to /dev/full fails with "no space left on device".
        using var sink = new FileLogSink("/dev/full", clock);
        Log.AddSink(sink);
        try
        {
            // Three rounds of 20 lines, with the clock moved 30 s after each, leave the sink 90 s
            // in which it could wrongly repeat its report.
            for (int i = 0; i < 3; i++)
            {
                for (int line = 0; line < 20; line++)
                {
                    Log.Info("a line " + line);
                }
                clock.Advance(TimeSpan.FromSeconds(30));
            }
        }
        finally
        {
            // Taken out before the using disposes it, so Log does not go on writing to a closed
            // sink.
            Log.RemoveSink(sink);
        }

        Assert.Single(Warnings("/dev/full cannot be written"));
        // The 60 lines and the report itself, which could not go to the file either.
        Assert.Equal(61, sink.Dropped);
        Assert.Equal(60, memory.Messages(LogLevel.Info).Count(m => m.StartsWith("a line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_is_told_at_once_and_the_file_comes_back_when_it_can()
    {
        string blocked = Path.Combine(folder, "logs");
        File.WriteAllText(blocked, "a file where the log folder should be");
        string path = Path.Combine(blocked, "tuyul.log");

        using var sink = new FileLogSink(path, clock);
        // This sink is not registered with Log, so it gets just the direct writes below and the
        // lost count comes to exactly 2.
        sink.Write(LogLevel.Info, "lost");
        Assert.Contains("cannot be opened", sink.Problem);

        File.Delete(blocked);
        sink.Write(LogLevel.Info, "lost too (tried again only after a while)");
        // Moves past the wait between tries. The next write opens the file, which then starts with
        // the count of lost lines.
        clock.Advance(TimeSpan.FromSeconds(11));
        sink.Write(LogLevel.Info, "kept");

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("warning 2 log lines were lost while the file could not be written", lines[0]);
        Assert.EndsWith("info kept", lines[1]);
    }
}
