namespace TestSupport;

/// <summary>
/// The advert service for tests: nothing happens by itself. The test completes or fails loads and
/// raises the opening, earned, closed and failed-to-show events, on its own thread or on another one
/// (<see cref="RaiseOnOtherThread"/>). Every call the game makes is recorded, in order, in <see cref="Calls"/>.
/// </summary>
public sealed class FakeAdverts : IAdverts
{
    private readonly object gate = new();
    private readonly List<string> calls = [];
    private readonly List<FakeAdvert> adverts = [];
    private FakeAdvert? onScreen;

    /// <summary>When set, every load completes at once, inside the game's call to load.</summary>
    public bool LoadImmediately { get; set; }

    public string? AppId { get; private set; }

    /// <summary>The full-screen advert shown and not closed (nor failed to show) since; null when none.</summary>
    public FakeAdvert? OnScreen => Volatile.Read(ref onScreen);

    public bool? AppMuted { get; private set; }

    /// <summary>Every call, in order: "Initialize id", "CreateBanner id 320x50 BOTTOM", "banner.Load", "rewarded.Show", …</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (gate)
            {
                return calls.ToArray();
            }
        }
    }

    public IReadOnlyList<FakeBanner> Banners => Of<FakeBanner>();

    public IReadOnlyList<FakeInterstitial> Interstitials => Of<FakeInterstitial>();

    public IReadOnlyList<FakeRewarded> Rewardeds => Of<FakeRewarded>();

    /// <summary>The last one created, which is the game's current one.</summary>
    public FakeBanner Banner => Banners[^1];

    public FakeInterstitial Interstitial => Interstitials[^1];

    public FakeRewarded Rewarded => Rewardeds[^1];

    /// <summary>Runs <paramref name="raise"/> on a new thread and waits for it; its exception is thrown here.</summary>
    public static void RaiseOnOtherThread(Action raise) => StartOnOtherThread(raise).Join();

    /// <summary>Runs <paramref name="raise"/> on a new thread without waiting, to race it against frame steps.</summary>
    public static OtherThread StartOnOtherThread(Action raise) => new(raise);

    public void ClearCalls()
    {
        lock (gate)
        {
            calls.Clear();
        }
    }

    public void Initialize(string appId)
    {
        AppId = appId;
        Record("Initialize " + appId);
    }

    public void SetAppMuted(bool muted)
    {
        AppMuted = muted;
        Record("SetAppMuted " + muted);
    }

    public IBannerAdvert CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        Record($"CreateBanner {unitId} {size.Width}x{size.Height} {position}");
        return Add(new FakeBanner(this, unitId, size, position));
    }

    public IInterstitialAdvert CreateInterstitial(string unitId)
    {
        Record("CreateInterstitial " + unitId);
        return Add(new FakeInterstitial(this, unitId));
    }

    public IRewardedAdvert CreateRewarded(string unitId)
    {
        Record("CreateRewarded " + unitId);
        return Add(new FakeRewarded(this, unitId));
    }

    /// <summary>Records "BackKey"; the advert on screen, if any, takes the key (the test closes it).</summary>
    public bool HandleBackKey()
    {
        Record("BackKey");
        return OnScreen != null;
    }

    internal void PutOnScreen(FakeAdvert ad) => Volatile.Write(ref onScreen, ad);

    internal void TakeOffScreen(FakeAdvert ad) => Interlocked.CompareExchange(ref onScreen, null, ad);

    internal void Record(string call)
    {
        lock (gate)
        {
            calls.Add(call);
        }
    }

    private T Add<T>(T advert)
        where T : FakeAdvert
    {
        lock (gate)
        {
            adverts.Add(advert);
        }
        return advert;
    }

    private T[] Of<T>()
    {
        lock (gate)
        {
            return adverts.OfType<T>().ToArray();
        }
    }
}

/// <summary>One fake advert: the test moves it through its life and raises its events.</summary>
public abstract class FakeAdvert : IAdvert
{
    private readonly FakeAdverts service;
    private readonly string kind;
    private int loads;
    private bool loaded;

    private protected FakeAdvert(FakeAdverts service, string kind, string unitId)
    {
        this.service = service;
        this.kind = kind;
        UnitId = unitId;
    }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Closed;

