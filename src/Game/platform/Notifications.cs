/// <summary>How strongly a channel's notifications ask for attention (the numbers are the mobile package's levels).</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>A notification channel with the settings it is registered with.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    bool CanShowBadge = false,
    bool EnableLights = false,
    bool EnableVibration = false,
    bool CanBypassDnd = false,
    int LockScreenVisibility = 0,
    IReadOnlyList<long>? VibrationPattern = null);

/// <summary>Local notifications: shown by the device at a set time, also while the game is closed.</summary>
public interface INotifications
{
    /// <summary>Registers (or updates) a channel; notifications are sent on a registered channel.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>
    /// Schedules one notification (no repeat, not removed on tap, default icons) for the local time
    /// <paramref name="fireTime"/>; returns the id it was given.
    /// </summary>
    int Schedule(string title, string text, DateTime fireTime, string channelId);

    /// <summary>Cancels every notification of the game that has not been shown yet.</summary>
    void CancelAllScheduled();

    /// <summary>Removes every notification of the game that is on display.</summary>
    void CancelAllDisplayed();
}

/// <summary>Runs an outside program: no shell, every argument passed as it stands.</summary>
public interface ICommandRunner
{
    /// <summary>True when <paramref name="program"/> can be found to run (on the PATH or as a path).</summary>
    bool CanRun(string program);

    /// <summary>Runs the program and waits at most <paramref name="timeout"/>; a program that takes longer is killed.</summary>
    CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout);
}

/// <summary>The end of a command: its exit code (−1 when it could not start or was killed) and what it wrote.</summary>
public readonly record struct CommandResult(int ExitCode, string Output, string Error)
{
    public bool Succeeded => ExitCode == 0;

    /// <summary>The first line worth quoting in the log: the error output, else the output.</summary>
    public string Message
    {
        get
        {
            var text = string.IsNullOrWhiteSpace(Error) ? Output : Error;
            var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            return line ?? $"exit code {ExitCode}";
        }
    }
}
