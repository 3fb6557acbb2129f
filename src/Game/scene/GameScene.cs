/// <summary>
/// The scene as a level designer would set it up: the layers, every prefab by its resource path,
/// and the objects present from the start with their values.
/// </summary>
public static partial class GameScene
{
    public const string TARGET = "Target";
    public const int TARGET_LAYER = 8;

    /// <summary>Where each stage's statue stands; the track, the scenery and the stage lights are laid out around it.</summary>
    public static readonly Vector3 TARGET_POSITION = new(0f, 0f, 50f);

    /// <summary>Number of statue models; after the last one they repeat, tougher.</summary>
    public const int MAX_LEVEL = StatueModels.COUNT;

    /// <summary>The chase rig's offset from the rider while following it (the camera's own offset does the rest).</summary>
    public static readonly Vector3 CAMERA_OFFSET = Vector3.Zero;

    /// <summary>Where the game's asset files are: beside the program that runs it.</summary>
    public static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Hands the runtime the outside services its game calls and registers what the scene's
    /// objects load by path, before the scene is built.
    /// </summary>
    public static void Install(Runtime runtime, PlatformServices services)
    {
        runtime.Provide(services);
        Layers.Define(TARGET_LAYER, TARGET);
        AudioClip.Register(runtime.Resources);
        runtime.Resources.AddAssetRoot(AssetRoot);
        StatuePrefabs.Register(runtime.Resources);
        ConfigurePhysics(PhysicsWorld.Get());
        // Jitter2's tables grown now, before the clock starts, to what the largest collapse needs
        // with the rider's parts and the bike among the chunks.
        PhysicsWorld.Get().WarmUp(StatueModels.MAX_CHUNKS + 32);
        runtime.Resources.RegisterPrefab(ResourcesManager.PARTICLE_PATH + "SmokeExplosionWhite", RiderEffects.SmokeExplosionWhite);
        InstallScreens(runtime.Resources);
        InstallEnvironment(runtime.Resources);
    }

    /// <summary>The game's physics settings, chosen by measuring the largest statue's collapse (bench physics-collapse).</summary>
    public static void ConfigurePhysics(PhysicsWorld world)
    {
        // A collapsing statue is the costliest moment of a run; the deterministic solver gives the
        // same result on several threads as on one, so use them once enough bodies are awake.
        world.MultiThreaded = true;
        // Measured on the largest statue's collapse: together about a fifth off the step. The extra
        // contact points only tidy how flat faces first meet, and the third and fourth sweeps of a
        // fast body rarely find what the second missed; neither shows in the collapse's pictures.
        world.AuxiliaryContactPoints = false;
        world.CcdPasses = 2;
        // The largest statue's 253 chunks built in one frame stalled it for 6-7 ms (bench
        // statue-load); 8 a step keep every frame of the load under 2 ms and put it up in 32 steps
        // (0.64 s), where the slowest bike needs over a second to reach the statue from rest.
        world.HeldBodiesPerStep = 8;
    }

