using System.Collections;

/// <summary>
/// The services bootstrap: when created it reads the cached cross-promotion list and fetches a
/// fresh one, hands its advert controller to the stage controller and starts the social SDK; when
/// started it starts analytics and install attribution. Each main-menu visit plays one promoted
/// game's video in <see cref="cpVideo"/>; every other screen hides it.
/// </summary>
public class SDKController : Component
{
    /// <summary>The stored-settings key of the last good list, as its wrapped text.</summary>
    public const string CPVIDEO_KEY = "cpvideo";

    /// <summary>The achievement reported after the social log-in.</summary>
    public const string ACHIEVEMENT_ID = "Achievement01";

    /// <summary>The scene object the attribution SDK's callback receiver goes by.</summary>
    public const string ATTRIBUTION_CALLBACK_OBJECT = "AttributionCallbacks";

    public AdsManager? adsManager;

    /// <summary>The scene's default; a setting (<see cref="ServiceSettings.AttributionKey"/>) replaces it.</summary>
    public string ATTRIBUTION_SDK_KEY = "";

    public string ATTRIBUTION_PACKAGE_ANDROID = "";

    // An iOS build would read this; this one never does.
    public string ATTRIBUTION_ID_IOS = "";

    /// <summary>The cross-promotion video panel; may be absent.</summary>
    public CPVideo? cpVideo;

    /// <summary>The cross-promotion endpoint; null when none is set (then no list is ever fetched).</summary>
    private string? urlAds;

    /// <summary>This game's package name, sent with every request.</summary>
    public string packageApp = "";

    /// <summary>The promoted games; null until a cached or downloaded list is parsed.</summary>
    public B_Apps? cpApps;

    private B_App? currentCpApp;

    private static SDKController? instance;

    /// <summary>The platform number sent with every request.</summary>
    public int platform = 1;

    /// <summary>A download succeeded in this run.</summary>
    private bool isLoaded;

    /// <summary>Shows of the video: an even count draws a new app, an odd one shows the same again.</summary>
    private int roll;

    /// <summary>Why no list is fetched, when no endpoint is set; logged once, at the first main-menu visit.</summary>
    private string endpointProblem = "";

    static SDKController()
    {
        ApplicationStatics.Register(() => instance = null);
    }

    /// <summary>The bootstrap in the scene, or a new one on an object of its own when the scene has none.</summary>
    public static SDKController Instance
    {
        get
        {
            if (!instance.Exists())
            {
                instance = SceneObject.FindObjectOfType<SDKController>();
            }
            if (!instance.Exists())
            {
                instance = new SceneObject("SDKController").AddComponent<SDKController>();
            }
            return instance!;
        }
    }

    /// <summary>True once a download succeeded in this run.</summary>
    public bool IsLoaded => isLoaded;

    /// <summary>The app whose video the panel shows, or null.</summary>
    public B_App? CurrentApp => currentCpApp;

