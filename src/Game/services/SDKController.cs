/// <summary>
/// The services bootstrap: hands its advert controller to the stage controller when it is created,
/// and owns the cross-promotion panel that the main menu shows.
/// </summary>
public class SDKController : Component
{
    private static SDKController? instance;

    public AdsManager? adsManager;

    /// <summary>The cross-promotion video panel's rectangle.</summary>
    public RectTransform? cpVideo;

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

    public void ShowCPVideo() => cpVideo?.SceneObject.SetActive(true);

    public void HideCPVideo() => cpVideo?.SceneObject.SetActive(false);
}
