/// <summary>
/// The scene as a level designer would set it up: the layers, every prefab by its resource path,
/// and the objects present from the start with their values.
/// </summary>
public static partial class GameScene
{
    public const string TARGET = "Target";
    public const int TARGET_LAYER = 8;

    /// <summary>Number of statue models; after the last one they repeat, tougher.</summary>
    public const int MAX_LEVEL = StatueModels.COUNT;

    /// <summary>The chase camera's offset from the rider while following it.</summary>
    public static readonly Vector3 CAMERA_OFFSET = new(0f, 0f, 0f);

    /// <summary>Where the game's asset files are: beside the program that runs it.</summary>
    public static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Registers what the scene's objects load by path, before the scene is built.</summary>
    public static void Install(Runtime runtime)
    {
        Layers.Define(TARGET_LAYER, TARGET);
        AudioClip.Register(runtime.Resources);
        runtime.Resources.AddAssetRoot(AssetRoot);
        StatuePrefabs.Register(runtime.Resources);
        RegisterEffects(runtime.Resources);
        RegisterScreens(runtime.Resources);
        RegisterEnvironment(runtime.Resources);
    }

    /// <summary>The objects of the scene at start-up, wired as the editor would.</summary>
    public static void Build()
    {
        RenderSettings.Ambient = new Color(0.55f, 0.55f, 0.62f);
        RenderSettings.FogColor = new Color(0.72f, 0.84f, 0.95f);
        RenderSettings.FogStart = 70f;
        RenderSettings.FogEnd = 320f;

        var sun = new SceneObject("Directional Light");
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.1f;

        var ground = TrackBuilder.BuildGround();
        TrackBuilder.BuildTrack();

        var rider = BuildRider();

        var rig = BuildCameraRig(rider.Tuyul.SceneObject, out var chaseCamera, out var lightspeed);
        var replayCameras = BuildReplayCameras(chaseCamera);

        var gmObject = new SceneObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<Recorder>();
        var vib = gmObject.AddComponent<VibrateController>();
        gm.tuyul = rider.Tuyul;
        gm.faces = rider.Faces;
        gm.vib = vib;
        gm.maxLevel = MAX_LEVEL;
        gm.maxToughness = StatuePrefabs.MAX_TOUGHNESS;
        gm.cameraman = rider.Cameraman;
        gm.lightspeedCamFX = lightspeed;
        gm.planeGround = ground;
        gm.shader = GlitchShader.Shader;
        gm.analogGlitch = chaseCamera.SceneObject.AddComponent<AnalogGlitch>();
        gm.analogGlitch.Enabled = false;

        var soundObject = new SceneObject("SoundManager");
        soundObject.AddComponent<SoundManager>();

        var hubObject = new SceneObject("ResourcesManager");
        var hub = hubObject.AddComponent<ResourcesManager>();
        hub.cam = rig.SceneObject;
        hub.speedParticle = rider.SpeedLines;
        hub.trailBike = rider.Trail;
        hub.smokeParticle = rider.BikeSmoke;

        var sdkObject = new SceneObject("SDKController");
        var ads = sdkObject.AddComponent<AdsManager>();
        var sdk = sdkObject.AddComponent<SDKController>();
        sdk.adsManager = ads;

        var uiObject = new SceneObject("UIManager");
        var ui = uiObject.AddComponent<UIManager>();
        var sky = uiObject.AddComponent<Background>();
        sky.light = light;
        sky.lightColorCollector = SkyColors.LIGHT;
        sky.cameraColorCollector = SkyColors.CAMERA;
        sky.cameraCollector = [.. replayCameras, chaseCamera];
        ui.uM = uiObject.AddComponent<UpgradeManager>();
        ui.frenzyCam = [.. replayCameras.Take(4), chaseCamera];
        ui.animCam = [.. replayCameras.Take(4).Select(c => c.GetComponent<Animator>())];
        var canvas = BuildCanvas();
        ui.canvas = canvas.Transform;
        var loading = BuildLoadingScreen(canvas);
        ui.UILoading = loading.SceneObject;
        ui.uiLoadingAnim = loading.GetComponent<Animator>();

        new SceneObject("LoadManager").AddComponent<LoadManager>();
    }

    private static Camera BuildChaseCamera(SceneObject parent)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.SetParent(parent.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalEulerAngles = CHASE_CAMERA_ANGLES;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Depth = 0f;
        return camera;
    }

    private static CameraMovement BuildCameraRig(SceneObject player, out Camera chaseCamera, out SceneObject lightspeed)
    {
        var rigObject = new SceneObject("CameraRig");
        var rig = rigObject.AddComponent<CameraMovement>();
        chaseCamera = BuildChaseCamera(rigObject);
        rig.childCamera = chaseCamera.SceneObject;
        rig.player = player;
        rig.offsetPlayer = CAMERA_OFFSET;
        rig.anim = rigObject.AddComponent<Animator>();
        rig.anim.Controller = CameraAnimations.Rig;
        rig.isUseAnimation = false;
        lightspeed = EffectPrefabs.Lightspeed();
        lightspeed.Transform.SetParent(chaseCamera.Transform, worldPositionStays: false);
        lightspeed.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        var intros = EffectPrefabs.FrenzyIntros();
        rig.vfx = intros;
        rig.vfxVanish = [.. intros.Select(v => v.AddComponent<Vanish>())];
        foreach (var intro in intros)
        {
            intro.Transform.SetParent(chaseCamera.Transform, worldPositionStays: false);
            intro.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
            intro.SetActive(false);
        }
        return rig;
    }
}