    /// <summary>The request's address for this game, with its values escaped; null without an endpoint.</summary>
    public string? RequestAddress => urlAds == null
        ? null
        : urlAds + "?pkg=" + Uri.EscapeDataString(packageApp ?? "") + "&plt=" + Uri.EscapeDataString(platform.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void Awake()
    {
        Init();
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (GameManager.Instance is GameManager gm)
        {
            gm.adsManager = adsManager;
        }
        Application.TargetFrameRate = 30;
        var social = Platform.Services.SocialSdk;
        if (social.IsInitialized)
        {
            social.ActivateApp();
        }
        else
        {
            social.Init(InitCallback, OnHideGame);
        }
    }

    public void Init()
    {
        platform = 1;
        urlAds = ServiceSettings.CrossPromotionEndpoint(out endpointProblem);
        string cached = ReadCachedList();
        if (cached.Length > 0)
        {
            cpApps = B_Apps.Parse(cached);
            if (cpApps == null)
            {
                Zint.LogWarning("the cached cross-promotion list is unreadable; waiting for a fresh one");
            }
        }
        StartRoutine(_Load());
    }

    protected override void Start()
    {
        Platform.Services.Analytics.Initialize();
        string key = ServiceSettings.AttributionKey(ATTRIBUTION_SDK_KEY);
        var attribution = Platform.Services.Attribution;
        attribution.SetDevKey(key);
        Zint.isDebugBuild = Application.IsDevelopmentBuild;
        attribution.SetIsDebug(Zint.isDebugBuild);
        attribution.SetAppId(ATTRIBUTION_PACKAGE_ANDROID);
        attribution.Start(key, ATTRIBUTION_CALLBACK_OBJECT);
    }

    /// <summary>One download of the list. The request runs off the main thread; this only looks at it once a frame.</summary>
    public IEnumerator _Load()
    {
        if (RequestAddress is not string address)
        {
            yield break;
        }
        var request = Platform.Services.Http.Get(address, ServiceSettings.CrossPromotionLimits());
        while (!request.IsDone)
        {
            yield return null;
        }
        // A transport error, the time limit or an oversized reply: keep what we have, say nothing.
        if (!request.Succeeded || request.Text is not string body)
        {
            yield break;
        }
        string wrapped = "{\"apps\":" + body + "}";
        if (B_Apps.Parse(wrapped) is not B_Apps parsed)
        {
            Zint.LogWarning("the cross-promotion reply is not a list of apps; keeping the last good one");
            yield break;
        }
        cpApps = parsed;
        isLoaded = true;
        // In a file of its own: a save of the player's settings never rewrites the list.
        StoredSettings.Cache.Set(CPVIDEO_KEY, wrapped);
    }

    /// <summary>
    /// The last good list. Older builds kept it inside the settings, where every save rewrote it:
    /// such a list moves to the cache (or, above the cache's cap, is dropped for a fresh download).
    /// </summary>
    private static string ReadCachedList()
    {
        var cache = StoredSettings.Cache;
        if (StoredSettings.HasKey(CPVIDEO_KEY))
        {
            string old = StoredSettings.GetString(CPVIDEO_KEY, "");
            if (old.Length > TextCache.MaxChars || cache.Set(CPVIDEO_KEY, old))
            {
                StoredSettings.DeleteKey(CPVIDEO_KEY);
            }
            else
            {
                return old;
            }
        }
        return cache.Get(CPVIDEO_KEY);
    }

    /// <summary>Fetches the list again.</summary>
    public void LoadCPVideo() => StartRoutine(_Load());

    /// <summary>A download of the list, when there is an endpoint to fetch it from (without one it would end at once).</summary>
    private void FetchList()
    {
        if (urlAds != null)
        {
            RunRoutine(_Load());
        }
    }

    /// <summary>
    /// Plays a promoted game's video on the main menu: each drawn game shows on two visits in a
    /// row, then a new one is drawn from the list of that moment.
    /// </summary>
    public void ShowCPVideo()
    {
        if (urlAds == null && endpointProblem.Length > 0)
        {
            PlatformLog.Info(endpointProblem);
            endpointProblem = "";
        }
        if (cpApps != null && !isLoaded)
        {
            FetchList();
        }
        if (cpApps == null)
        {
            isLoaded = false;
            FetchList();
        }
        if (cpVideo == null || cpApps == null)
        {
            return;
        }
        var apps = cpApps.Apps;
        if (apps == null || apps.Count == 0)
        {
            FetchList();
            return;
        }
        if (roll % 2 == 0 || currentCpApp == null)
        {
            currentCpApp = apps[GameRandom.Range(0, apps.Count)];
        }
        roll++;
        cpVideo.Play(currentCpApp.Title, currentCpApp.VideoURL, currentCpApp.URL);
    }

    public void HideCPVideo() => cpVideo?.Stop();

    public void LoginSocial()
    {
        var social = Platform.Services.Social;
        if (social.IsAuthenticated)
        {
            return;
        }
        social.Authenticate(ProcessAuthentication);
    }

    public void ProcessAuthentication(bool success)
    {
        if (!success)
        {
            Zint.Log("Failed to authenticate");
            return;
        }
        Zint.Log("Authenticated, checking achievements");
        Platform.Services.Social.LoadAchievements(ProcessLoadedAchievements);
    }

    public void ProcessLoadedAchievements(IReadOnlyList<Achievement> achievements)
    {
        Zint.Log(achievements.Count > 0 ? "Got " + achievements.Count + " achievements" : "Error: no achievements found");
        Platform.Services.Social.ReportProgress(ACHIEVEMENT_ID, 100.0, ok =>
            Zint.Log(ok ? "Successfully reported achievement progress" : "Failed to report achievement"));
    }

    public void InitCallback()
    {
        if (Platform.Services.SocialSdk.IsInitialized)
        {
            Platform.Services.SocialSdk.ActivateApp();
        }
        else
        {
            Zint.Log("Failed to initialise the social SDK");
        }
    }

    /// <summary>The social SDK's own screens cover the game (false) or uncover it (true).</summary>
    public void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}

/// <summary>The main menu's video panel of another game, with its title; a tap opens the game's page.</summary>
public class CPVideo : Component
{
    public VideoPlayer? videoPlayer;

    /// <summary>Link of the game being shown; empty opens nothing.</summary>
    public string urlClicked = "";

    public Text? gameTitle;

    /// <summary>Shows the game's title, plays its video from the start and brings the panel above its siblings.</summary>
    public void Play(string title, string urlVideo, string urlClicked)
    {
        gameTitle.SetText(title);
        this.urlClicked = urlClicked;
        if (videoPlayer != null)
        {
            // The address comes from the network: only a web address reaches the player, never a
            // local file or another of the decoder's protocols.
            var safe = WebAddress.Checked(urlVideo);
            if (safe == null && !string.IsNullOrEmpty(urlVideo))
            {
                Zint.LogWarning("promoted video not played (only http and https addresses are): " + WebAddress.Printable(urlVideo));
            }
            videoPlayer.Url = safe ?? "";
            if (safe != null)
            {
                videoPlayer.Play();
            }
            else
            {
                videoPlayer.Stop();
            }
        }
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Stop()
    {
        videoPlayer?.Stop();
        SceneObject.SetActive(false);
    }

    /// <summary>Bound to the panel's tap.</summary>
    public void Clicked()
    {
        if (!string.IsNullOrEmpty(urlClicked))
        {
            Platform.Services.Urls.Open(urlClicked);
        }
    }
}
