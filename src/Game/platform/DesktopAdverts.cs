/// <summary>Which kind of advert is meant.</summary>
public enum AdFormat
{
    NONE,
    BANNER,
    INTERSTITIAL,
    REWARDED,
}

/// <summary>A rectangle on the drawing surface, from its top-left corner, y pointing down.</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height);

/// <summary>
/// What the advert overlay draws this frame: the full-screen advert on screen (if any) with its
/// countdown and close control, and the banner bar.
/// </summary>
public readonly record struct AdScreenState(
    AdFormat FullScreen,
    string UnitId,
    double SecondsLeft,
    bool CanClose,
    bool RewardEarned,
    bool BannerVisible,
    AdRect Banner,
    bool AppMuted);

/// <summary>
/// The desktop's advert service: a simulated network. Loads take a random time and may fail, and
/// every event is raised on the network's own thread, as a real advert SDK would do. A full-screen
/// advert stays on screen for its countdown: a rewarded one can be closed at any time but earns only
/// once the countdown is over; an interstitial can be closed only after its countdown. Either closes
/// itself <see cref="SimulatedAdSettings.AutoCloseSeconds"/> after the countdown. The overlay reads
/// <see cref="State"/> and calls <see cref="CloseFullScreen"/>, <see cref="ClickBanner"/> and
/// <see cref="ClickFullScreen"/>.
/// </summary>
/// <remarks>
/// One lock guards all advert state; events are always raised outside it, by the worker, so any
/// thread may call in while a handler runs, and a handler may call in too.
/// </remarks>
public sealed class DesktopAdverts : IAdverts, IDisposable
{
    private readonly object gate = new();
    private readonly AdNetworkWorker worker;
    private readonly Random random;
    private readonly List<SimBanner> banners = [];
    private string? appId;
    private bool appMuted;
    private FullScreenAd? onScreen;

    public DesktopAdverts(SimulatedAdSettings? settings = null, TimeProvider? time = null)
        : this(settings, time, stepped: false)
    {
    }

    private DesktopAdverts(SimulatedAdSettings? settings, TimeProvider? time, bool stepped)
    {
        Settings = settings ?? new SimulatedAdSettings();
        worker = new AdNetworkWorker(time ?? TimeProvider.System, stepped);
        random = Settings.Seed is int seed ? new Random(seed) : new Random();
    }

    /// <summary>
    /// A network without a thread of its own: it raises its events only inside
    /// <see cref="RaiseDueEvents"/>, on the caller's thread, for the time <paramref name="time"/> shows.
    /// </summary>
    public static DesktopAdverts Stepped(SimulatedAdSettings settings, TimeProvider time) => new(settings, time, stepped: true);

    public SimulatedAdSettings Settings { get; }

    /// <summary>A snapshot of what is on screen, for the overlay to draw.</summary>
    public AdScreenState State
    {
        get
        {
            lock (gate)
            {
                var banner = banners.LastOrDefault(b => b.Visible);
                var rect = banner == null ? default : BannerRect(banner);
                if (onScreen is not FullScreenAd ad)
                {
                    return new AdScreenState(AdFormat.NONE, "", 0, false, false, banner != null, rect, appMuted);
                }
                double left = Math.Max(0, ad.CountdownEnd - worker.Now);
                return new AdScreenState(ad.Format, ad.UnitId, left, CanClose(ad), ad.Earned, banner != null, rect, appMuted);
            }
        }
    }

    public void Initialize(string appId)
    {
        lock (gate)
        {
            this.appId = appId;
        }
        PlatformLog.Info("simulated adverts: initialised for " + appId);
    }

    public void SetAppMuted(bool muted)
    {
        lock (gate)
        {
            appMuted = muted;
        }
    }

