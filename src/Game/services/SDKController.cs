/// <summary>
/// The services bootstrap: hands its advert controller to the stage controller when it is created,
/// and owns the cross-promotion panel that the main menu shows.
/// </summary>
public class SDKController : Component
{
    private static SDKController? instance;

    public AdsManager? adsManager;

    /// <summary>The cross-promotion video panel.</summary>
    public CPVideo? cpVideo;

    static SDKController()
    {
        ApplicationStatics.Register(() => instance = null);
    }

    /// <summary>The bootstrap in the scene, found on first use.</summary>
    public static SDKController? Instance => instance.Exists() ? instance : instance = SceneObject.FindObjectOfType<SDKController>();

    protected override void Awake()
    {
        instance = this;
        if (GameManager.Instance is GameManager gm)
        {
            gm.adsManager = adsManager;
        }
    }

    protected override void Start()
    {
        Zint.isDebugBuild = Application.IsDevelopmentBuild;
        Platform.Analytics.Initialize();
    }

    /// <summary>Shows the promoted app's video on the main menu; with no app known there is nothing to show.</summary>
    public void ShowCPVideo()
    {
    }

    public void HideCPVideo() => cpVideo?.SceneObject.SetActive(false);
}

/// <summary>The main menu's video panel of another game, with its title; a tap opens the game's page.</summary>
public class CPVideo : Component
{
    public VideoPlayer? videoPlayer;
    public string urlClicked = "";
    public Text? gameTitle;

    /// <summary>Shows the panel above its siblings, playing the game's video from its start.</summary>
    public void Play(string title, string urlVideo, string urlClicked)
    {
        if (gameTitle != null)
        {
            gameTitle.Value = title;
        }
        this.urlClicked = urlClicked;
        if (videoPlayer != null)
        {
            videoPlayer.Url = urlVideo;
            videoPlayer.Play();
        }
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Stop()
    {
        videoPlayer?.Stop();
        SceneObject.SetActive(false);
    }

    /// <summary>The panel's tap.</summary>
    public void Clicked()
    {
    }
}
