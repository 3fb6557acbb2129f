using static UiKit;

public static partial class ScreenPrefabs
{
    /// <summary>
    /// The boot splash, in the scene from the start: sky, the title, the creature's face bobbing,
    /// and the loading text. Its animator (the hub's <c>uiLoadingAnim</c>) is on the same object:
    /// "Enter" (the bob, looping) and "Exit" (fades out in 0.4 s). It goes last under the
    /// canvas as it is built: build it after the overlays, so that it covers them.
    /// </summary>
    public static Loading BuildLoadingScreen(Transform canvas)
    {
        var root = ScreenRoot("Loading", out _);
        root.Transform.SetParent(canvas, worldPositionStays: false);
        var loading = root.AddComponent<Loading>();
        Picture(Stretch("Sky", root.Transform), Sprite.Gradient(Color.FromHex("#3FA9F5"), Color.FromHex("#B9EEFF")), Color.White, catchPointer: true);
        var hill = Place("Hill", root.Transform, new Vector2(1500, 520), new Vector2(0, -160), new Vector2(0.5f, 0));
        Picture(hill, Sprite.RoundedRect(260), Grass);
        var logo = Label(Place("Title", root.Transform, new Vector2(1000, 230), new Vector2(0, -300), new Vector2(0.5f, 1)), "TUYUL", 220, Gold, TextAnchor.Center, 18);
        logo.ShadowOffset = new Vector2(0, -18);
        Label(Place("Subtitle", root.Transform, new Vector2(900, 170), new Vector2(0, -470), new Vector2(0.5f, 1)), "SMASH!", 160, Color.FromHex("#FF6B3D"), TextAnchor.Center, 15)
            .ShadowOffset = new Vector2(0, -14);
        BuildFace(Place("Face", root.Transform, new Vector2(600, 600), new Vector2(0, -40)).Transform);
        loading.loadingText = Label(Place("Text", root.Transform, new Vector2(700, 110), new Vector2(0, 250), new Vector2(0.5f, 0)), "LOADING", 76, Color.White, TextAnchor.Center, 8);

        var enter = new AnimationClip("Enter", 1f, loop: true)
            .AnchoredPosition("Face", P(0, 0, -40), P(0.5f, 0, -10, Ease.InOutSine), P(1f, 0, -40, Ease.InOutSine))
            .Scale("Face", new Key<Vector3>(0, new Vector3(1.04f, 0.96f, 1f)), new Key<Vector3>(0.5f, Vector3.One, Ease.InOutSine), new Key<Vector3>(1f, new Vector3(1.04f, 0.96f, 1f), Ease.InOutSine))
            .Alpha("", K(0, 1));
        var exit = new AnimationClip("Exit", 0.4f).Alpha("", K(0, 1), K(0.4f, 0, Ease.InQuad));
        AddAnimator(root, new AnimatorController("Loading").State("Enter", enter).State("Exit", exit));
        return loading;
    }

    /// <summary>The creature's face from discs: a bald mint head with big ears, shiny eyes, pink cheeks and an open grin.</summary>
    private static void BuildFace(Transform face)
    {
        var ink = Color.FromHex("#2E1446");
        var skin = Color.FromHex("#A8E6B4");
        void Disc(string name, float size, float x, float y, Color color) =>
            Picture(Place(name, face, new Vector2(size, size), new Vector2(x, y)), Sprite.Circle, color);
        Disc("EarLeftLine", 210, -250, 40, ink);
        Disc("EarRightLine", 210, 250, 40, ink);
        Disc("EarLeft", 170, -250, 40, skin);
        Disc("EarRight", 170, 250, 40, skin);
        Disc("HeadLine", 520, 0, 0, ink);
        Disc("Head", 480, 0, 0, skin);
        Disc("EyeLeft", 130, -95, 40, Color.White);
        Disc("EyeRight", 130, 95, 40, Color.White);
        Disc("PupilLeft", 72, -85, 30, ink);
        Disc("PupilRight", 72, 105, 30, ink);
        Disc("ShineLeft", 26, -72, 48, Color.White);
        Disc("ShineRight", 26, 118, 48, Color.White);
        Disc("CheekLeft", 70, -165, -60, new Color(1f, 0.45f, 0.6f, 0.55f));
        Disc("CheekRight", 70, 165, -60, new Color(1f, 0.45f, 0.6f, 0.55f));
        // The lower half of a disc: a wide open grin.
        var mouth = Picture(Place("Mouth", face, new Vector2(150, 150), new Vector2(0, -50)), Sprite.Circle, Color.FromHex("#7A1F3D"));
        mouth.FillMethod = FillMethod.Vertical;
        mouth.FillAmount = 0.5f;
    }

