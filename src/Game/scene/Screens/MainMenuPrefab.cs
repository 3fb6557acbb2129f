using static UiKit;

public static partial class ScreenPrefabs
{
    private static readonly string[] CardNames = ["POWER", "DISTANCE", "GOLD"];

    /// <summary>
    /// The main menu: the logo at the top, the switches top right, the frenzy offer on the right,
    /// the three upgrade cards above a big PLAY. The world shows through the middle, where the
    /// rider waits. Three layers slide in from their edges: top, side and bottom.
    /// </summary>
    private static SceneObject BuildMainMenu()
    {
        var root = ScreenRoot("MainMenu", out _);
        var menu = root.AddComponent<MainMenu>();

        var top = Stretch("Top", root.Transform);
        var header = Place("Header", top.Transform, new Vector2(1000, 420), Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        menu.panel = header;
        var logo = Label(Place("Title", header.Transform, new Vector2(900, 170), new Vector2(0, -80)), "TUYUL", 170, Gold, TextAnchor.Center, 14);
        logo.ShadowOffset = new Vector2(0, -16);
        Label(Place("Subtitle", header.Transform, new Vector2(800, 130), new Vector2(0, -195)), "SMASH!", 120, Color.FromHex("#FF6B3D"), TextAnchor.Center, 12)
            .ShadowOffset = new Vector2(0, -12);

        // The switch rectangles hug the right edge, the discs sit inside them: the narrow-tall
        // layout moves the rectangles to x 0 and the discs stay where they look right.
        menu.soundButton = Place("SoundButton", top.Transform, new Vector2(180, 150), new Vector2(0, -40), Vector2.One, Vector2.One);
        (menu.sound, menu.soundImage) = RoundButton(menu.soundButton.Transform, "Sound", 130, new Vector2(-40, 0), Icon.SoundOn, new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        menu.VibrateButton = Place("VibrateButton", top.Transform, new Vector2(180, 150), new Vector2(0, -190), Vector2.One, Vector2.One);
        (menu.vibrate, menu.vibrateImage) = RoundButton(menu.VibrateButton.Transform, "Vibrate", 130, new Vector2(-40, 0), Icon.VibrationOn, new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        menu.soundSprite = [Sprite.ForIcon(Icon.SoundOn), Sprite.ForIcon(Icon.SoundOff)];
        menu.vibrateSprite = [Sprite.ForIcon(Icon.VibrationOn), Sprite.ForIcon(Icon.VibrationOff)];

        var side = Stretch("Side", root.Transform);
        menu.frenzyButton = Place("FrenzyButton", side.Transform, new Vector2(340, 220), new Vector2(0, 300), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        menu.frenzy = BuildFrenzyOffer(menu.frenzyButton.Transform);

        var bottom = Stretch("Bottom", root.Transform);
        var shop = Place("Shop", bottom.Transform, new Vector2(1040, 420), new Vector2(0, 440), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        var power = UpgradeCard(shop.Transform, 0, Icon.Power, Color.FromHex("#FF6A5C"), Color.FromHex("#D92B3A"), -340);
        var distance = UpgradeCard(shop.Transform, 1, Icon.Distance, Color.FromHex("#5CC4FF"), Color.FromHex("#2A72E8"), 0);
        var gold = UpgradeCard(shop.Transform, 2, Icon.CoinStack, Color.FromHex("#FFCF4A"), Color.FromHex("#F08A12"), 340);
        (menu.PowerButton, menu.levelPower, menu.PricePower) = (power.Button, power.Level, power.Price);
        (menu.DistanceButton, menu.levelDistance, menu.PriceDistance) = (distance.Button, distance.Level, distance.Price);
        (menu.GoldButton, menu.levelGold, menu.PriceGold) = (gold.Button, gold.Level, gold.Price);
        menu.textTransform = [power.Labels, distance.Labels, gold.Labels];
        menu.iconTransform = [power.Icon, distance.Icon, gold.Icon];
        menu.shortfall = [power.Shortfall, distance.Shortfall, gold.Shortfall];

        var play = KeyButton(bottom.Transform, "Play", new Vector2(660, 200), new Vector2(0, 200), Color.FromHex("#8BF07A"), Color.FromHex("#2FB84A"), Color.FromHex("#1F7A32"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), 100);
        IconPicture(Place("Icon", play.Transform, new Vector2(120, 120), new Vector2(80, 2), new Vector2(0, 0.5f)), Icon.Play);
        var playText = Label(Place("Text", play.Transform, new Vector2(420, 170), new Vector2(50, 4)), "PLAY", 124, Color.White, TextAnchor.Center, 10, Color.FromHex("#1C6B2C"));
        playText.ShadowColor = new Color(0.05f, 0.3f, 0.1f, 0.5f);
        menu.play = play.Button;
        play.Button.IsMainControl = true;

        menu.anim = AddAnimator(root, MainMenuController());
        return root;
    }

    /// <summary>The frenzy offer: a hot magenta key with an "AD" badge on its corner (a rewarded advert pays for it).</summary>
    private static Button BuildFrenzyOffer(Transform parent)
    {
        var key = KeyButton(parent, "Frenzy", new Vector2(290, 170), new Vector2(-30, 0), Color.FromHex("#FF5FD2"), Color.FromHex("#9B2BE0"), Color.FromHex("#5A1490"), new Vector2(1, 0.5f), new Vector2(1, 0.5f), 60);
        Label(Place("Text", key.Transform, new Vector2(260, 110), new Vector2(0, 4)), "FRENZY!", 64, Color.White, TextAnchor.Center, 8);
        var badge = Place("AdBadge", key.Transform, new Vector2(124, 66), new Vector2(12, -4), new Vector2(0, 1), new Vector2(0.5f, 0.5f));
        Picture(badge, Sprite.RoundedRect(33), Gold, catchPointer: true);
        IconPicture(Place("Icon", badge.Transform, new Vector2(40, 40), new Vector2(14, 0), new Vector2(0, 0.5f)), Icon.Play, Ink);
        Label(Place("Text", badge.Transform, new Vector2(64, 50), new Vector2(-12, 1), new Vector2(1, 0.5f)), "AD", 42, Ink);
        return key.Button;
    }

    private readonly record struct Card(Button Button, Text Level, Text Price, Transform Labels, Transform Icon, ShortfallHint Shortfall);

    /// <summary>One upgrade: its icon, its name and "Lv n" (the game writes only n), and the price on a coin pill; the whole card buys.</summary>
    private static Card UpgradeCard(Transform shop, int index, Icon icon, Color top, Color bottom, float x)
    {
        var key = KeyButton(shop, CardNames[index], new Vector2(316, 400), new Vector2(x, 14), top, bottom, bottom * new Color(0.62f, 0.62f, 0.62f), new Vector2(0.5f, 0), new Vector2(0.5f, 0), 46);
        key.Button.PressedScale = 0.95f;
        // Shown at 0.8, the rest scale a purchase's shake returns to.
        var iconRt = Place("Icon", key.Transform, new Vector2(180, 180), new Vector2(0, -100), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        iconRt.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        var iconImage = IconPicture(iconRt, icon);

        var labels = Place("Labels", key.Transform, new Vector2(300, 120), new Vector2(0, -232), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        var name = Label(Place("Name", labels.Transform, new Vector2(290, 60), new Vector2(0, 28)), CardNames[index], 50, Color.White, TextAnchor.Center, 6);
        name.OutlineColor = bottom * new Color(0.45f, 0.45f, 0.5f);
        Label(Place("Lv", labels.Transform, new Vector2(140, 56), new Vector2(-6, -30), new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f)), "Lv", 42, Cream, TextAnchor.Right, 5);
        var level = Label(Place("Level", labels.Transform, new Vector2(140, 62), new Vector2(6, -30), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f)), "1", 54, Color.White, TextAnchor.Left, 6);

        var price = CoinPill(key.Transform, "Price", new Vector2(270, 84), new Vector2(10, -140), 48, out _);

        var look = key.Rect.SceneObject.AddComponent<DisabledLook>();
        look.button = key.Button;
        look.graphics = [price, iconImage];
        look.normal = [Color.White, Color.White];
        look.disabled = [Color.FromHex("#FF9C8F"), new Color(0.75f, 0.75f, 0.8f)];
        return new Card(key.Button, level, price, labels.Transform, iconRt.Transform, ShortfallLabel(key));
    }

    /// <summary>
    /// The "need N" tag over the top of a card, hidden until an unaffordable card is tapped. It
    /// lets the pointer through, so it never takes a tap meant for the card or the world.
    /// </summary>
    private static ShortfallHint ShortfallLabel(Key3D key)
    {
        var tag = Place("Need", key.Transform, new Vector2(300, 92), new Vector2(0, 34), new Vector2(0.5f, 1), new Vector2(0.5f, 0));
        var group = tag.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        Picture(tag, Sprite.RoundedRect(46), Color.FromHex("#E8304A"));
        var text = FillLabel(tag.Transform, "Text", "need 0", 54, Color.White, 6, Color.FromHex("#6A0E1E"));
        text.RaycastTarget = false;
        var hint = key.Rect.SceneObject.AddComponent<ShortfallHint>();
        (hint.card, hint.label, hint.labelGroup) = (key.Button, text, group);
        return hint;
    }

    private static AnimatorController MainMenuController()
    {
        var enter = new AnimationClip("Enter", 0.55f)
            .Alpha("", K(0, 0), K(0.2f, 1))
            .AnchoredPosition("Top", P(0, 0, 480), P(0.45f, 0, 0, Ease.OutBack))
            .AnchoredPosition("Side", P(0, 460, 0), P(0.12f, 460, 0), P(0.52f, 0, 0, Ease.OutBack))
            .AnchoredPosition("Bottom", P(0, 0, -900), P(0.05f, 0, -900), P(0.5f, 0, 0, Ease.OutBack))
            .UniformScale("Bottom/Play", K(0, 1));
        // PLAY breathes while the menu waits, to say where to tap.
        var idle = new AnimationClip("Idle", 1.2f, loop: true)
            .UniformScale("Bottom/Play", K(0, 1), K(0.6f, 1.06f, Ease.InOutSine), K(1.2f, 1, Ease.InOutSine));
        var exit = new AnimationClip("Exit", 0.45f)
            .AnchoredPosition("Top", P(0, 0, 0), P(0.4f, 0, 480, Ease.InBack))
            .AnchoredPosition("Side", P(0, 0, 0), P(0.35f, 460, 0, Ease.InBack))
            .AnchoredPosition("Bottom", P(0, 0, 0), P(0.42f, 0, -900, Ease.InBack))
            .Alpha("", K(0, 1), K(0.2f, 1), K(0.45f, 0));
        return new AnimatorController("MainMenu")
            .State("Enter", enter)
            .State("Idle", idle)
            .State("Exit", exit)
            .TransitionAtEnd("Enter", "Idle");
    }
}
