using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The game's one contact with the advert service: a banner kept hidden during play, an interstitial
/// on every fourth result screen that finds one loaded, and the rewarded video behind the frenzy run
/// and the gold multiplier. Audio is paused while a full-screen advert is up.
/// </summary>
/// <remarks>
/// The service raises its events on its own thread. The handlers only log, request the next advert
/// and set the three flags; the per-frame step turns the flags into callbacks and the audio resume
/// on the main thread. The flags and the advert references are read and written with
/// <see cref="Volatile"/> and <see cref="Interlocked"/>, so a close landing in the middle of a step
/// is picked up in the next one instead of being wiped, and is never handled twice.
/// </remarks>
public class AdsManager : Component
{
    private IBannerAdvert? bannerView;
    private IInterstitialAdvert? interstitial;
    private IRewardedAdvert? rewardedVideo;

    public string APP_ID_ANDROID = AdvertIds.APP_ID_ANDROID;
    public string BANNER_ANDROID = AdvertIds.BANNER_ANDROID;
    public string INTERSTITIAL_ANDROID = AdvertIds.INTERSTITIAL_ANDROID;
    public string REWARDED_VIDEO_ANDROID = AdvertIds.REWARDED_VIDEO_ANDROID;

    // An iOS build would read these; this one never does.
    public string APP_ID_IOS = AdvertIds.APP_ID_IOS;
    public string BANNER_IOS = AdvertIds.BANNER_IOS;
    public string INTERSTITIAL_IOS = AdvertIds.INTERSTITIAL_IOS;
    public string REWARDED_VIDEO_IOS = AdvertIds.REWARDED_VIDEO_IOS;

    /// <summary>Callbacks of the last <see cref="ShowRewardedVideo"/>; kept until the next one replaces them.</summary>
    private Action? actionEarnReward;
    private Action? actionCancelReward;

    /// <summary>Interstitial offers that found one loaded; never reset.</summary>
    private int intCount;

    private bool claimRewarded;
    private bool closeRewarded;

    /// <summary>A full-screen advert went away: the next frame step resumes audio.</summary>
    private bool adsClosed;

    // The handlers as delegates, made once: every request subscribes the same ones to its new advert.
    private readonly EventHandler onBannerLoaded;
    private readonly EventHandler onLoaded;
    private readonly EventHandler<AdFailedEventArgs> onFailedToLoad;
    private readonly EventHandler onOpened;
    private readonly EventHandler onClosed;
    private readonly EventHandler onInterstitialClosed;
    private readonly EventHandler onLeavingApplication;
    private readonly EventHandler onRewardedClosed;
    private readonly EventHandler<AdRewardEventArgs> onEarnedReward;
    private readonly EventHandler<AdFailedEventArgs> onRewardedFailedToLoad;
    private readonly EventHandler<AdFailedEventArgs> onRewardedFailedToShow;

    public AdsManager()
    {
        onBannerLoaded = HandleOnBannerAdLoaded;
        onLoaded = HandleOnAdLoaded;
        onFailedToLoad = HandleOnAdFailedToLoad;
        onOpened = HandleOnAdOpened;
        onClosed = HandleOnAdClosed;
        onInterstitialClosed = HandleOnInterstitialAdClosed;
        onLeavingApplication = HandleOnAdLeavingApplication;
        onRewardedClosed = HandleRewardedOnAdClosed;
        onEarnedReward = HandleUserEarnedReward;
        onRewardedFailedToLoad = HandleRewardedOnAdFailedToLoad;
        onRewardedFailedToShow = HandleRewardedOnAdFailedToShow;
    }

