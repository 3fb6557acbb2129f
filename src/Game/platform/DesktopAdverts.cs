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
/// thread may call in while a handler runs, and a handler may call in too. Once warm the network
/// allocates nothing per call: its jobs are values, its event arguments are made once, and a new
/// interstitial or rewarded advert is the last one of its unit again once that one's life is over
/// (see <see cref="IAdverts.CreateRewarded"/>).
/// </remarks>
public sealed class DesktopAdverts : IAdverts, IDisposable
{
    private const string INTERSTITIAL_NOT_SHOWN = "simulated adverts: interstitial not shown: ";

    private static readonly AdFailedEventArgs ShownAlready = new("this advert has been shown; create a new one");
    private static readonly AdFailedEventArgs NotInitialised = new("the advert service is not initialised");
    private static readonly AdFailedEventArgs NoUnitId = new("no advert unit id");
    private static readonly AdFailedEventArgs NoFill = new("no fill");
    private static readonly AdFailedEventArgs NotLoaded = new("the advert is not loaded");
    private static readonly AdFailedEventArgs AnotherOnScreen = new("another advert is on screen");
    private static readonly AdFailedEventArgs NotShown = new("the advert could not be shown");
    private static readonly AdRewardEventArgs Reward = new("reward", 1);

    private readonly object gate = new();
    private readonly AdNetworkWorker<Job> worker;
    private readonly Random random;
    private readonly List<SimBanner> banners = [];
    private string? appId;
    private bool appMuted;
    private FullScreenAd? onScreen;

    // The last of each kind handed out: the only one a new request may get back.
    private SimInterstitial? lastInterstitial;
    private SimRewarded? lastRewarded;

    public DesktopAdverts(SimulatedAdSettings? settings = null, TimeProvider? time = null)
        : this(settings, time, stepped: false)
    {
    }

    private DesktopAdverts(SimulatedAdSettings? settings, TimeProvider? time, bool stepped)
    {
        Settings = settings ?? new SimulatedAdSettings();
        worker = new AdNetworkWorker<Job>(time ?? TimeProvider.System, Run, stepped);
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

    public IInterstitialAdvert CreateInterstitial(string unitId)
    {
        lock (gate)
        {
            var ad = Renewed(lastInterstitial, unitId) ?? new SimInterstitial(this, unitId);
            lastInterstitial = ad;
            return ad;
        }
    }

    public IRewardedAdvert CreateRewarded(string unitId)
    {
        lock (gate)
        {
            var ad = Renewed(lastRewarded, unitId) ?? new SimRewarded(this, unitId);
            lastRewarded = ad;
            return ad;
        }
    }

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
            Post(JobKind.EARNED, ad);
        }
        Post(JobKind.CLOSED, ad);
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
        Post(JobKind.OPENING, banner);
        Post(JobKind.LEAVING_APPLICATION, banner);
        Post(JobKind.CLOSED, banner);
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
        Post(JobKind.LEAVING_APPLICATION, ad);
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

    /// <summary>
    /// The last advert of a kind, fresh for a new request of its unit, when its life is over (its
    /// last event raised or being raised); null when it is still in use and a new one is needed.
    /// </summary>
    private static T? Renewed<T>(T? last, string unitId)
        where T : FullScreenAd
    {
        if (last == null || !last.Over || last.Raising || last.UnitId != unitId)
        {
            return null;
        }
        last.Renew();
        return last;
    }

    /// <summary>An advert's last event is about to be raised: from now on a new request may have it back.</summary>
    private void EndLife(SimAd ad)
    {
        lock (gate)
        {
            // A caller that loads it again meanwhile keeps it.
            if (ad is FullScreenAd full && full.Stage is Stage.FAILED or Stage.USED)
            {
                full.Over = true;
                // Its handlers are taken: a request from one of them may have it back.
                full.Raising = false;
            }
        }
    }