    public string UnitId { get; }

    /// <summary>How many times the game asked this advert to load.</summary>
    public int Loads => Volatile.Read(ref loads);

    /// <summary>Loaded and not shown since.</summary>
    public bool IsLoadedNow => Volatile.Read(ref loaded);

    public void Load()
    {
        Interlocked.Increment(ref loads);
        Record("Load");
        if (service.LoadImmediately)
        {
            CompleteLoad();
        }
    }

    public void CompleteLoad()
    {
        Volatile.Write(ref loaded, true);
        Loaded?.Invoke(this, EventArgs.Empty);
    }

    public void FailLoad(string message = "no fill")
    {
        Volatile.Write(ref loaded, false);
        FailedToLoad?.Invoke(this, new AdFailedEventArgs(message));
    }

    public void Open() => Opening?.Invoke(this, EventArgs.Empty);

    public void Close()
    {
        service.TakeOffScreen(this);
        Closed?.Invoke(this, EventArgs.Empty);
    }

    private protected void Record(string call) => service.Record(kind + "." + call);

    /// <summary>A full-screen advert shows once: afterwards it no longer reports loaded, and it is on screen until closed.</summary>
    private protected void Use()
    {
        Volatile.Write(ref loaded, false);
        service.PutOnScreen(this);
    }

    private protected void TakeOffScreen() => service.TakeOffScreen(this);
}

public sealed class FakeBanner : FakeAdvert, IBannerAdvert
{
    private bool shown = true;

    internal FakeBanner(FakeAdverts service, string unitId, AdSize size, AdPosition position)
        : base(service, "banner", unitId)
    {
        Size = size;
        Position = position;
    }

    public event EventHandler? LeavingApplication;

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>As a real banner, it shows from creation until hidden.</summary>
    public bool Shown => Volatile.Read(ref shown);

    public void Show()
    {
        Volatile.Write(ref shown, true);
        Record("Show");
    }

    public void Hide()
    {
        Volatile.Write(ref shown, false);
        Record("Hide");
    }

    public void LeaveApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);
}

public sealed class FakeInterstitial : FakeAdvert, IInterstitialAdvert
{
    private int shows;

    internal FakeInterstitial(FakeAdverts service, string unitId)
        : base(service, "interstitial", unitId)
    {
    }

    public event EventHandler? LeavingApplication;

    public int Shows => Volatile.Read(ref shows);

    public bool IsLoaded() => IsLoadedNow;

    public void Show()
    {
        Interlocked.Increment(ref shows);
        Record("Show");
        Use();
    }

    public void LeaveApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);
}

public sealed class FakeRewarded : FakeAdvert, IRewardedAdvert
{
    private int shows;

    internal FakeRewarded(FakeAdverts service, string unitId)
        : base(service, "rewarded", unitId)
    {
    }

    public event EventHandler<AdFailedEventArgs>? FailedToShow;

    public event EventHandler<AdRewardEventArgs>? UserEarnedReward;

    public int Shows => Volatile.Read(ref shows);

    public bool IsLoaded() => IsLoadedNow;

    public void Show()
    {
        Interlocked.Increment(ref shows);
        Record("Show");
        Use();
    }

    public void Earn() => UserEarnedReward?.Invoke(this, new AdRewardEventArgs("coins", 1));

    public void FailShow(string message = "internal error")
    {
        TakeOffScreen();
        FailedToShow?.Invoke(this, new AdFailedEventArgs(message));
    }

    /// <summary>The player watched to the end: the reward, then the close.</summary>
    public void WatchToEnd()
    {
        Earn();
        Close();
    }
}

/// <summary>A thread the test raises events on; <see cref="Join"/> rethrows what it threw.</summary>
public sealed class OtherThread
{
    private readonly Thread thread;
    private Exception? failure;

    internal OtherThread(Action body)
    {
        thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true, Name = "test events" };
        thread.Start();
    }

    public bool IsDone => !thread.IsAlive;

    public void Join()
    {
        if (!thread.Join(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException("The other thread did not finish.");
        }
        if (failure != null)
        {
            throw new InvalidOperationException("The other thread failed.", failure);
        }
    }
}
