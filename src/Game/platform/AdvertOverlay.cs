/*
 * Builds the advert widgets once, hidden, then turns the simulated network's state into their
 * visibility, place and text on every frame. Awake builds both widget trees and fills the fields
 * that Update and ShowCountdown use without a null check, so the build has to come first. Data
 * comes in through DesktopAdverts.State, while presses go back as calls to ClickBanner,
 * ClickFullScreen and CloseFullScreen. Those handlers touch no widget: the screen changes only
 * when a later frame reads a changed state. ShowCountdown keeps what it last wrote in the three
 * shown fields, to skip frames on which the wording would be the same.
 */
using System.Globalization;
using static Engine.WidgetKit;

/// <summary>
/// Draws the simulated advert network over everything, on a canvas of its own above every screen:
/// the banner bar where the network puts it, and a full-screen advert (dim backdrop, a card with a
/// made-up game, its countdown and a close control that works once the network allows it) which
/// swallows every touch meant for the game below. It reads the running game's
/// <see cref="PlatformServices.Adverts"/> each frame and shows nothing unless that is the
/// desktop's simulated network.
/// </summary>
public class AdvertOverlay : Component
{
    /// <summary>Above every screen of the game.</summary>
    public const int SORT_ORDER = 30000;

    private static readonly Color INK = Color.FromHex("#2B1B3D");
    private static readonly Color AD_GREEN = Color.FromHex("#37C45A");

    /// <summary>
    /// These are null until Awake has run. Update moves and switches the two roots, ShowCountdown
    /// writes the texts.
    /// </summary>
    public RectTransform? banner;
    public RectTransform? fullScreen;
    public Text? countdownText;
    public Text? headerText;
    public Button? closeButton;
    public Button? installButton;
    public Button? bannerButton;

    /// <summary>
    /// State never reports less than 0 seconds left, so -1 matches no real countdown and forces the
    /// text to be made on an advert's first frame.
    /// </summary>
    private int shownSeconds = -1;
    /// <summary>
    /// Format and reward are remembered beside the second because the wording depends on them too:
    /// a reward can be earned while the shown second stays the same.
    /// </summary>
    private AdFormat shownFormat;
    private bool shownEarned;

    /// <summary>Adds the overlay to the scene (kept across scene loads).</summary>
    public static AdvertOverlay Create()
    {
        // No earlier overlay is looked for, so each call adds another one.
        var obj = new SceneObject("AdvertOverlay");
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<AdvertOverlay>();
    }

    protected override void Awake()
    {
        // The canvas sits on the object whose Transform is the parent of both trees, so one sort
        // order lifts them together.
        SceneObject.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        BuildBanner();
        BuildFullScreen();
        banner!.SceneObject.SetActive(false);
        fullScreen!.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // The service is looked up again on each frame, so replacing it takes effect on the next
        // one; null also fails this test and hides both trees.
        if (Platform.Services.Adverts is not DesktopAdverts network)
        {
            banner!.SceneObject.SetActive(false);
            fullScreen!.SceneObject.SetActive(false);
            return;
        }
        // Read once per frame: the network fills the whole snapshot under its lock, so its fields
        // agree with each other even while its worker thread moves on.
        var state = network.State;
        banner!.SceneObject.SetActive(state.BannerVisible);
        if (state.BannerVisible)
        {
            // The network gives the banner on its surface from the top left, y down; widgets count from the bottom.
            var r = state.Banner;
            // The height is subtracted as well because the bar is placed by its bottom-left
            // corner. On a canvas 1920 high, a bar 150 high at Y 1770 lands at 0, and one at Y 0
            // lands at 1770. The numbers are used unscaled, so the network's surface must be
            // measured in canvas units.
            banner.AnchoredPosition = new Vector2(r.X, CanvasSpace.ReferenceHeight - r.Y - r.Height);
            banner.SizeDelta = new Vector2(r.Width, r.Height);
        }
        bool up = state.FullScreen != AdFormat.NONE;
        fullScreen!.SceneObject.SetActive(up);
        if (up)
        {
            // The blocker and the card sit above everything the game draws.
            fullScreen.Transform.SetAsLastSibling();
            ShowCountdown(state);
            // A rewarded advert can be closed from the start. An interstitial waits until the
            // worker has marked its countdown over, which can come slightly after the clock
            // reaches zero.
            closeButton!.Interactable = state.CanClose;
        }
        else
        {
            shownSeconds = -1;
        }
    }

