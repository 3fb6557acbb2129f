using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>Progression of a stage as analytics counts it.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Where the game's analytics events go.</summary>
public interface IAnalytics
{
    /// <summary>Starts the service (once, at start-up).</summary>
    void Initialize();

    void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score);

    /// <summary>A named event of the game's design, with a value or without.</summary>
    void DesignEvent(string eventName, float? value = null);
}

/// <summary>
/// Appends every event as one JSON line to analytics.jsonl in the data folder, so a session can be
/// read back; with no data folder (headless runs that keep nothing) events are only logged. Like
/// the log, the file is kept to a size: past it, it becomes analytics.jsonl.1 (one older file is
/// kept) and a new one is started.
/// </summary>
/// <remarks>
/// An event allocates nothing: its line is formatted into a buffer kept for the next one and goes to
/// the file through a handle opened at start and kept open between events (the data folder is this
/// copy's alone; a file removed meanwhile is made again). The line is the one
/// <see cref="JsonSerializer"/> writes for the event's fields as a dictionary, byte for byte.
/// </remarks>
public sealed class DesktopAnalytics : IAnalytics
{
    public const string FILE_NAME = "analytics.jsonl";
    public const long ROTATE_BYTES = 2 * 1024 * 1024;
    private readonly object gate = new();
    private readonly long rotateBytes;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private bool failing;

    // The file as last opened, and the folder it is in.
    private string? directory;
    private string path = "";
    private string olderPath = "";
    private FileStream? file;

    /// <param name="rotateBytes">The size past which the file is moved aside.</param>
    public DesktopAnalytics(long rotateBytes = ROTATE_BYTES)
    {
        this.rotateBytes = rotateBytes;
        json = new Utf8JsonWriter(line);
        // A line composed and dropped: what the writer and the time's format make on their first
        // use in the process is made now, not at the first event.
        Begin("design");
        json.WriteString("status", StatusName(ProgressionStatus.Start));
        json.WriteNumber("score", 0);
        json.WriteNumber("value", 0.5f);
        json.WriteEndObject();
        json.Flush();
        line.ResetWrittenCount();
    }

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        // Opened (made, in a new data folder) now, at start, so that not even the first event of
        // the first ride makes anything.
        string folder = Application.DataDirectory;
        lock (gate)
        {
            if (!string.IsNullOrEmpty(folder))
            {
                try
                {
                    Open(folder, out _);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The first event tries again and says what is wrong.
                }
            }
        }
    }

    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score)
    {
        lock (gate)
        {
            Begin("progression");
            json.WriteString("status", StatusName(status));
            json.WriteString("progression01", progression01);
            json.WriteString("progression02", progression02);
            json.WriteNumber("score", score);
            Append();
        }
    }

    public void DesignEvent(string eventName, float? value = null)
    {
        lock (gate)
        {
            Begin("design");
            json.WriteString("event", eventName);
            if (value is float v)
            {
                json.WriteNumber("value", v);
            }
            Append();
        }
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => nameof(ProgressionStatus.Start),
        ProgressionStatus.Complete => nameof(ProgressionStatus.Complete),
        ProgressionStatus.Fail => nameof(ProgressionStatus.Fail),
        _ => status.ToString(),
    };

    /// <summary>Starts a line with the fields every event has (caller holds the lock).</summary>
    private void Begin(string kind)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
        // The round-trip form: 28 characters for a UTC time.
        Span<char> time = stackalloc char[40];
        DateTime.UtcNow.TryFormat(time, out int length, "O", CultureInfo.InvariantCulture);
        json.WriteString("time", time[..length]);
        json.WriteString("kind", kind);
    }

    /// <summary>Ends the line and appends it to the file (caller holds the lock).</summary>
    private void Append()
    {
        json.WriteEndObject();
        json.Flush();
        string folder = Application.DataDirectory;
        if (string.IsNullOrEmpty(folder))
        {
            PlatformLog.Info("analytics " + Encoding.UTF8.GetString(line.WrittenSpan));
            return;
        }
        line.Write("\n"u8);
        try
        {
            var stream = Open(folder, out bool existed);
            if (existed && stream.Length + line.WrittenCount > rotateBytes)
            {
                Close();
                File.Move(path, olderPath, overwrite: true);
                stream = Open(folder, out _);
            }
            stream.Write(line.WrittenSpan);
            failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; a full disk is told once, not at every event.
            // The file is opened afresh for the next event.
            Close();
            if (!failing)
            {
                failing = true;
                PlatformLog.Warning("analytics not written: " + e.Message);
            }
        }
    }

    /// <summary>
    /// The open file in <paramref name="folder"/>, opened (or made) again when the folder changed or
    /// the file went; <paramref name="existed"/> tells whether the file was there before this event.
    /// </summary>
    private FileStream Open(string folder, out bool existed)
    {
        if (folder != directory)
        {
            Close();
            directory = folder;
            path = Path.Combine(folder, FILE_NAME);
            olderPath = path + ".1";
        }
        existed = File.Exists(path);
        if (file != null && !existed)
        {
            Close();
        }
        // Unbuffered: every line reaches the system as it is written, so nothing waits in the process.
        file ??= new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        return file;
    }

    private void Close()
    {
        var open = file;
        file = null;
        try
        {
            open?.Dispose();
        }
        catch (IOException)
        {
            // Nothing was buffered; a handle that fails to close has nothing left to lose.
        }
    }
}