    /// <summary>
    /// The replay's camcorder look: white corner brackets, a blinking red "REC", a crosshair, the
    /// battery (its fill is the device's level) and the clock. Inactive until the replay shows it.
    /// </summary>
    public static UICameraUlti BuildCamcorderOverlay(Transform canvas)
    {
        var root = ScreenRoot("CameraUlti", out _);
        root.Transform.SetParent(canvas, worldPositionStays: false);
        var overlay = root.AddComponent<UICameraUlti>();
        var line = new Color(1f, 1f, 1f, 0.92f);
        const float inset = 60f, top = 110f, arm = 130f, thick = 14f;
        (string Name, Vector2 Corner, Vector2 Out)[] corners =
        [
            ("TopLeft", new Vector2(0, 1), new Vector2(inset, -top)),
            ("TopRight", new Vector2(1, 1), new Vector2(-inset, -top)),
            ("BottomLeft", new Vector2(0, 0), new Vector2(inset, top)),
            ("BottomRight", new Vector2(1, 0), new Vector2(-inset, top)),
        ];
        foreach (var (name, corner, at) in corners)
        {
            Picture(Place(name + "H", root.Transform, new Vector2(arm, thick), at, corner), null, line);
            Picture(Place(name + "V", root.Transform, new Vector2(thick, arm), at, corner), null, line);
        }
        Picture(Place("CrossH", root.Transform, new Vector2(70, 6)), null, new Color(1f, 1f, 1f, 0.55f));
        Picture(Place("CrossV", root.Transform, new Vector2(6, 70)), null, new Color(1f, 1f, 1f, 0.55f));

        Picture(Place("RecDot", root.Transform, new Vector2(46, 46), new Vector2(inset + 50, -top - 70), new Vector2(0, 1), new Vector2(0.5f, 0.5f)), Sprite.Circle, Color.FromHex("#FF2D3A"));
        Label(Place("Rec", root.Transform, new Vector2(160, 70), new Vector2(inset + 90, -top - 35), new Vector2(0, 1)), "REC", 58, Color.White, TextAnchor.Left, 5, new Color(0f, 0f, 0f, 0.7f));
        Label(Place("Replay", root.Transform, new Vector2(420, 60), new Vector2(inset + 30, top + 40), new Vector2(0, 0)), "REPLAY", 46, Color.White, TextAnchor.Left, 4, new Color(0f, 0f, 0f, 0.7f));

        var battery = Place("Battery", root.Transform, new Vector2(118, 58), new Vector2(-inset - 40, -top - 42), new Vector2(1, 1));
        Picture(battery, Sprite.RoundedRect(10), line);
        Picture(Stretch("Inside", battery.Transform, 6), Sprite.RoundedRect(6), new Color(0.1f, 0.1f, 0.12f, 0.85f));
        overlay.batteryFillImage = Picture(Stretch("Fill", battery.Transform, 11), null, Color.FromHex("#5BE36B"));
        overlay.batteryFillImage.FillMethod = FillMethod.Horizontal;
        Picture(Place("Tip", battery.Transform, new Vector2(12, 26), new Vector2(12, 0), new Vector2(1, 0.5f)), null, line);
        overlay.timeDeviceText = Label(Place("Clock", root.Transform, new Vector2(260, 70), new Vector2(-inset - 180, -top - 35), new Vector2(1, 1)), "00:00:00", 52, Color.White, TextAnchor.Right, 5, new Color(0f, 0f, 0f, 0.7f));

        // On for a little over half a second, off for the rest.
        var rec = new AnimationClip("Rec", 1f, loop: true).Alpha("RecDot", K(0, 1), K(0.55f, 1), K(0.56f, 0), K(1f, 0));
        AddAnimator(root, new AnimatorController("CameraUlti").State("Rec", rec));
        root.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// The frenzy banners ("FLY!", "GIANT SMASH!", "SUPER DASH!"): each state sweeps its banner in
    /// from the left, holds it and throws it out to the right, then hides them all. A resting
    /// pose is the default, so nothing sweeps by when the overlay is switched on. The rider's
    /// attacks cue them (<see cref="FrenzyBannerCue"/>).
    /// </summary>
    public static VFXFrenzy BuildFrenzyBanner(Transform canvas)
    {
        var root = new SceneObject("VFXFrenzy");
        root.AddComponent<RectTransform>().Stretch();
        root.Transform.SetParent(canvas, worldPositionStays: false);
        var vfx = root.AddComponent<VFXFrenzy>();
        (string Text, Icon Icon, Color Top, Color Bottom)[] banners =
        [
            ("FLY!", Icon.Arrow, Color.FromHex("#6FD6FF"), Color.FromHex("#2F7BEA")),
            ("GIANT SMASH!", Icon.Power, Color.FromHex("#8BEA5A"), Color.FromHex("#2E9E3A")),
            ("SUPER DASH!", Icon.Star, Color.FromHex("#FFE15A"), Color.FromHex("#FF8A1F")),
        ];
        var objects = new SceneObject[banners.Length];
        for (int i = 0; i < banners.Length; i++)
        {
            var banner = Place("Banner" + i, root.Transform, new Vector2(1180, 250), new Vector2(-1300, 300));
            var edge = Stretch("Edge", banner.Transform);
            edge.SizeDelta = new Vector2(0, 40);
            Picture(edge, null, Ink);
            Picture(Stretch("Face", banner.Transform), Sprite.Gradient(banners[i].Top, banners[i].Bottom), Color.White);
            IconPicture(Place("Icon", banner.Transform, new Vector2(170, 170), new Vector2(-430, 0)), banners[i].Icon);
            Label(Place("Text", banner.Transform, new Vector2(760, 200), new Vector2(60, 6)), banners[i].Text, 124, Color.White, TextAnchor.Center, 13);
            banner.SceneObject.SetActive(false);
            objects[i] = banner.SceneObject;
        }
        vfx.frenzy = objects;
        var controller = new AnimatorController("VFXFrenzy").State("Rest", new AnimationClip("Rest", 0f));
        controller.State("Fly", BannerSweep("Fly", 0)).State("Hulk", BannerSweep("Hulk", 1)).State("SuperSaiya", BannerSweep("SuperSaiya", 2));
        vfx.anim = AddAnimator(root, controller);
        root.AddComponent<FrenzyBannerCue>().banners = vfx;
        return vfx;
    }

    private static AnimationClip BannerSweep(string name, int banner)
    {
        string path = "Banner" + banner;
        return new AnimationClip(name, 1.6f)
            .AnchoredPosition(path, P(0, -1300, 300), P(0.3f, 0, 300, Ease.OutBack), P(1.25f, 40, 300), P(1.6f, 1300, 300, Ease.InBack))
            .UniformScale(path + "/Text", K(0, 1), K(0.3f, 1), K(0.45f, 1.15f, Ease.OutQuad), K(0.65f, 1, Ease.InOutSine))
            .Event(0.05f, o => o.GetComponent<VFXFrenzy>()?.FrenzySound())
            .Event(1.6f, o => o.GetComponent<VFXFrenzy>()?.SetObjFalse());
    }

    /// <summary>
    /// The cross-promotion panel on the right of the main menu, under the frenzy offer and clear of
    /// the rider: a white rounded frame holding the promoted game's video, its title on a shaded
    /// strip over the video's foot and a "NEW GAME" tag. Until a frame of the video is there (or when it cannot play) a title card stands in:
    /// the game's title in bold over a gradient in that game's colours. The whole panel is one
    /// control bound to <see cref="CPVideo.Clicked"/>. Inactive until the main menu shows it.
    /// </summary>
    public static CPVideo BuildCrossPromotion(Transform canvas)
    {
        var root = Place("CPVideo", canvas, new Vector2(320, 204), new Vector2(-40, -812), new Vector2(1, 1));
        var video = root.SceneObject.AddComponent<CPVideo>();
        var look = root.SceneObject.AddComponent<CrossPromotionLook>();
        look.panel = video;

        var shadow = Stretch("Shadow", root.Transform);
        shadow.AnchoredPosition = new Vector2(0, -10);
        Picture(shadow, Sprite.RoundedRect(34), Shade);
        // A child, not the root's own picture: that would draw below the shadow.
        var frame = Picture(Stretch("Frame", root.Transform), Sprite.RoundedRect(34), Color.White, catchPointer: true);

        // 16:9, the shape of the decoded picture.
        var screen = Place("Screen", root.Transform, new Vector2(296, 166.5f));
        Picture(screen, Sprite.RoundedRect(20), Ink);
        var card = Stretch("TitleCard", screen.Transform);
        look.card = card.SceneObject;
        look.cardBack = Picture(card, CrossPromotionLook.CardGradient(""), Color.White);
        Picture(Place("BubbleBig", card.Transform, new Vector2(84, 84), new Vector2(-10, -10), new Vector2(1, 1)), Sprite.Circle, new Color(1f, 1f, 1f, 0.2f));
        Picture(Place("BubbleSmall", card.Transform, new Vector2(46, 46), new Vector2(12, 12), new Vector2(0, 0)), Sprite.Circle, new Color(1f, 1f, 1f, 0.24f));
        var cardTitle = Label(Stretch("Title", card.Transform, 18), "", 56, Color.White, TextAnchor.Center, 7);
        cardTitle.Wrap = true;
        cardTitle.MinFontSize = 30;
        look.cardTitle = cardTitle;

        var picture = Picture(Stretch("Video", screen.Transform, 6), null, Color.White);
        picture.Enabled = false;
        var player = root.SceneObject.AddComponent<VideoPlayer>();
        player.Target = picture;
        video.videoPlayer = player;

        var strip = Place("Caption", screen.Transform, new Vector2(-12, 52), new Vector2(0, 6), new Vector2(0.5f, 0));
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(1, 0);
        strip.SizeDelta = new Vector2(-12, 52);
        Picture(strip, Sprite.Gradient(new Color(0.1f, 0.03f, 0.18f, 0f), new Color(0.1f, 0.03f, 0.18f, 0.75f)), Color.White);
        video.gameTitle = Label(Stretch("Title", strip.Transform, 8), "", 36, Color.White, TextAnchor.Left, 4);
        look.caption = strip.SceneObject;

        var tag = Place("Tag", root.Transform, new Vector2(150, 46), new Vector2(14, 18), new Vector2(1, 1), new Vector2(1, 0.5f));
        Picture(tag, Sprite.RoundedRect(23), Color.FromHex("#FF3D5A"));
        FillLabel(tag.Transform, "Text", "NEW GAME", 28, Color.White, 3, Color.FromHex("#A0102E"));

        var button = root.SceneObject.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.PressedScale = 0.95f;
        button.OnClick.AddListener(video.Clicked);
        root.SceneObject.SetActive(false);
        return video;
    }
}

/// <summary>
/// Shows the attack's banner the moment the rider starts a frenzy attack (in the run and again in
/// its replay) and takes it down when the attack's effects are stopped; the banner's own sweep
/// takes it off screen before that if the attack runs on. A banner belongs to the ride: it never
/// stays over a result screen.
/// </summary>
public sealed class FrenzyBannerCue : Component
{
    public VFXFrenzy? banners;