    public IBannerAdvert CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new SimBanner(this, unitId, size, position);
        lock (gate)
        {
            banners.Add(banner);
        }
        return banner;
    }

    public IInterstitialAdvert CreateInterstitial(string unitId) => new SimInterstitial(this, unitId);

    public IRewardedAdvert CreateRewarded(string unitId) => new SimRewarded(this, unitId);

    /// <summary>
    /// The player pressed the close control. False when nothing is on screen or the advert cannot be
    /// closed yet (an interstitial during its countdown).
    /// </summary>
    public bool CloseFullScreen()
    {
        FullScreenAd ad;
        bool earnNow;
        lock (gate)
        {
            if (onScreen == null || !CanClose(onScreen))
            {
                return false;
            }
            ad = onScreen;
            onScreen = null;
            ad.Stage = Stage.USED;
            // The countdown is over but the worker has not got to it yet: the reward follows the
            // clock the player saw, not the worker's timing.
            earnNow = ad is SimRewarded && !ad.Earned && worker.Now >= ad.CountdownEnd;
            ad.Earned |= earnNow;
        }
        if (earnNow)
        {
            worker.Post(() => ((SimRewarded)ad).RaiseEarned());
        }
        worker.Post(ad.RaiseClosed);
        return true;
    }

    /// <summary>The back key goes to the full-screen advert on screen, which treats it as its close control.</summary>
    public bool HandleBackKey()
    {
        lock (gate)
        {
            if (onScreen == null)
            {
                return false;
            }
        }
        CloseFullScreen();
        return true;
    }

    /// <summary>The player clicked the banner: it opens the advertiser, leaves the game and comes back.</summary>
    public bool ClickBanner()
    {
        SimBanner? banner;
        lock (gate)
        {
            banner = banners.LastOrDefault(b => b.Visible);
        }
        if (banner == null)
        {
            return false;
        }
        worker.Post(banner.RaiseOpening);
        worker.Post(banner.RaiseLeavingApplication);
        worker.Post(banner.RaiseClosed);
        return true;
    }

    /// <summary>The player clicked the interstitial on screen: it opens the advertiser outside the game.</summary>
    public bool ClickFullScreen()
    {
        SimInterstitial? ad;
        lock (gate)
        {
            ad = onScreen as SimInterstitial;
        }
        if (ad == null)
        {
            return false;
        }
        worker.Post(ad.RaiseLeavingApplication);
        return true;
    }

    public void Dispose() => worker.Dispose();

    /// <summary>A stepped network raises every event due by its clock's time, in order.</summary>
    public void RaiseDueEvents() => worker.RunDue();

    /// <summary>Waits until the network has raised every event due by now (tests drive its clock).</summary>
    internal bool WaitIdle(TimeSpan timeout) => worker.WaitIdle(timeout);

    internal bool OnWorkerThread => worker.IsWorkerThread;

    private static bool CanClose(FullScreenAd ad) => ad is SimRewarded || ad.CountdownOver;

    private AdRect BannerRect(SimBanner banner)
    {
        float w = banner.Size.Width * Settings.UnitsPerDp;
        float h = banner.Size.Height * Settings.UnitsPerDp;
        float y = banner.Position == AdPosition.TOP ? 0 : Settings.SurfaceHeight - h;
        return new AdRect((Settings.SurfaceWidth - w) / 2, y, w, h);
    }

    private void Load(SimAd ad)
    {
        lock (gate)
        {
            if (ad.Stage is Stage.SHOWING or Stage.USED)
            {
                worker.Post(() => ad.RaiseFailedToLoad("this advert has been shown; create a new one"));
                return;
            }
            ad.Stage = Stage.LOADING;
            int generation = ++ad.Generation;
            double delay = Settings.LoadSecondsMin + random.NextDouble() * (Settings.LoadSecondsMax - Settings.LoadSecondsMin);
            string? failure = null;
            if (appId == null)
            {
                failure = "the advert service is not initialised";
            }
            else if (string.IsNullOrWhiteSpace(ad.UnitId))
            {
                failure = "no advert unit id";
            }
            else if (random.NextDouble() < Settings.LoadFailureRate)
            {
                failure = "no fill";
            }
            worker.Post(() => FinishLoad(ad, generation, failure), delay);
        }
    }

    private void FinishLoad(SimAd ad, int generation, string? failure)
    {
        lock (gate)
        {
            // A later load of the same advert has overtaken this one.
            if (ad.Generation != generation || ad.Stage != Stage.LOADING)
            {
                return;
            }
            ad.Stage = failure == null ? Stage.LOADED : Stage.FAILED;
        }
        if (failure == null)
        {
            ad.RaiseLoaded();
        }
        else
        {
            ad.RaiseFailedToLoad(failure);
        }
    }

    private bool IsLoaded(SimAd ad)
    {
        lock (gate)
        {
            return ad.Stage == Stage.LOADED;
        }
    }

    private void SetBannerShown(SimBanner banner, bool shown)
    {
        lock (gate)
        {
            banner.Shown = shown;
        }
    }

    private void Show(FullScreenAd ad, double countdown)
    {
        string? refusal = null;
        lock (gate)
        {
            if (ad.Stage != Stage.LOADED)
            {
                refusal = "the advert is not loaded";
            }
            else if (onScreen != null)
            {
                refusal = "another advert is on screen";
            }
            else if (random.NextDouble() < Settings.ShowFailureRate)
            {
                ad.Stage = Stage.USED;
                refusal = "the advert could not be shown";
            }
            else
            {
                ad.Stage = Stage.SHOWING;
                ad.CountdownEnd = worker.Now + countdown;
                onScreen = ad;
            }
        }
        if (refusal != null)
        {
            if (ad is SimRewarded rewarded)
            {
                worker.Post(() => rewarded.RaiseFailedToShow(refusal));
            }
            else
            {
                PlatformLog.Info("simulated adverts: interstitial not shown: " + refusal);
            }
            return;
        }
        worker.Post(ad.RaiseOpening);
        worker.Post(() => EndCountdown(ad), countdown);
        worker.Post(() => AutoClose(ad), countdown + Settings.AutoCloseSeconds);
    }

    private void EndCountdown(FullScreenAd ad)
    {
        bool earn;
        lock (gate)
        {
            if (onScreen != ad)
            {
                return;
            }
            ad.CountdownOver = true;
            earn = ad is SimRewarded && !ad.Earned;
            ad.Earned |= earn;
        }
        if (earn)
        {
            ((SimRewarded)ad).RaiseEarned();
        }
    }

    private void AutoClose(FullScreenAd ad)
    {
        lock (gate)
        {
            if (onScreen != ad)
            {
                return;
            }
            onScreen = null;
            ad.Stage = Stage.USED;
        }
        ad.RaiseClosed();
    }

    private enum Stage
    {
        NEW,
        LOADING,
        LOADED,
        FAILED,
        SHOWING,
        USED,
    }

    /// <summary>One advert object; its stage and counters are guarded by the network's lock.</summary>
    private abstract class SimAd(DesktopAdverts network, string unitId) : IAdvert
    {
        public event EventHandler? Loaded;

        public event EventHandler<AdFailedEventArgs>? FailedToLoad;

        public event EventHandler? Opening;

        public event EventHandler? Closed;

        public string UnitId { get; } = unitId;

        public Stage Stage { get; set; }

        /// <summary>Counts loads, so that a load overtaken by a newer one reports nothing.</summary>
        public int Generation { get; set; }

        protected DesktopAdverts Network { get; } = network;

        public void Load() => Network.Load(this);

        public void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);

        public void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(this, new AdFailedEventArgs(message));

        public void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);

        public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
    }

    private sealed class SimBanner(DesktopAdverts network, string unitId, AdSize size, AdPosition position)
        : SimAd(network, unitId), IBannerAdvert
    {
        public event EventHandler? LeavingApplication;

        public AdSize Size { get; } = size;

        public AdPosition Position { get; } = position;

        public bool Shown { get; set; } = true;

        /// <summary>A banner draws only once it has something to show.</summary>
        public bool Visible => Shown && Stage == Stage.LOADED;

        public void Show() => Network.SetBannerShown(this, true);

        public void Hide() => Network.SetBannerShown(this, false);

        public void RaiseLeavingApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    private abstract class FullScreenAd(DesktopAdverts network, string unitId, AdFormat format) : SimAd(network, unitId)
    {
        public AdFormat Format { get; } = format;

        public double CountdownEnd { get; set; }

        public bool CountdownOver { get; set; }

        public bool Earned { get; set; }

        public bool IsLoaded() => Network.IsLoaded(this);
    }

    private sealed class SimInterstitial(DesktopAdverts network, string unitId)
        : FullScreenAd(network, unitId, AdFormat.INTERSTITIAL), IInterstitialAdvert
    {
        public event EventHandler? LeavingApplication;

        public void Show() => Network.Show(this, Network.Settings.InterstitialSeconds);

        public void RaiseLeavingApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);
    }

    private sealed class SimRewarded(DesktopAdverts network, string unitId)
        : FullScreenAd(network, unitId, AdFormat.REWARDED), IRewardedAdvert
    {
        public event EventHandler<AdFailedEventArgs>? FailedToShow;

        public event EventHandler<AdRewardEventArgs>? UserEarnedReward;

        public void Show() => Network.Show(this, Network.Settings.RewardedSeconds);

        public void RaiseFailedToShow(string message) => FailedToShow?.Invoke(this, new AdFailedEventArgs(message));

        public void RaiseEarned() => UserEarnedReward?.Invoke(this, new AdRewardEventArgs("reward", 1));
    }
}
