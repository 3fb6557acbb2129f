namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every line written to <see cref="Log"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log with three levels. Lines go to every registered sink; with no sink they go to
/// standard error so nothing is lost before a host has set itself up.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var current = sinks;
        if (current.Length == 0)
        {
            try
            {
                Console.Error.WriteLine(message);
            }
            catch (IOException)
            {
                // No console to tell; the line is lost, the game goes on.
            }
            return;
        }
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A line that cannot be written (a closed console, a full disk) must never stop the game.
            }
        }
    }
}

/// <summary>Writes lines to standard output (information) and standard error (warnings, errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine(level == LogLevel.Error ? "error: " + message : "warning: " + message);
        }
    }
}

/// <summary>
/// Appends lines to a file, one per line with the level in front; thread-safe. A file that cannot
/// be opened or written (a full disk, a folder gone or read-only) never fails the caller: lines are
/// dropped, the fault is reported once through the other sinks, and the file is tried again now
/// and then so that the log comes back once there is room.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(10);

    private readonly object gate = new();
    private readonly string path;
    private readonly TimeProvider clock;
    private StreamWriter? writer;
    private long failedAt;
    private long dropped;
    private bool reporting;
    private bool reported;
    private bool disposed;

    public FileLogSink(string path, TimeProvider? clock = null)
    {
        this.path = Path.GetFullPath(path);
        this.clock = clock ?? TimeProvider.System;
        if (!TryOpen(out var reason))
        {
            Problem = $"The log file {this.path} cannot be opened ({reason}); log lines go to the console only.";
            failedAt = this.clock.GetTimestamp();
            reported = true;
        }
    }

    /// <summary>Why the file could not be opened at creation, or null when it was.</summary>
    public string? Problem { get; }

    /// <summary>Lines not written since the file last failed.</summary>
    public long Dropped
    {
        get
        {
            lock (gate)
            {
                return dropped;
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        string? report = null;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            if (reporting)
            {
                dropped++;
                return;
            }
            if (writer == null && (clock.GetElapsedTime(failedAt) < RetryAfter || !TryOpen(out _)))
            {
                dropped++;
                return;
            }
            try
            {
                if (dropped > 0)
                {
                    writer!.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} warning {dropped} log lines were lost while the file could not be written");
                    dropped = 0;
                }
                writer!.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {level.ToString().ToLowerInvariant()} {message}");
                reported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close();
                failedAt = clock.GetTimestamp();
                dropped++;
                // Once for the whole stretch of failures, not at every retry.
                if (!reported)
                {
                    report = $"The log file {path} cannot be written ({e.Message}); log lines go to the console only until it can.";
                    reported = reporting = true;
                }
            }
        }
        if (report != null)
        {
            // Through the other sinks; this one skips its own report.
            try
            {
                Log.Warning(report);
            }
            finally
            {
                lock (gate)
                {
                    reporting = false;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Close();
        }
    }

    private bool TryOpen(out string reason)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Lets go of the file; the unwritten rest of its buffer is lost with it.</summary>
    private void Close()
    {
        var w = writer;
        writer = null;
        if (w == null)
        {
            return;
        }
        try
        {
            w.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disposing flushes the buffer that just failed; the stream below is closed regardless.
            try
            {
                w.BaseStream.Dispose();
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // Closed as far as the system lets it be.
            }
        }
    }
}

/// <summary>Keeps lines in memory, for tests and for showing recent lines on screen.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines;

    /// <param name="capacity">The lines it has room for before its list grows.</param>
    public MemoryLogSink(int capacity = 0)
    {
        lines = new(capacity);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string message) => Lines.Any(l => l.Message == message);

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (lines)
        {
            lines.Add((level, message));
        }
    }
}
