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
