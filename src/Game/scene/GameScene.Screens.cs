/// <summary>The screens: their resources, the canvas, the loading screen and the overlays, wired into the hub.</summary>
public static partial class GameScene
{
    static partial void InstallScreens(ResourceRegistry resources) => ScreenPrefabs.Register(resources);

    static partial void BuildScreens(UIManager ui, SDKController sdk)
    {
        var canvas = ScreenPrefabs.BuildCanvas();
        ui.canvas = canvas.Transform;
        var camcorder = ScreenPrefabs.BuildCamcorderOverlay(canvas.Transform);
        ui.SceneObject.AddComponent<CamcorderSwitch>().overlay = camcorder.SceneObject;
        ScreenPrefabs.BuildFrenzyBanner(canvas.Transform);
        sdk.cpVideo = ScreenPrefabs.BuildCrossPromotion(canvas.Transform);
        // Built last, so that it covers the overlays until the boot is done.
        var loading = ScreenPrefabs.BuildLoadingScreen(canvas.Transform);
        ui.UILoading = loading.SceneObject;
        ui.uiLoadingAnim = loading.GetComponent<Animator>();
    }
}

/// <summary>Shows the camcorder overlay exactly while a replay camera is filming.</summary>
public class CamcorderSwitch : Component
{
    public SceneObject? overlay;

    protected override void LateUpdate()
    {
        var ui = UIManager.Instance;
        if (overlay == null || ui == null)
        {
            return;
        }
        bool filming = false;
        for (int i = 0; i < 4 && i < ui.frenzyCam.Count; i++)
        {
            filming |= ui.frenzyCam[i] is Camera c && c.SceneObject.ActiveInHierarchy;
        }
        if (overlay.ActiveSelf != filming)
        {
            overlay.SetActive(filming);
        }
    }
}
