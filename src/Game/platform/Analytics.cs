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
public sealed class DesktopAnalytics : IAnalytics
{
    public const string FILE_NAME = "analytics.jsonl";
    public const long ROTATE_BYTES = 2 * 1024 * 1024;
    private readonly object gate = new();
    private readonly long rotateBytes;
    private bool failing;

    /// <param name="rotateBytes">The size past which the file is moved aside.</param>
    public DesktopAnalytics(long rotateBytes = ROTATE_BYTES)
    {
        this.rotateBytes = rotateBytes;
    }

    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score) =>
        Append(new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["kind"] = "progression",
            ["status"] = status.ToString(),
            ["progression01"] = progression01,
            ["progression02"] = progression02,
            ["score"] = score,
        });

    public void DesignEvent(string eventName, float? value = null)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O"),
            ["kind"] = "design",
            ["event"] = eventName,
        };
        if (value is float v)
        {
            line["value"] = v;
        }
        Append(line);
    }

    private void Append(Dictionary<string, object?> fields)
    {
        string json = JsonSerializer.Serialize(fields);
        string directory = Application.DataDirectory;
        if (string.IsNullOrEmpty(directory))
        {
            PlatformLog.Info("analytics " + json);
            return;
        }
        try
        {
            lock (gate)
            {
                string path = Path.Combine(directory, FILE_NAME);
                var file = new FileInfo(path);
                if (file.Exists && file.Length + System.Text.Encoding.UTF8.GetByteCount(json) + 1 > rotateBytes)
                {
                    File.Move(path, path + ".1", overwrite: true);
                }
                File.AppendAllText(path, json + "\n");
                failing = false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; a full disk is told once, not at every event.
            bool first;
            lock (gate)
            {
                first = !failing;
                failing = true;
            }
            if (first)
            {
                PlatformLog.Warning("analytics not written: " + e.Message);
            }
        }
    }
}
