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
/// read back; with no data folder (headless runs that keep nothing) events are only logged.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    private const string FILE_NAME = "analytics.jsonl";
    private readonly object gate = new();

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
                File.AppendAllText(Path.Combine(directory, FILE_NAME), json + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game.
            PlatformLog.Warning("analytics not written: " + e.Message);
        }
    }
}