    /// <summary>Posts a job for the advert's present life (caller holds the lock or needs none).</summary>
    private void Post(JobKind kind, SimAd ad, double delaySeconds = 0, int generation = 0, AdFailedEventArgs? failure = null) =>
        worker.Post(new Job(kind, ad, ad.Life, generation, failure), delaySeconds);

    /// <summary>Carries out a job on the worker; one left from an earlier life of a reused advert does nothing.</summary>
    private void Run(Job job)
    {
        var ad = job.Ad;
        lock (gate)
        {
            if (ad.Life != job.Life)
            {
                return;
            }
            // While an event of its life is raised it is not handed back, so the handlers hearing
            // of it are the ones of that life.
            ad.Raising = true;
        }
        try
        {
            RunFor(ad, job);
        }
        finally
        {
            lock (gate)
            {
                ad.Raising = false;
            }
        }
    }

    private void RunFor(SimAd ad, Job job)
    {
        switch (job.Kind)
        {
            case JobKind.FINISH_LOAD:
                FinishLoad(ad, job.Generation, job.Failure);
                break;
            case JobKind.REFUSE_LOAD:
                ad.RaiseFailedToLoad(job.Failure!);
                break;
            case JobKind.OPENING:
                ad.RaiseOpening();
                break;
            case JobKind.EARNED:
                ((SimRewarded)ad).RaiseEarned();
                break;
            case JobKind.CLOSED:
                ad.RaiseClosed();
                break;
            case JobKind.LEAVING_APPLICATION:
                if (ad is SimBanner banner)
                {
                    banner.RaiseLeavingApplication();
                }
                else
                {
                    ((SimInterstitial)ad).RaiseLeavingApplication();
                }
                break;
            case JobKind.FAILED_TO_SHOW:
                ((SimRewarded)ad).RaiseFailedToShow(job.Failure!);
                break;
            case JobKind.END_COUNTDOWN:
                EndCountdown((FullScreenAd)ad);
                break;
            case JobKind.AUTO_CLOSE:
                AutoClose((FullScreenAd)ad);
                break;
        }
    }

    private void Load(SimAd ad)
    {
        lock (gate)
        {
            if (ad.Stage is Stage.SHOWING or Stage.USED)
            {
                Post(JobKind.REFUSE_LOAD, ad, failure: ShownAlready);
                return;
            }
            ad.Stage = Stage.LOADING;
            int generation = ++ad.Generation;
            double delay = Settings.LoadSecondsMin + random.NextDouble() * (Settings.LoadSecondsMax - Settings.LoadSecondsMin);
            AdFailedEventArgs? failure = null;
            if (appId == null)
            {
                failure = NotInitialised;
            }
            else if (string.IsNullOrWhiteSpace(ad.UnitId))
            {
                failure = NoUnitId;
            }
            else if (random.NextDouble() < Settings.LoadFailureRate)
            {
                failure = NoFill;
            }
            Post(JobKind.FINISH_LOAD, ad, delay, generation, failure);
        }
    }

    private void FinishLoad(SimAd ad, int generation, AdFailedEventArgs? failure)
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
        AdFailedEventArgs? refusal = null;
        lock (gate)
        {
            if (ad.Stage != Stage.LOADED)
            {
                refusal = NotLoaded;
            }
            else if (onScreen != null)
            {
                refusal = AnotherOnScreen;
            }
            else if (random.NextDouble() < Settings.ShowFailureRate)
            {
                ad.Stage = Stage.USED;
                refusal = NotShown;
                // An interstitial says nothing of it: its life ends here.
                ad.Over = ad is SimInterstitial;
            }
            else
            {
                ad.Stage = Stage.SHOWING;
                ad.CountdownEnd = worker.Now + countdown;
                onScreen = ad;
            }
            if (refusal == null)
            {
                Post(JobKind.OPENING, ad);
                Post(JobKind.END_COUNTDOWN, ad, countdown);
                Post(JobKind.AUTO_CLOSE, ad, countdown + Settings.AutoCloseSeconds);
            }
            else if (ad is SimRewarded)
            {
                Post(JobKind.FAILED_TO_SHOW, ad, failure: refusal);
            }
        }
        if (refusal != null && ad is SimInterstitial)
        {
            PlatformLog.Info(INTERSTITIAL_NOT_SHOWN + refusal.Message);
        }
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

