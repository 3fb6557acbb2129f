namespace TestSupport;

/// <summary>Records every vibration asked for.</summary>
public sealed class FakeVibration : IVibration
{
    public List<long> Calls { get; } = [];

    public void Vibrate(long milliseconds) => Calls.Add(milliseconds);
}

/// <summary>A battery whose level the test sets.</summary>
public sealed class FakeBattery : IBattery
{
    public float Level { get; set; } = 0.5f;
}

/// <summary>Stands in for the engine's global audio pause: records each call and the thread it came on.</summary>
public sealed class FakeAudioPause
{
    private readonly List<(bool Paused, int ThreadId)> calls = [];

    public IReadOnlyList<(bool Paused, int ThreadId)> Calls
    {
        get
        {
            lock (calls)
            {
                return calls.ToArray();
            }
        }
    }

    /// <summary>The last value asked for; false before any call.</summary>
    public bool Paused
    {
        get
        {
            lock (calls)
            {
                return calls.Count > 0 && calls[^1].Paused;
            }
        }
    }

    public void Set(bool paused)
    {
        lock (calls)
        {
            calls.Add((paused, Environment.CurrentManagedThreadId));
        }
    }

    public void Clear()
    {
        lock (calls)
        {
            calls.Clear();
        }
    }
}

/// <summary>Records every analytics event as a line of text, e.g. "Start 1.0 game 3" or "Click Watch Rewarded Ads Double Coin 4000".</summary>
public sealed class FakeAnalytics : IAnalytics
{
    public List<string> Events { get; } = [];

    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, int score) =>
        Events.Add($"{status} {progression01} {progression02} {score}");

    public void DesignEvent(string eventName, float? value = null) =>
        Events.Add(value is float v ? $"{eventName} {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : eventName);
}

/// <summary>
/// Local notifications on a clock the test moves: <see cref="AdvanceTo"/> shows the pending ones
/// that have come due, as the device would while the game is away.
/// </summary>
public sealed class FakeNotifications : INotifications
{
    private int lastId;

    /// <summary>Every channel registration, in order.</summary>
    public List<NotificationChannel> Registrations { get; } = [];

    public List<FakeNotification> Pending { get; } = [];

    public List<FakeNotification> Shown { get; } = [];

    public void RegisterChannel(NotificationChannel channel) => Registrations.Add(channel);

    public int Schedule(string title, string text, DateTime fireTime, string channelId)
    {
        var notification = new FakeNotification(++lastId, title, text, fireTime, channelId);
        Pending.Add(notification);
        return notification.Id;
    }

    public void CancelAllScheduled() => Pending.Clear();

    public void CancelAllDisplayed() => Shown.Clear();

    public void AdvanceTo(DateTime now)
    {
        foreach (var due in Pending.Where(n => n.FireTime <= now).OrderBy(n => n.FireTime).ToArray())
        {
            Pending.Remove(due);
            Shown.Add(due);
        }
    }
}

public sealed record FakeNotification(int Id, string Title, string Text, DateTime FireTime, string ChannelId);

/// <summary>Answers commands as the test says and records each one; runs nothing.</summary>
public sealed class FakeCommandRunner : ICommandRunner
{
    private readonly List<(string Program, string[] Arguments)> calls = [];

    /// <summary>The programs that count as installed.</summary>
    public HashSet<string> Installed { get; } = ["systemd-run", "systemctl", "notify-send"];

    /// <summary>The answer to a command; by default success with no output.</summary>
    public Func<string, IReadOnlyList<string>, CommandResult> Answer { get; set; } = (_, _) => new CommandResult(0, "", "");

    public IReadOnlyList<(string Program, string[] Arguments)> Calls
    {
        get
        {
            lock (calls)
            {
                return calls.ToArray();
            }
        }
    }

    public bool CanRun(string program) => Installed.Contains(program);

    public CommandResult Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        lock (calls)
        {
            calls.Add((program, [.. arguments]));
        }
        return Answer(program, arguments);
    }
}
