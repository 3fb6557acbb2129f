using System.Numerics;
using Engine;

namespace Previews;

/// <summary>
/// One of the game's screens over the placeholder world with believable values, to look at a
/// layout without playing up to it: <c>screens --screen menu</c>, <c>win</c>, <c>wincoins</c> (the
/// claim's coins popped out and held), <c>lose</c>, <c>gameplay</c>, <c>pause</c>, <c>leave</c>,
/// <c>loading</c>, <c>camcorder</c>, <c>transition</c> or <c>frenzy</c>.
/// </summary>
internal static class ScreensDemo
{
    public static readonly string[] Names = ["menu", "gameplay", "pause", "leave", "win", "wincoins", "lose", "loading", "camcorder", "transition", "frenzy"];

    /// <summary>Builds the screen; the main menu's cross-promotion panel plays <paramref name="promoVideo"/> (its title card without one).</summary>
    /// <summary>The camcorder's battery gauge shows a fixed charge, whatever the machine's.</summary>
    public static PlatformServices Services(PlatformServices desktop) => desktop with { Battery = new FixedBattery(0.72f) };

    public static void Build(string name, string? promoVideo = null)
    {
        var canvas = ScreenPrefabs.BuildCanvas().Transform;
        var driver = new SceneObject("Screens demo").AddComponent<ScreensDemoDriver>();
        switch (name)
        {
            case "menu":
                var menu = Show<MainMenu>(ScreenPrefabs.MAIN_MENU, canvas);
                Coins(canvas);
                (menu.levelPower!.Value, menu.PricePower!.Value) = ("3", "4500");
                (menu.levelDistance!.Value, menu.PriceDistance!.Value) = ("2", "3000");
                (menu.levelGold!.Value, menu.PriceGold!.Value) = ("1", "1500");
                menu.PowerButton!.Interactable = false;
                var panel = ScreenPrefabs.BuildCrossPromotion(canvas);
                panel.Play("Sky Hopper", "", "");
                // The developer's own address may be a local file, which a promoted list never may.
                if (!string.IsNullOrEmpty(promoVideo) && panel.videoPlayer is VideoPlayer player)
                {
                    player.Url = promoVideo;
                    player.Play();
                }
                break;
            case "gameplay":
                Show<Gameplay>(ScreenPrefabs.GAMEPLAY, canvas).levelStage!.Value = "Stage 7";
                break;
            case "pause":
                // The game stands still behind the dialog, which animates on real time.
                Time.TimeScale = 0f;
                Show<Pause>(ScreenPrefabs.PAUSE, canvas);
                break;
            case "leave":
                Show<Leave>(ScreenPrefabs.LEAVE, canvas);
                Coins(canvas);
                break;
            case "win":
            case "wincoins":
                var win = Show<Win>(ScreenPrefabs.WIN, canvas);
                Coins(canvas);
                win.getCoinText!.Value = "2100";
                win.text!.Value = "Smashed!";
                win.MoreCoins();
                if (name == "wincoins")
                {
                    driver.Claim = win;
                }
                break;
            case "lose":
                var lose = Show<Lose>(ScreenPrefabs.LOSE, canvas);
                Coins(canvas);
                lose.getCoinsText!.Value = "2100";
                lose.text!.Value = "So close!";
                lose.SetDamagePercentage(57);
                lose.MoreCoins();
                break;
            case "loading":
                ScreenPrefabs.BuildLoadingScreen(canvas);
                break;
            case "camcorder":
                var run = Show<Gameplay>(ScreenPrefabs.GAMEPLAY, canvas);
                run.levelStage!.Value = "Stage 7";
                // The crash hides the pause control before any replay.
                run.pause!.SceneObject.SetActive(false);
                ScreenPrefabs.BuildCamcorderOverlay(canvas).SceneObject.SetActive(true);
                break;
            case "transition":
                var wipe = SceneObject.Instantiate(Resources.Load<Prefab>(ScreenPrefabs.TRANSITION)!, canvas);
                wipe.GetComponent<RectTransform>()!.AnchoredPosition = Vector2.Zero;
                break;
            case "frenzy":
                driver.Frenzy = ScreenPrefabs.BuildFrenzyBanner(canvas);
                break;
            default:
                throw new ArgumentException($"no screen '{name}'");
        }
    }

    /// <summary>The counter, loaded after the screens in the game and so drawn above them.</summary>
    private static void Coins(Transform canvas) => Show<Currency>(ScreenPrefabs.COIN_HOLDER, canvas).coinText!.Value = "4200";

    private static T Show<T>(string path, Transform canvas)
        where T : Component => SceneObject.Instantiate(Resources.Load<Prefab>(path)!, canvas).GetComponent<T>()!;

    private sealed class FixedBattery(float level) : IBattery
    {
        public float Level => level;
    }
}

/// <summary>Starts the demo's timed moments by frame count (screenshots are taken at a frame) and holds them.</summary>
internal sealed class ScreensDemoDriver : Component
{
    private int frame;

    public Win? Claim { get; set; }

    public VFXFrenzy? Frenzy { get; set; }

    protected override void Update()
    {
        frame++;
        if (Claim?.anim is Animator anim)
        {
            if (frame == 25)
            {
                Claim.coinHolder!.SetActive(true);
                anim.Play("AnimCoins");
            }
            else if (frame == 34)
            {
                // Held before the flight, which needs the whole game behind it.
                anim.Speed = 0f;
            }
        }
        if (Frenzy != null)
        {
            if (frame == 5)
            {
                Frenzy.HulkFrenzy();
            }
            else if (frame == 22)
            {
                Frenzy.anim!.Speed = 0f;
            }
        }
    }
}