    private enum JobKind
    {
        FINISH_LOAD,
        REFUSE_LOAD,
        OPENING,
        EARNED,
        CLOSED,
        LEAVING_APPLICATION,
        FAILED_TO_SHOW,
        END_COUNTDOWN,
        AUTO_CLOSE,
    }

    /// <summary>What the worker is to do, for which advert in which of its lives.</summary>
    private readonly record struct Job(JobKind Kind, SimAd Ad, int Life, int Generation, AdFailedEventArgs? Failure);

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

        /// <summary>Counts the times the object was handed out afresh; a job of an earlier life is dropped.</summary>
        public int Life { get; set; }

        /// <summary>One of its jobs is running on the worker.</summary>
        public bool Raising { get; set; }

        protected DesktopAdverts Network { get; } = network;

        public void Load() => Network.Load(this);

        public void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);

        // A failure to load and a close may be an advert's last event. The handlers are taken before
        // its life is marked over, so a new request that takes the object back (on another thread,
        // or in one of these very handlers) cannot clear them before they hear of it.
        public void RaiseFailedToLoad(AdFailedEventArgs failure)
        {
            var handlers = FailedToLoad;
            Network.EndLife(this);
            handlers?.Invoke(this, failure);
        }

        public void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);

        public void RaiseClosed()
        {
            var handlers = Closed;
            Network.EndLife(this);
            handlers?.Invoke(this, EventArgs.Empty);
        }

        /// <summary>Drops every handler of the last life (caller holds the network's lock).</summary>
        protected virtual void ClearHandlers()
        {
            Loaded = null;
            FailedToLoad = null;
            Opening = null;
            Closed = null;
        }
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

        /// <summary>Its last event has been raised (or is being raised): a new request may have it back.</summary>
        public bool Over { get; set; }

        public bool IsLoaded() => Network.IsLoaded(this);

        /// <summary>Starts a new life, as a new object would (caller holds the network's lock).</summary>
        public void Renew()
        {
            Life++;
            Stage = Stage.NEW;
            Over = false;
            CountdownEnd = 0;
            CountdownOver = false;
            Earned = false;
            ClearHandlers();
        }
    }

    private sealed class SimInterstitial(DesktopAdverts network, string unitId)
        : FullScreenAd(network, unitId, AdFormat.INTERSTITIAL), IInterstitialAdvert
    {
        public event EventHandler? LeavingApplication;

        public void Show() => Network.Show(this, Network.Settings.InterstitialSeconds);

        public void RaiseLeavingApplication() => LeavingApplication?.Invoke(this, EventArgs.Empty);

        protected override void ClearHandlers()
        {
            base.ClearHandlers();
            LeavingApplication = null;
        }
    }

    private sealed class SimRewarded(DesktopAdverts network, string unitId)
        : FullScreenAd(network, unitId, AdFormat.REWARDED), IRewardedAdvert
    {
        public event EventHandler<AdFailedEventArgs>? FailedToShow;

        public event EventHandler<AdRewardEventArgs>? UserEarnedReward;

        public void Show() => Network.Show(this, Network.Settings.RewardedSeconds);

        public void RaiseFailedToShow(AdFailedEventArgs failure)
        {
            var handlers = FailedToShow;
            Network.EndLife(this);
            handlers?.Invoke(this, failure);
        }

        public void RaiseEarned() => UserEarnedReward?.Invoke(this, Reward);

        protected override void ClearHandlers()
        {
            base.ClearHandlers();
            FailedToShow = null;
            UserEarnedReward = null;
        }
    }
}
