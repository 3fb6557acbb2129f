/// <summary>
/// Every screen of the game as a prefab by its resource path ("Prefabs/UI/…"), and the screen
/// objects the scene has from the start (the canvas, the loading splash, the replay's camcorder
/// overlay, the frenzy banners, the cross-promotion panel). Layouts are on the 1080 × 1920
/// reference canvas, y up; important content keeps clear of the top 40 units and of the advert
/// banner's 150 at the bottom.
/// </summary>
public static partial class ScreenPrefabs
{
    public const string MAIN_MENU = UIManager.UI_PATH + "MainMenu";
    public const string GAMEPLAY = UIManager.UI_PATH + "Gameplay";
    public const string PAUSE = UIManager.UI_PATH + "Pause";
    public const string LEAVE = UIManager.UI_PATH + "Leave";
    public const string WIN = UIManager.UI_PATH + "Win";
    public const string LOSE = UIManager.UI_PATH + "Lose";
    public const string COIN_HOLDER = UIManager.UI_PATH + "CoinHolder";
    public const string RAYCAST = UIManager.UI_PATH + "Raycast";
    public const string TRANSITION = UIManager.UI_PATH + "Transition";

    /// <summary>Where the wipe rests before the first replay: above the screen.</summary>
    public static readonly Vector2 WipeRest = new(0f, 1800f);

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterPrefab(MAIN_MENU, BuildMainMenu);
        resources.RegisterPrefab(GAMEPLAY, BuildGameplay);
        resources.RegisterPrefab(PAUSE, BuildPause);
        resources.RegisterPrefab(LEAVE, BuildLeave);
        resources.RegisterPrefab(WIN, BuildWin);
        resources.RegisterPrefab(LOSE, BuildLose);
        resources.RegisterPrefab(COIN_HOLDER, BuildCoinHolder);
        resources.RegisterPrefab(RAYCAST, BuildRaycast);
        resources.RegisterPrefab(TRANSITION, BuildTransition);
    }

    /// <summary>The one canvas every screen goes under (the hub's <c>canvas</c> is its transform).</summary>
    public static Canvas BuildCanvas()
    {
        var obj = new SceneObject("Canvas");
        return obj.AddComponent<Canvas>();
    }

    /// <summary>The full-screen input blocker the hub shows while a transition runs; it draws nothing.</summary>
    private static SceneObject BuildRaycast()
    {
        var root = new SceneObject("Raycast");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<InputBlocker>().FullScreen = true;
        return root;
    }

    private static Animator AddAnimator(SceneObject root, AnimatorController controller, bool unscaled = false)
    {
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        anim.UnscaledTime = unscaled;
        return anim;
    }
}