    public void RequestBanner()
    {
        var banner = Platform.Services.Adverts.CreateBanner(BANNER_ANDROID, AdSize.Banner, AdPosition.BOTTOM);
        bannerView = banner;
        banner.Loaded += onBannerLoaded;
        banner.FailedToLoad += onFailedToLoad;
        banner.Opening += onOpened;
        banner.Closed += onClosed;
        banner.LeavingApplication += onLeavingApplication;
        banner.Load();
        // Play starts behind the menu's banner only when the menu asks for it.
        banner.Hide();
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>Creates and loads a new interstitial; the current one is dropped.</summary>
    public void RequestInterstitial()
    {
        var ad = Platform.Services.Adverts.CreateInterstitial(INTERSTITIAL_ANDROID);
        Volatile.Write(ref interstitial, ad);
        ad.Loaded += onLoaded;
        ad.FailedToLoad += onFailedToLoad;
        ad.Opening += onOpened;
        ad.Closed += onInterstitialClosed;
        ad.LeavingApplication += onLeavingApplication;
        ad.Load();
    }

    /// <summary>Offered on every result screen; shows on every fourth offer that finds one loaded.</summary>
    public void ShowInterstitial()
    {
        var ad = Volatile.Read(ref interstitial);
        if (ad == null)
        {
            return;
        }
        if (!ad.IsLoaded())
        {
            RequestInterstitial();
            DisableSoundForAds(false);
            return;
        }
        intCount++;
        if (intCount % 4 == 0)
        {
            ad.Show();
            DisableSoundForAds(true);
        }
    }

    public bool IsLoadedInterstitial()
    {
        var ad = Volatile.Read(ref interstitial);
        if (ad == null)
        {
            RequestInterstitial();
            return false;
        }
        return ad.IsLoaded();
    }

    /// <summary>Creates and loads a new rewarded advert; the current one is dropped, even mid-load.</summary>
    public void RequestRewardedVideo()
    {
        var ad = Platform.Services.Adverts.CreateRewarded(REWARDED_VIDEO_ANDROID);
        Volatile.Write(ref rewardedVideo, ad);
        ad.Loaded += onLoaded;
        ad.Opening += onOpened;
        ad.Closed += onRewardedClosed;
        ad.UserEarnedReward += onEarnedReward;
        ad.FailedToLoad += onRewardedFailedToLoad;
        ad.FailedToShow += onRewardedFailedToShow;
        ad.Load();
    }

    /// <summary>True when a rewarded advert is loaded; otherwise starts loading a fresh one and yields false.</summary>
    public bool IsRewardedVideoReady() => IsRewardedVideoReady(out _);

    /// <summary>
    /// Shows the rewarded advert. Once it closes, exactly one of the two callbacks runs, on the main
    /// thread, in the next frame step: <paramref name="earned"/> if the reward was reported by then,
    /// else <paramref name="cancelled"/>. When no advert is ready neither will ever run.
    /// </summary>
    public void ShowRewardedVideo(Action? earned, Action? cancelled)
    {
        if (Volatile.Read(ref rewardedVideo) == null)
        {
            RequestRewardedVideo();
            DisableSoundForAds(false);
            return;
        }
        // Show the very object that was found ready: the service's thread may swap the field meanwhile.
        if (!IsRewardedVideoReady(out var ad))
        {
            return;
        }
        actionEarnReward = earned;
        actionCancelReward = cancelled;
        ad.Show();
        DisableSoundForAds(true);
    }

    /// <summary>
    /// Offers the back key to the advert service first: while a full-screen advert is up the key is
    /// the advert's (it may close it), never the screen's beneath. True when the advert took it.
    /// </summary>
    public bool HandleBackKey() => Platform.Services.Adverts.HandleBackKey();

    public void DisableSoundForAds(bool isDisable) => Platform.Services.SetAudioPaused(isDisable);

    public void HandleOnBannerAdLoaded(object? sender, EventArgs args)
    {
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) => Zint.Log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(object? sender, AdFailedEventArgs args) =>
        Zint.Log($"HandleFailedToReceiveAd event received with message: {args.Message}");

    public void HandleOnAdOpened(object? sender, EventArgs args) => Zint.Log("HandleAdOpened event received");

    public void HandleOnAdClosed(object? sender, EventArgs args) => Zint.Log("HandleAdClosed event received");

    public void HandleOnInterstitialAdClosed(object? sender, EventArgs args)
    {
        Zint.Log("HandleAdClosed event received");
        RequestInterstitial();
        Volatile.Write(ref adsClosed, true);
    }

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Zint.Log("HandleAdLeavingApplication event received");

    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args) => Volatile.Write(ref claimRewarded, true);

    public void HandleRewardedOnAdClosed(object? sender, EventArgs args)
    {
        Volatile.Write(ref closeRewarded, true);
        RequestRewardedVideo();
        Volatile.Write(ref adsClosed, true);
    }

    public void HandleRewardedOnAdFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        // Only the advert that failed is forgotten: a dropped one failing late must not wipe the
        // newer request that replaced it.
        if (sender is IRewardedAdvert failed)
        {
            Interlocked.CompareExchange(ref rewardedVideo, null, failed);
        }
    }

    public void HandleRewardedOnAdFailedToShow(object? sender, AdFailedEventArgs args)
    {
        RequestRewardedVideo();
        // Nothing is on screen after all: give the game its audio back, as a close would.
        Volatile.Write(ref adsClosed, true);
    }

    protected override void Start()
    {
        Platform.Services.Adverts.Initialize(APP_ID_ANDROID);
        Platform.Services.Adverts.SetAppMuted(true);
        RequestBanner();
        RequestInterstitial();
        RequestRewardedVideo();
    }

    protected override void Update()
    {
        // The close handler sets closeRewarded before adsClosed. Taking adsClosed first means that
        // seeing it implies seeing the close, so audio never comes back before the callback has run.
        bool resumeAudio = Interlocked.Exchange(ref adsClosed, false);
        // Each flag is taken in one swap: a close arriving after the swap stays for the next frame.
        if (Interlocked.Exchange(ref closeRewarded, false))
        {
            // The reward is always reported before the close, so reading it after the close is safe.
            if (Interlocked.Exchange(ref claimRewarded, false))
            {
                actionEarnReward?.Invoke();
            }
            else
            {
                actionCancelReward?.Invoke();
            }
        }
        if (resumeAudio)
        {
            DisableSoundForAds(false);
        }
    }

    private bool IsRewardedVideoReady([NotNullWhen(true)] out IRewardedAdvert? ad)
    {
        ad = Volatile.Read(ref rewardedVideo);
        if (ad != null && ad.IsLoaded())
        {
            return true;
        }
        RequestRewardedVideo();
        return false;
    }
}