    private Tuyul? rider;

    protected override void Start() => Listen(GameManager.Instance?.tuyul);

    protected override void OnDestroy() => Listen(null);

    protected override void LateUpdate()
    {
        if (banners == null || UIManager.Instance is not { currState: UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE })
        {
            return;
        }
        foreach (var banner in banners.frenzy)
        {
            if (banner.ActiveSelf)
            {
                Hide();
                return;
            }
        }
    }

    /// <summary>Follows <paramref name="next"/>'s attacks instead of the rider followed so far.</summary>
    public void Listen(Tuyul? next)
    {
        if (rider != null)
        {
            rider.AttackStarted -= Show;
            rider.AttacksStopped -= Hide;
        }
        rider = next;
        if (rider != null)
        {
            rider.AttackStarted += Show;
            rider.AttacksStopped += Hide;
        }
    }

    private void Show(GameManager.TUYUL_FRENZY kind)
    {
        switch (kind)
        {
            case GameManager.TUYUL_FRENZY.HULK_SMASH:
                banners?.HulkFrenzy();
                break;
            case GameManager.TUYUL_FRENZY.SUPER_SAIYA:
                banners?.SuperSaiyaFrenzy();
                break;
            default:
                banners?.FlyFrenzy();
                break;
        }
    }

    private void Hide() => banners?.SetObjFalse();
}
