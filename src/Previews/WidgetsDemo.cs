/*
 * Builds a menu out of widgets in code and then runs its buttons. Services makes the platform
 * bundle with quick simulated adverts, and Build initializes the adverts of whatever bundle is in
 * Platform.Services, lays out the widgets and hands the ones that change later to a DemoMenu
 * component. DemoMenu.Start creates the adverts, connects the click handlers and fills in the
 * coin, level and price texts, which Build leaves empty. From then on coins and levels change only
 * in Buy, which ends in Refresh so that the texts follow the numbers.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using static Engine.WidgetKit;

namespace Previews;

/// <summary>Which advert the widgets demo opens by itself once it has loaded.</summary>
internal enum DemoAdvert
{
    None,
    Interstitial,
    Rewarded,
}

/// <summary>
/// A main-menu mock-up over the placeholder world, to see the widget layer as the game will use it:
/// a coin counter, sound and vibration switches, an upgrade card with three buttons and their
/// prices, a big PLAY button and the advert banner. The upgrades spend the demo's coins; PLAY shows
/// an interstitial when one has loaded.
/// </summary>
internal static class WidgetsDemo
{
    /// <summary>
    /// Enough for the first level of all three upgrades: 1200 + 800 + 1500 = 3500, which leaves
    /// 8950.
    /// </summary>
    public const int StartCoins = 12450;

    private static readonly Color Ink = Color.FromHex("#3A1F0F");
    private static readonly Color Cream = Color.FromHex("#FFF6E4");

    /// <summary>The advert the --advert option names (interstitial, rewarded or none).</summary>
    public static DemoAdvert Advert(string? name) => name switch
    {
        null => DemoAdvert.None,
        "interstitial" => DemoAdvert.Interstitial,
        "rewarded" => DemoAdvert.Rewarded,
        _ => throw new ArgumentException($"no advert '{name}'", nameof(name)),
    };

    /// <summary>Quick, sure loads: the demo is for looking at, not for testing the network's moods.</summary>
    public static PlatformServices Services(PlatformServices desktop)
    {
        (desktop.Adverts as IDisposable)?.Dispose();
        // The with expression copies the bundle, so the caller must use the returned one: the one
        // passed in still holds the adverts disposed above. Settings other than the load times and
        // the failure rate still come from the environment.
        return desktop with { Adverts = new DesktopAdverts(SimulatedAdSettings.FromEnvironment() with { LoadSecondsMin = 0.05, LoadSecondsMax = 0.15, LoadFailureRate = 0 }) };
    }

    /// <summary>
    /// Siblings are drawn in the order they are created, so each shadow or base is made before its
    /// face, and the face before its icon and text.
    /// </summary>
    public static void Build(DemoAdvert advert)
    {
        // Must come before DemoMenu.Start, which asks the same service for its banner,
        // interstitial and rewarded adverts.
        Platform.Services.Adverts.Initialize("demo");
        AdvertOverlay.Create();

        var root = new SceneObject("Demo menu");
        root.AddComponent<Canvas>();
        // The component is added first and its properties are filled in further down, so Start may
        // run only after Build has returned: it dereferences Sound, Vibration, Play and Coins
        // without a null check.
        var menu = root.AddComponent<DemoMenu>();
        menu.OpenOnLoad = advert;

        // Top bar: coins on the left, the two switches on the right.
        var coinPill = Widget("Coins", root.Transform).Place(new Vector2(0, 1), new Vector2(380, 110), new Vector2(40, -60), new Vector2(0, 1));
        Picture(coinPill, Sprite.RoundedRect(55), new Color(0.16f, 0.08f, 0.02f, 0.55f));
        var coinIcon = Widget("Icon", coinPill.Transform).Place(new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(-20, 0), new Vector2(0, 0.5f));
        Picture(coinIcon, Sprite.ForIcon(Icon.Coin), Color.White).PreserveAspect = true;
        menu.Coins = Label(Widget("Amount", coinPill.Transform).Stretch(), "", 64, Color.White, TextAnchor.Right);
        // On a stretched label the size is relative to the parent: 380 - 60 leaves 320 units,
        // which keeps the right-aligned number off the pill's rounded end.
        menu.Coins.RectTransform.SizeDelta = new Vector2(-60, 0);
        menu.Coins.RectTransform.AnchoredPosition = new Vector2(0, 0);
        Outline(menu.Coins, 6);
        // Kept so that Buy can make the pill pulse after a purchase.
        menu.CoinPill = coinPill;

        menu.Sound = RoundSwitch(root.Transform, "Sound", new Vector2(-200, -60), Icon.SoundOn);
        menu.Vibration = RoundSwitch(root.Transform, "Vibration", new Vector2(-40, -60), Icon.VibrationOn);

        // Title.
        var title = Label(Widget("Title", root.Transform).Place(new Vector2(0.5f, 1), new Vector2(1000, 200), new Vector2(0, -300), new Vector2(0.5f, 0.5f)), "TUYUL RIDE", 150, Color.FromHex("#FFD43B"), TextAnchor.Center);
        Outline(title, 12);
        // These overrides have to follow the Outline call, which sets its own outline colour,
        // shadow offset and shadow colour.
        title.OutlineColor = Color.FromHex("#5A2A0C");
        title.ShadowOffset = new Vector2(0, -14);
        title.ShadowColor = new Color(0.2f, 0.08f, 0f, 0.55f);

        // The upgrade card.
        var card = Widget("Upgrades", root.Transform).Place(new Vector2(0.5f, 0), new Vector2(1000, 560), new Vector2(0, 560), new Vector2(0.5f, 0));
        Picture(card, Sprite.RoundedRect(60), Color.FromHex("#7A3A12"));
        var face = Widget("Face", card.Transform).Stretch(10);
        face.AnchoredPosition = new Vector2(0, 6);
        Picture(face, Sprite.Gradient(Cream, Color.FromHex("#FFE2B0"), 52), Color.White);
        var ribbon = Widget("Ribbon", card.Transform).Place(new Vector2(0.5f, 1), new Vector2(520, 110), new Vector2(0, 40), new Vector2(0.5f, 0.5f));
        Picture(ribbon, Sprite.Gradient(Color.FromHex("#FF7B3D"), Color.FromHex("#E0451F"), 55), Color.White);
        Outline(Label(Widget("Text", ribbon.Transform).Stretch(), "UPGRADES", 66, Color.White, TextAnchor.Center), 6).OutlineColor = Color.FromHex("#8A2A0A");

        // The tiles are 290 wide and 315 apart, which leaves gaps of 25; together they span 2 *
        // 315 + 290 = 920 of the card's 1000 units.
        menu.Upgrades =
        [
            Upgrade(card.Transform, "POWER", Icon.Power, Color.FromHex("#FF5A4E"), Color.FromHex("#D92B3A"), -315, 1200),
            Upgrade(card.Transform, "DISTANCE", Icon.Distance, Color.FromHex("#49B8FF"), Color.FromHex("#2A72E8"), 0, 800),
            Upgrade(card.Transform, "GOLD", Icon.CoinStack, Color.FromHex("#FFC93C"), Color.FromHex("#F08A12"), 315, 1500),
        ];

        // The big PLAY button with its darker base below, like a thick key.
        var play = Widget("Play", root.Transform).Place(new Vector2(0.5f, 0), new Vector2(660, 200), new Vector2(0, 250), new Vector2(0.5f, 0));
        var playBase = Widget("Base", play.Transform).Stretch();
        // Shifted down by 18, the base shows only as a strip under the face of the same size.
        playBase.AnchoredPosition = new Vector2(0, -18);
        Picture(playBase, Sprite.RoundedRect(100), Color.FromHex("#1F7A32"));
        var playFace = Widget("Face", play.Transform).Stretch();
        Picture(playFace, Sprite.Gradient(Color.FromHex("#7BEA6A"), Color.FromHex("#2FB84A"), 100), Color.White);
        var playIcon = Widget("Icon", play.Transform).Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(90, 0), new Vector2(0, 0.5f));
        Picture(playIcon, Sprite.ForIcon(Icon.Play), Color.White);
        var playText = Label(Widget("Text", play.Transform).Stretch(), "PLAY", 120, Color.White, TextAnchor.Center);
        playText.RectTransform.AnchoredPosition = new Vector2(50, 4);
        Outline(playText, 9).OutlineColor = Color.FromHex("#1C6B2C");
        var playButton = play.SceneObject.AddComponent<Button>();
        // Finds the Image that Picture put on the face, so the face must have its picture before
        // this line.
        playButton.TargetGraphic = playFace.SceneObject.GetComponent<Image>();
        playButton.PressedScale = 0.94f;
        menu.Play = playButton;
    }

    /// <summary>
    /// Makes one tile of the card, centred x units from the card's middle. The level and price
    /// labels start empty and go into the returned DemoUpgrade, through which Refresh writes them.
    /// </summary>
    private static DemoUpgrade Upgrade(Transform card, string name, Icon icon, Color top, Color bottom, float x, int price)
    {
        var tile = Widget(name, card).Place(new Vector2(0.5f, 0), new Vector2(290, 400), new Vector2(x, 50), new Vector2(0.5f, 0));
        var shade = Widget("Base", tile.Transform).Stretch();
        shade.AnchoredPosition = new Vector2(0, -12);
        // The base takes the gradient's lower colour at 70 percent, and the name's outline below
        // takes it at 50, so a new tile needs only its two gradient colours.
        Picture(shade, Sprite.RoundedRect(44), bottom * new Color(0.7f, 0.7f, 0.7f));
        var face = Widget("Face", tile.Transform).Stretch();
        Picture(face, Sprite.Gradient(top, bottom, 44), Color.White);
        var picture = Widget("Icon", tile.Transform).Place(new Vector2(0.5f, 1), new Vector2(150, 150), new Vector2(0, -30), new Vector2(0.5f, 1));
        Picture(picture, Sprite.ForIcon(icon), Color.White).PreserveAspect = true;
        var label = Label(Widget("Name", tile.Transform).Place(new Vector2(0.5f, 1), new Vector2(270, 60), new Vector2(0, -190), new Vector2(0.5f, 1)), name, 48, Color.White, TextAnchor.Center);
        label.BestFit = true;
        Outline(label, 5).OutlineColor = bottom * new Color(0.5f, 0.5f, 0.5f);
        var level = Label(Widget("Level", tile.Transform).Place(new Vector2(0.5f, 1), new Vector2(270, 50), new Vector2(0, -250), new Vector2(0.5f, 1)), "", 40, new Color(1f, 1f, 1f, 0.9f), TextAnchor.Center);
        var pill = Widget("Price", tile.Transform).Place(new Vector2(0.5f, 0), new Vector2(250, 84), new Vector2(0, 18), new Vector2(0.5f, 0));
        Picture(pill, Sprite.RoundedRect(42), new Color(0.12f, 0.06f, 0.02f, 0.45f));
        var coin = Widget("Coin", pill.Transform).Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(14, 0), new Vector2(0, 0.5f));
        Picture(coin, Sprite.ForIcon(Icon.Coin), Color.White);
        var priceText = Label(Widget("Amount", pill.Transform).Stretch(), "", 46, Color.White, TextAnchor.Center);
        priceText.RectTransform.AnchoredPosition = new Vector2(30, 0);
        // 250 - 80 leaves 170 units for the price, moved 30 to the right to make room for the coin
        // at the pill's left end.
        priceText.RectTransform.SizeDelta = new Vector2(-80, 0);
        Outline(priceText, 4);
        var button = tile.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face.SceneObject.GetComponent<Image>();
        button.PressedScale = 0.95f;
        return new DemoUpgrade(button, level, priceText, price);
    }

    private static Button RoundSwitch(Transform parent, string name, Vector2 at, Icon icon)
    {
        var rt = Widget(name, parent).Place(Vector2.One, new Vector2(130, 130), at, Vector2.One);
        var back = Picture(rt, Sprite.Circle, new Color(0.16f, 0.08f, 0.02f, 0.55f));
        var ring = Widget("Ring", rt.Transform).Stretch();
        Picture(ring, Sprite.Ring(0.12f), new Color(1f, 1f, 1f, 0.85f));
        // The name "Icon" matters: Toggle looks this child up by it to swap the picture.
        var picture = Widget("Icon", rt.Transform).Stretch(26);
        Picture(picture, Sprite.ForIcon(icon), Color.White);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        button.PressedScale = 0.9f;
        return button;
    }

    /// <summary>
    /// Gives a label the common dark outline and soft shadow, and returns the same label so that a
    /// caller can replace the outline colour in the same statement.
    /// </summary>
    private static Text Outline(Text text, float width)
    {
        text.OutlineWidth = width;
        text.OutlineColor = Ink;
        text.ShadowOffset = new Vector2(0, -6);
        text.ShadowColor = new Color(0.15f, 0.05f, 0f, 0.45f);
        return text;
    }
}

internal sealed record DemoUpgrade(Button Button, Text LevelText, Text Price, int BasePrice)
{
    /// <summary>
    /// Starts at 1 because Cost multiplies by it: the first purchase then costs exactly BasePrice.
    /// </summary>
    public int Level { get; set; } = 1;

    /// <summary>
    /// Worked out anew on each read, so it changes as soon as Level does: POWER costs 1200 at level
    /// 1, 2400 at level 2 and 3600 at level 3.
    /// </summary>
    public int Cost => BasePrice * Level;
}

/// <summary>What the demo's buttons do: spend coins on upgrades, switch sound and vibration, show an advert.</summary>
internal sealed class DemoMenu : Component
{
    private IBannerAdvert? banner;
    private IInterstitialAdvert? interstitial;
    private IRewardedAdvert? rewarded;
    /// <summary>
    /// Both switches start on, matching the SoundOn and VibrationOn icons that Build gives them.
    /// </summary>
    private bool soundOn = true;
    private bool vibrationOn = true;
    /// <summary>
    /// Set once the requested advert has been shown, so that Update does not show it again on later
    /// frames.
    /// </summary>
    private bool opened;

    public DemoAdvert OpenOnLoad { get; set; }

    /// <summary>
    /// Only Buy lowers it, and only after checking the price, so it does not fall below zero.
    /// </summary>
    public int CoinCount { get; private set; } = WidgetsDemo.StartCoins;

    public Text? Coins { get; set; }

    public RectTransform? CoinPill { get; set; }

    public Button? Sound { get; set; }

    public Button? Vibration { get; set; }

    public Button? Play { get; set; }

    public DemoUpgrade[] Upgrades { get; set; } = [];

    protected override void Start()
    {
        var adverts = Platform.Services.Adverts;
        banner = adverts.CreateBanner("demo-banner", AdSize.Banner, AdPosition.BOTTOM);
        banner.Load();
        interstitial = adverts.CreateInterstitial("demo-interstitial");
        interstitial.Load();
        rewarded = adverts.CreateRewarded("demo-rewarded");
        rewarded.Load();

        foreach (var upgrade in Upgrades)
        {
            // Each pass of the loop has its own upgrade variable, so each button buys its own
            // upgrade and not the last one.
            upgrade.Button.OnClick.AddListener(() => Buy(upgrade));
        }
        // Toggle gets the current value and returns the opposite, which must be stored back or the
        // next click would repeat the same change.
        Sound!.OnClick.AddListener(() => soundOn = Toggle(Sound, soundOn, Icon.SoundOn, Icon.SoundOff));
        Vibration!.OnClick.AddListener(() => vibrationOn = Toggle(Vibration, vibrationOn, Icon.VibrationOn, Icon.VibrationOff));
        Play!.OnClick.AddListener(ShowInterstitial);
        // Without this first call the coin, level and price labels would stay blank until a
        // purchase.
        Refresh();
    }

    protected override void Update()
    {
        if (opened || OpenOnLoad == DemoAdvert.None)
        {
            return;
        }
        // Loading takes time, so this asks again each frame until the advert is ready.
        if (OpenOnLoad == DemoAdvert.Interstitial && interstitial!.IsLoaded())
        {
            interstitial.Show();
            opened = true;
        }
        else if (OpenOnLoad == DemoAdvert.Rewarded && rewarded!.IsLoaded())
        {
            rewarded.Show();
            opened = true;
        }
    }

    private void Buy(DemoUpgrade upgrade)
    {
        // Having exactly the price is enough. With too few coins the button shakes and nothing
        // else changes.
        if (CoinCount < upgrade.Cost)
        {
            upgrade.Button.RectTransform.ShakeAnchorPos(0.4f, new Vector2(18, 0), 20);
            return;
        }
        // The coins must go before the level rises, since Cost depends on Level: the first POWER
        // purchase takes 1200 from 12450 and leaves 11250, and the next one costs 2400.
        CoinCount -= upgrade.Cost;
        upgrade.Level++;
        var pill = CoinPill!;
        // Finishes a pulse still running from a quick earlier click, so that two tweens do not
        // drive the scale at once.
        pill.KillTweens(complete: true);
        pill.LocalScale = new Vector3(1.12f, 1.12f, 1f);
        pill.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        Refresh();
    }

    private void ShowInterstitial()
    {
        // A click before the advert has loaded does nothing.
        if (interstitial != null && interstitial.IsLoaded())
        {
            interstitial.Show();
            // The shown advert is replaced by a new one that starts loading now, ready for a later
            // click on PLAY.
            interstitial = Platform.Services.Adverts.CreateInterstitial("demo-interstitial");
            interstitial.Load();
        }
    }

    private static bool Toggle(Button button, bool on, Icon onIcon, Icon offIcon)
    {
        on = !on;
        // If the button has no such child the picture stays as it is, but the flipped state is
        // still returned.
        if (button.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is Image icon)
        {
            icon.Sprite = Sprite.ForIcon(on ? onIcon : offIcon);
            icon.Color = on ? Color.White : new Color(1f, 0.6f, 0.55f);
        }
        return on;
    }

    /// <summary>
    /// Goes over all the upgrades, not just the one bought, because spending coins can put the
    /// others out of reach too. After three GOLD purchases (1500 + 3000 + 4500) 3450 coins remain:
    /// GOLD at 6000 turns red while POWER at 1200 stays white.
    /// </summary>
    private void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        // The invariant culture keeps the grouping the same on any machine: 12450 reads "12,450".
        Coins!.Value = CoinCount.ToString("N0", c);
        foreach (var u in Upgrades)
        {
            u.LevelText.Value = "LV " + u.Level.ToString(c);
            u.Price.Value = u.Cost.ToString("N0", c);
            // Too dear: the price turns red (a tint, so the text is not composed again).
            u.Price.Color = CoinCount >= u.Cost ? Color.White : Color.FromHex("#FF8A80");
        }
    }
}