    /// <summary>The objects of the scene at start-up, wired as the editor would.</summary>
    public static void Build()
    {
        // The first stage's theme sets the light until the sky applies the stage's own at the end of boot.
        var sun = new SceneObject("Directional Light");
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = SkyColors.LIGHT[0];
        SceneryKit.Mood(0).ApplyOver(SkyColors.CAMERA[0], light);

        var track = TrackBuilder.Build();
        var rider = BuildRider();

        // The camera follows the bike, which carries the rider down the track.
        var rig = BuildCameraRig(rider.Bike, out var chaseCamera, out var lightspeed);
        var replayCameras = BuildReplayCameras(chaseCamera);

        var gmObject = new SceneObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        gmObject.AddComponent<Recorder>();
        gmObject.AddComponent<ReplayViewer>();
        gm.tuyul = rider.Tuyul;
        gm.faces = rider.Faces;
        gm.vib = gmObject.AddComponent<VibrateController>();
        gm.maxLevel = MAX_LEVEL;
        gm.maxToughness = StatuePrefabs.MAX_TOUGHNESS;
        gm.cameraman = rider.Cameraman;
        gm.lightspeedCamFX = lightspeed;
        gm.planeGround = track.ground;
        gm.shader = GlitchShader.Shader;
        gm.analogGlitch = chaseCamera.SceneObject.AddComponent<AnalogGlitch>();
        gm.analogGlitch.Enabled = false;

        new SceneObject("SoundManager").AddComponent<SoundManager>();

        var hub = new SceneObject("ResourcesManager").AddComponent<ResourcesManager>();
        hub.cam = rig.SceneObject;
        hub.speedParticle = rider.SpeedLines;
        hub.trailBike = rider.Trail;
        hub.smokeParticle = rider.BikeSmoke;
        hub.impact = ImpactFx.Build(rig.childCamera.Transform.Parent!);

        var sdkObject = new SceneObject("SDKController");
        var ads = sdkObject.AddComponent<AdsManager>();
        var sdk = sdkObject.AddComponent<SDKController>();
        sdk.adsManager = ads;
        sdk.packageApp = ServiceIds.PACKAGE_ANDROID;
        sdk.ATTRIBUTION_SDK_KEY = ServiceIds.ATTRIBUTION_DEFAULT_KEY;
        sdk.ATTRIBUTION_PACKAGE_ANDROID = ServiceIds.PACKAGE_ANDROID;
        sdk.ATTRIBUTION_ID_IOS = ServiceIds.ATTRIBUTION_ID_IOS;

        var uiObject = new SceneObject("UIManager");
        var ui = uiObject.AddComponent<UIManager>();
        var sky = uiObject.AddComponent<Background>();
        sky.light = light;
        sky.lightColorCollector = SkyColors.LIGHT;
        sky.cameraColorCollector = SkyColors.CAMERA;
        sky.cameraCollector = [.. replayCameras, chaseCamera];
        ui.uM = uiObject.AddComponent<UpgradeManager>();
        ui.frenzyCam = [.. replayCameras, chaseCamera];
        ui.animCam = [.. replayCameras.Select(c => c.SceneObject.Transform.Parent!.SceneObject.GetComponent<Animator>())];
        BuildScreens(ui, sdk);

        new SceneObject("LocalNotificationManager").AddComponent<LocalNotificationManager>().messages = ReminderTexts.Create();

        new SceneObject("LoadManager").AddComponent<LoadManager>();
        SaveNotice.Create();
    }

    /// <summary>Screens and overlays, when the screen resources are part of the build.</summary>
    static partial void InstallScreens(ResourceRegistry resources);

    static partial void BuildScreens(UIManager ui, SDKController sdk);

    /// <summary>The scenery, when it is part of the build.</summary>
    static partial void InstallEnvironment(ResourceRegistry resources);

    private static CameraMovement BuildCameraRig(SceneObject player, out Camera chaseCamera, out SceneObject lightspeed)
    {
        var rigObject = new SceneObject("CameraRig");
        var rig = rigObject.AddComponent<CameraMovement>();
        // The crash's shake moves this pivot, never the rig or the camera the game and its tweens move.
        var shakePivot = new SceneObject("Camera shake");
        shakePivot.Transform.SetParent(rigObject.Transform, worldPositionStays: false);
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.SetParent(shakePivot.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalEulerAngles = CHASE_CAMERA_ANGLES;
        chaseCamera = cameraObject.AddComponent<Camera>();
        chaseCamera.FieldOfView = 60f;
        rig.childCamera = cameraObject;
        rig.player = player;
        rig.offsetPlayer = CAMERA_OFFSET;
        rig.anim = rigObject.AddComponent<Animator>();
        rig.anim.Controller = CameraAnimations.Rig;
        rig.isUseAnimation = false;
        lightspeed = RiderEffects.Lightspeed();
        lightspeed.Transform.SetParent(cameraObject.Transform, worldPositionStays: false);
        lightspeed.Transform.LocalPosition = new Vector3(0f, 0f, 6f);
        rig.vfx =
        [
            IntroEffects.Burst("HulkIntro", Color.FromHex("#7CFF4F"), Color.FromHex("#FFFFFF")),
            IntroEffects.Burst("FlyIntro", Color.FromHex("#5FD3FF"), Color.FromHex("#FFFFFF")),
            IntroEffects.Burst("DashIntro", Color.FromHex("#FFD23F"), Color.FromHex("#FF8A1F")),
        ];
        rig.vfxVanish = [.. rig.vfx.Select(v => v.AddComponent<Vanish>())];
        foreach (var intro in rig.vfx)
        {
            intro.Transform.SetParent(cameraObject.Transform, worldPositionStays: false);
            intro.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
            intro.SetActive(false);
        }
        return rig;
    }
}