    /// <summary>The countdown line; its text is made only when the shown second changes, not every frame.</summary>
    private void ShowCountdown(AdScreenState state)
    {
        // Rounding up keeps "1" on screen through the whole last second: 4.2 gives 5, 0.1 gives 1,
        // and 0 appears only when no time is left.
        int seconds = (int)Math.Ceiling(state.SecondsLeft);
        if (seconds == shownSeconds && state.FullScreen == shownFormat && state.RewardEarned == shownEarned)
        {
            return;
        }
        shownSeconds = seconds;
        shownFormat = state.FullScreen;
        shownEarned = state.RewardEarned;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        bool rewarded = state.FullScreen == AdFormat.REWARDED;
        headerText!.Value = rewarded ? "Watch to earn your reward" : "Sponsored";
        // Zero seconds counts as earned even before the worker has set the flag, which agrees with
        // CloseFullScreen: it grants the reward by the clock too. Only an interstitial at zero
        // gets an empty text.
        countdownText!.Value = rewarded
            ? (state.RewardEarned || seconds <= 0 ? "Reward earned!" : "Reward in " + n + "\u2026")
            : (seconds > 0 ? "Close in " + n + "\u2026" : "");
        // The parent is the dark pill behind the text; switching it off leaves no empty shape once
        // an interstitial's countdown is done.
        countdownText.Transform.Parent!.SceneObject.SetActive(countdownText.Value.Length > 0);
    }

    /// <summary>
    /// The parts are anchored to the bar's edges, since the bar has no size of its own here: Update
    /// sets it from the network's rectangle.
    /// </summary>
    private void BuildBanner()
    {
        banner = Widget("Banner", Transform);
        banner.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var bar = banner.SceneObject.AddComponent<Image>();
        bar.Sprite = Sprite.Gradient(Color.FromHex("#FFFFFF"), Color.FromHex("#E8ECF5"), 10);
        bannerButton = banner.SceneObject.AddComponent<Button>();
        // The service is fetched at the press rather than captured here, so a press goes to the
        // current one and does nothing if that is not the simulated network.
        bannerButton.OnClick.AddListener(() => (Platform.Services.Adverts as DesktopAdverts)?.ClickBanner());

        var edge = Widget("Edge", banner.Transform);
        edge.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        edge.SizeDelta = new Vector2(0, 4);
        edge.SceneObject.AddComponent<Image>().Color = Color.FromHex("#C9CFDD");

        var tile = Widget("Icon", banner.Transform).Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(20, 0), new Vector2(0, 0.5f));
        tile.SceneObject.AddComponent<Image>().Sprite = Sprite.Gradient(Color.FromHex("#FF8A3D"), Color.FromHex("#E0452B"), 24);
        var star = Widget("Star", tile.Transform).Stretch(18);
        star.SceneObject.AddComponent<Image>().Sprite = Sprite.ForIcon(Icon.Star);

        var title = Label(Widget("Title", banner.Transform), "Try Rocket Rally! \u2014 Free", 44, INK, TextAnchor.Left);
        title.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        // 150 is kept free on the left (icon 20 + 110, gap 20) and 210 on the right (button 20 +
        // 180, gap 10). Shrinking by 360 takes 180 from each side, and the shift of -30 below
        // turns that into 150 and 210. Change these numbers along with the icon or the button.
        title.RectTransform.SizeDelta = new Vector2(-(150 + 210), -20);
        title.RectTransform.AnchoredPosition = new Vector2((150 - 210) / 2f, 0);
        title.BestFit = true;

