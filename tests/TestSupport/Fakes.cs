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

/// <summary>
/// HTTP for tests: records every GET and leaves it pending until the test completes or fails it;
/// with <see cref="PassTo"/> set, requests go to that service instead (e.g. the real one over loopback).
/// </summary>
public sealed class FakeHttp : IHttp
{
    private readonly List<(HttpGetRequest Request, HttpLimits Limits)> requests = [];

    public IHttp? PassTo { get; set; }

    public IReadOnlyList<HttpGetRequest> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.Select(r => r.Request).ToArray();
            }
        }
    }

    public HttpLimits LastLimits
    {
        get
        {
            lock (requests)
            {
                return requests[^1].Limits;
            }
        }
    }

    public HttpGetRequest Get(string address, HttpLimits limits)
    {
        var request = PassTo?.Get(address, limits) ?? new HttpGetRequest(address);
        lock (requests)
        {
            requests.Add((request, limits));
        }
        return request;
    }
}

/// <summary>Records the addresses the game asks to open; opens nothing.</summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>A social platform whose answers the test sets; callbacks run at once.</summary>
public sealed class FakeSocialPlatform : ISocialPlatform
{
    public bool AuthenticateSucceeds { get; set; } = true;

    public bool ReportSucceeds { get; set; } = true;

    public List<Achievement> Achievements { get; } = [];

    /// <summary>Every report, as "id progress".</summary>
    public List<string> Reports { get; } = [];

    public int AuthenticateCalls { get; private set; }

    public bool IsAuthenticated { get; set; }

    public string UserName => IsAuthenticated ? "tester" : "";

    public void Authenticate(Action<bool> done)
    {
        AuthenticateCalls++;
        IsAuthenticated = AuthenticateSucceeds;
        done(AuthenticateSucceeds);
    }

    public void LoadAchievements(Action<IReadOnlyList<Achievement>> done) => done(Achievements.ToArray());

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Reports.Add(achievementId + " " + progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
        done(ReportSucceeds);
    }
}

/// <summary>A social SDK that keeps its callbacks for the test to raise; initialisation completes only when told.</summary>
public sealed class FakeSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; set; }

    public int Activations { get; private set; }

    public Action? InitComplete { get; private set; }

    public Action<bool>? HideGame { get; private set; }

    public void Init(Action initComplete, Action<bool> hideGame)
    {
        InitComplete = initComplete;
        HideGame = hideGame;
    }

    public void ActivateApp() => Activations++;
}

/// <summary>Records the attribution calls in order: "SetDevKey k", "SetIsDebug True", "SetAppId id", "Start k receiver".</summary>
public sealed class FakeAttribution : IAttribution
{
    public List<string> Calls { get; } = [];

    public void SetDevKey(string key) => Calls.Add("SetDevKey " + key);

    public void SetIsDebug(bool debug) => Calls.Add("SetIsDebug " + debug);

    public void SetAppId(string appId) => Calls.Add("SetAppId " + appId);

    public void Start(string devKey, string callbackObject) => Calls.Add($"Start {devKey} {callbackObject}");
}

/// <summary>Records every static call made through the bridge, as (class, method, arguments).</summary>
public sealed class FakeAndroidBridge : IAndroidBridge
{
    public List<(string Class, string Method, object?[] Args)> Calls { get; } = [];

    public IAndroidClass GetClass(string className) => new Handle(this, className);

    private sealed class Handle(FakeAndroidBridge bridge, string className) : IAndroidClass
    {
        public string ClassName { get; } = className;

        public void CallStatic(string method, params object?[] args) => bridge.Calls.Add((ClassName, method, args));
    }
}