        var open = Widget("Open", banner.Transform).Place(new Vector2(1, 0.5f), new Vector2(180, 90), new Vector2(-20, 0), new Vector2(1, 0.5f));
        open.SceneObject.AddComponent<Image>().Sprite = Sprite.Gradient(Color.FromHex("#4FA3FF"), Color.FromHex("#2E6FE0"), 45);
        Label(Widget("Text", open.Transform).Stretch(), "OPEN", 44, Color.White, TextAnchor.Center);

        var badge = Widget("AdBadge", banner.Transform).Place(new Vector2(0, 1), new Vector2(56, 32), new Vector2(0, 0), new Vector2(0, 1));
        badge.SceneObject.AddComponent<Image>().Color = Color.FromHex("#F2C230");
        Label(Widget("Text", badge.Transform).Stretch(), "Ad", 24, INK, TextAnchor.Center);
    }

    /// <summary>
    /// The countdown and close control are children of the full-screen root, not of the card, so
    /// they keep to the screen's corners whatever the card's size.
    /// </summary>
    private void BuildFullScreen()
    {
        fullScreen = Widget("FullScreen", Transform).Stretch();
        var dim = fullScreen.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.03f, 0.1f, 0.82f);
        fullScreen.SceneObject.AddComponent<InputBlocker>();

        var card = Widget("Card", fullScreen.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1240), new Vector2(0, 40));
        card.SceneObject.AddComponent<Image>().Sprite = Sprite.RoundedRect(56);
        card.SceneObject.GetComponent<Image>()!.Color = Color.FromHex("#FFFDF8");
        // The whole card is the button, and the Install shape further down is only a picture.
        // ClickFullScreen acts on interstitials alone, so pressing a rewarded advert's card has no
        // effect.
        installButton = card.SceneObject.AddComponent<Button>();
        installButton.OnClick.AddListener(() => (Platform.Services.Adverts as DesktopAdverts)?.ClickFullScreen());

        var art = Widget("Art", card.Transform);
        art.SetAnchors(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        // The art is 48 narrower than the card, 24 on each side, and ends 24 + 640 = 664 below the
        // card's top, just above the header at 700.
        art.SizeDelta = new Vector2(-48, 640);
        art.AnchoredPosition = new Vector2(0, -24);
        art.SceneObject.AddComponent<Image>().Sprite = Sprite.Gradient(Color.FromHex("#5B3FD9"), Color.FromHex("#E0529C"), 40);
        var planet = Widget("Planet", art.Transform).Place(new Vector2(0.78f, 0.72f), new Vector2(220, 220), default, new Vector2(0.5f, 0.5f));
        var planetImage = planet.SceneObject.AddComponent<Image>();
        planetImage.Sprite = Sprite.Circle;
        planetImage.Color = Color.FromHex("#FFC75A");
        var orbit = Widget("Orbit", planet.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(330, 330));
        var orbitImage = orbit.SceneObject.AddComponent<Image>();
        orbitImage.Sprite = Sprite.Ring(0.08f);
        orbitImage.Color = new Color(1f, 0.9f, 0.7f, 0.7f);
        for (int i = 0; i < 3; i++)
        {
            // The sparks shrink as they go right, with the middle one raised: (0.15, 0.35) at size
            // 60, (0.37, 0.55) at 48, (0.59, 0.35) at 36.
            var spark = Widget("Spark", art.Transform).Place(new Vector2(0.15f + 0.22f * i, 0.35f + 0.2f * (i % 2)), new Vector2(60 - 12 * i, 60 - 12 * i), default, new Vector2(0.5f, 0.5f));
            var sparkImage = spark.SceneObject.AddComponent<Image>();
            sparkImage.Sprite = Sprite.ForIcon(Icon.Star);
            sparkImage.Color = new Color(1f, 1f, 1f, 0.85f);
        }
        var rocket = Label(Widget("Name", art.Transform).Place(new Vector2(0.5f, 0.2f), new Vector2(780, 140), default, new Vector2(0.5f, 0.5f)), "ROCKET RALLY", 104, Color.White, TextAnchor.Center);
        rocket.OutlineWidth = 8;
        rocket.OutlineColor = Color.FromHex("#2A1660");
        rocket.ShadowOffset = new Vector2(0, -10);
        rocket.ShadowColor = new Color(0.1f, 0.03f, 0.25f, 0.5f);

        // This text is a placeholder that ShowCountdown replaces. Offsets here run down from the
        // card's top: header 700 to 770, tagline 780 to 860, stars 900 to 964.
        headerText = Label(Widget("Header", card.Transform).Place(new Vector2(0.5f, 1f), new Vector2(820, 70), new Vector2(0, -700), new Vector2(0.5f, 1f)), "Sponsored", 44, Color.FromHex("#8A7F99"), TextAnchor.Center);
        Label(Widget("Tagline", card.Transform).Place(new Vector2(0.5f, 1f), new Vector2(800, 80), new Vector2(0, -780), new Vector2(0.5f, 1f)), "Race to the stars \u2014 Free", 58, INK, TextAnchor.Center);
        for (int i = 0; i < 5; i++)
        {
            // Subtracting 2 centres the row of five: offsets -152, -76, 0, 76 and 152, with gaps
            // of 12 between stars 64 wide.
            var star = Widget("Rating", card.Transform).Place(new Vector2(0.5f, 1f), new Vector2(64, 64), new Vector2((i - 2) * 76, -900), new Vector2(0.5f, 1f));
            var starImage = star.SceneObject.AddComponent<Image>();
            starImage.Sprite = Sprite.ForIcon(Icon.Star);
            starImage.Color = Color.FromHex("#FFB800");
        }

        var install = Widget("Install", card.Transform).Place(new Vector2(0.5f, 0f), new Vector2(560, 140), new Vector2(0, 60), new Vector2(0.5f, 0f));
        install.SceneObject.AddComponent<Image>().Sprite = Sprite.Gradient(Color.FromHex("#5BE07A"), AD_GREEN, 70);
        var installText = Label(Widget("Text", install.Transform).Stretch(), "INSTALL", 64, Color.White, TextAnchor.Center);
        installText.OutlineWidth = 5;
        installText.OutlineColor = Color.FromHex("#1E7A35");

        // The pill's middle is 65 + 50 = 115 below the top, level with the close control's at 55 +
        // 60.
        var pill = Widget("Countdown", fullScreen.Transform).Place(new Vector2(0, 1), new Vector2(440, 100), new Vector2(40, -65), new Vector2(0, 1));
        var pillImage = pill.SceneObject.AddComponent<Image>();
        pillImage.Sprite = Sprite.RoundedRect(50);
        pillImage.Color = new Color(0f, 0f, 0f, 0.45f);
        // Keep this text a direct child of the pill, because ShowCountdown hides the pill through
        // the text's parent.
        countdownText = Label(Widget("Text", pill.Transform).Stretch(), "", 48, Color.White, TextAnchor.Center);

        var close = Widget("Close", fullScreen.Transform).Place(Vector2.One, new Vector2(120, 120), new Vector2(-50, -55), Vector2.One);
        var closeImage = close.SceneObject.AddComponent<Image>();
        closeImage.Sprite = Sprite.Circle;
        closeImage.Color = new Color(1f, 1f, 1f, 0.95f);
        var cross = Widget("Cross", close.Transform).Stretch(30);
        var crossImage = cross.SceneObject.AddComponent<Image>();
        crossImage.Sprite = Sprite.ForIcon(Icon.Close);
        crossImage.Color = INK;
        closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.PressedScale = 0.9f;
        closeButton.DisabledColor = new Color(1f, 1f, 1f, 0.35f);
        // Enter and Space close the advert as this does, once the network lets it close.
        closeButton.IsMainControl = true;
        // CloseFullScreen checks under the network's lock whether closing is allowed, so a press
        // that comes after the advert has closed itself just returns false.
        closeButton.OnClick.AddListener(() => (Platform.Services.Adverts as DesktopAdverts)?.CloseFullScreen());
    }
}
