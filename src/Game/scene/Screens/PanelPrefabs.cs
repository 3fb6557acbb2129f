using static UiKit;

public static partial class ScreenPrefabs
{
    /// <summary>
    /// The in-run panel: the stage on a pill at the top centre, pause in the top-right corner. It
    /// plays on real time, because the pause sets the time scale to 0 right after asking it to
    /// leave; its "Exit" ends by hiding the panel, so that showing it again plays "Enter".
    /// </summary>
    private static SceneObject BuildGameplay()
    {
        var root = ScreenRoot("Gameplay", out _);
        var panel = root.AddComponent<Gameplay>();
        var top = Stretch("Top", root.Transform);
        var stage = Place("Stage", top.Transform, new Vector2(440, 116), new Vector2(0, -56), new Vector2(0.5f, 1));
        Picture(stage, Sprite.RoundedRect(58), Shade);
        panel.levelStage = FillLabel(stage.Transform, "Text", "Stage 1", 68, Color.White, 7);
        (panel.pause, _) = RoundButton(top.Transform, "Pause", 130, new Vector2(-40, -50), Icon.Pause, Vector2.One);

        var enter = new AnimationClip("Enter", 0.4f)
            .Alpha("", K(0, 0), K(0.15f, 1))
            .AnchoredPosition("Top", P(0, 0, 260), P(0.4f, 0, 0, Ease.OutBack));
        var exit = new AnimationClip("Exit", 0.3f)
            .AnchoredPosition("Top", P(0, 0, 0), P(0.3f, 0, 260, Ease.InBack))
            .Alpha("", K(0, 1), K(0.3f, 0))
            .Event(0.3f, o => o.GetComponent<Gameplay>()?.SetObjFalse());
        panel.anim = AddAnimator(root, new AnimatorController("Gameplay").State("Enter", enter).State("Exit", exit), unscaled: true);
        return root;
    }

    /// <summary>
    /// The pause dialog. The game's time stands at 0 while it is open, so it animates on real
    /// time; its "Enter" ends by hiding the input blocker, which nothing else does after a pause.
    /// </summary>
    private static SceneObject BuildPause()
    {
        var root = Dialog("Pause", "PAUSED", "Leave run?", Color.FromHex("#FF9A2E"), Color.FromHex("#F0631A"), out var yes, out var no);
        var pause = root.AddComponent<Pause>();
        (pause.yes, pause.no) = (yes, no);
        pause.anim = AddAnimator(root, DialogController("Pause", o => o.GetComponent<Pause>()?.HideRaycast()), unscaled: true);
        return root;
    }

    /// <summary>The quit dialog of the main menu.</summary>
    private static SceneObject BuildLeave()
    {
        var root = Dialog("Leave", "LEAVING?", "Quit the game?", Color.FromHex("#5CC4FF"), Color.FromHex("#2A7BE8"), out var yes, out var no);
        var leave = root.AddComponent<Leave>();
        (leave.yes, leave.no) = (yes, no);
        leave.anim = AddAnimator(root, DialogController("Leave", o => o.GetComponent<Leave>()?.HideRaycast()), unscaled: true);
        return root;
    }

    /// <summary>A dim over the game and a cream card with a ribbon title, a question and Yes (red) / No (green).</summary>
    private static SceneObject Dialog(string name, string title, string question, Color ribbonTop, Color ribbonBottom, out Button yes, out Button no)
    {
        var root = ScreenRoot(name, out _);
        // The dim catches the pointer: nothing behind a dialog can be touched.
        Picture(Stretch("Dim", root.Transform), null, new Color(0.1f, 0.03f, 0.18f, 0.6f), catchPointer: true);
        var card = Place("Card", root.Transform, new Vector2(860, 640), new Vector2(0, 60));
        var drop = Stretch("Base", card.Transform);
        drop.AnchoredPosition = new Vector2(0, -18);
        Picture(drop, Sprite.RoundedRect(70), Color.FromHex("#C9A27A"), catchPointer: true);
        Picture(Stretch("Face", card.Transform), Sprite.Gradient(Color.White, Color.FromHex("#FFEBC8"), 70), Color.White, catchPointer: true);
        var ribbon = Place("Ribbon", card.Transform, new Vector2(580, 140), new Vector2(0, 10), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        Picture(ribbon, Sprite.Gradient(ribbonTop, ribbonBottom, 70), Color.White);
        FillLabel(ribbon.Transform, "Text", title, 84, Color.White, 9);
        Label(Place("Question", card.Transform, new Vector2(760, 150), new Vector2(0, 90)), question, 80, Ink);

        var yesKey = KeyButton(card.Transform, "Yes", new Vector2(340, 170), new Vector2(-190, -170), Color.FromHex("#FF7A6B"), Color.FromHex("#E0333F"), Color.FromHex("#8E1A2A"));
        FillLabel(yesKey.Transform, "Text", "Yes", 80, Color.White, 8, Color.FromHex("#7A1424"));
        var noKey = KeyButton(card.Transform, "No", new Vector2(340, 170), new Vector2(190, -170), Color.FromHex("#8BF07A"), Color.FromHex("#2FB84A"), Color.FromHex("#1F7A32"));
        FillLabel(noKey.Transform, "Text", "No", 80, Color.White, 8, Color.FromHex("#1C6B2C"));
        (yes, no) = (yesKey.Button, noKey.Button);
        // The keyboard's answer is the one that changes nothing.
        no.IsMainControl = true;
        return root;
    }

    private static AnimatorController DialogController(string name, Action<SceneObject> opened)
    {
        var enter = new AnimationClip("Enter", 0.35f)
            .Alpha("", K(0, 0), K(0.15f, 1))
            .UniformScale("Card", K(0, 0.6f), K(0.35f, 1, Ease.OutBack))
            .Event(0.35f, opened);
        var exit = new AnimationClip("Exit", 0.28f)
            .UniformScale("Card", K(0, 1), K(0.28f, 0.7f, Ease.InBack))
            .Alpha("", K(0, 1), K(0.28f, 0));
        return new AnimatorController(name).State("Enter", enter).State("Exit", exit);
    }

    /// <summary>
    /// The coin counter, top left. The rectangle the narrow-tall layout moves hugs the left edge;
    /// the pill inside it is what animates, so the animations never undo that move.
    /// </summary>
    private static SceneObject BuildCoinHolder()
    {
        var root = ScreenRoot("CoinHolder", out _);
        var currency = root.AddComponent<Currency>();
        currency.coinTransform = Place("Counter", root.Transform, new Vector2(460, 150), new Vector2(0, -40), new Vector2(0, 1));
        var body = Place("Body", currency.coinTransform.Transform, new Vector2(380, 112), new Vector2(56, 0), new Vector2(0, 0.5f));
        Picture(body, Sprite.RoundedRect(56), Shade);
        var coin = Place("Coin", body.Transform, new Vector2(136, 136), new Vector2(-28, 0), new Vector2(0, 0.5f));
        IconPicture(coin, Icon.Coin);
        var amount = Stretch("Amount", body.Transform);
        amount.SizeDelta = new Vector2(-150, 0);
        amount.AnchoredPosition = new Vector2(50, 0);
        currency.coinText = Label(amount, "0", 66, Color.White, TextAnchor.Center, 7);

        var enter = new AnimationClip("Enter", 0.4f)
            .Alpha("", K(0, 0), K(0.15f, 1))
            .AnchoredPosition("Counter/Body", P(0, 56, 240), P(0.4f, 56, 0, Ease.OutBack))
            .UniformScale("Counter/Body", K(0, 1));
        var exit = new AnimationClip("Exit", 0.3f)
            .AnchoredPosition("Counter/Body", P(0, 56, 0), P(0.3f, 56, 240, Ease.InBack))
            .Alpha("", K(0, 1), K(0.3f, 0));
        // A quick bounce of the pill and a bigger one of the coin: gold came in.
        var gain = new AnimationClip("GainCoin", 0.32f)
            .UniformScale("Counter/Body", K(0, 1), K(0.1f, 1.18f, Ease.OutQuad), K(0.32f, 1, Ease.OutBack))
            .UniformScale("Counter/Body/Coin", K(0, 1), K(0.12f, 1.4f, Ease.OutQuad), K(0.32f, 1, Ease.OutBack));
        currency.anim = AddAnimator(root, new AnimatorController("CoinHolder").State("Enter", enter).State("Exit", exit).State("GainCoin", gain));
        return root;
    }

    /// <summary>
    /// The replay wipe: a comic-book card with the title and "INSTANT REPLAY". Its rectangle is
    /// what the replay director slides (0 covers the screen); the picture inside holds over the
    /// screen near 0 and races off further out (<see cref="WipeParallax"/>), wholly off screen at
    /// −1800, −1300 and 1800. It never takes the pointer.
    /// </summary>
    private static SceneObject BuildTransition()
    {
        var root = new SceneObject("Transition");
        var rt = root.AddComponent<RectTransform>().Stretch();
        rt.AnchoredPosition = WipeRest;
        var card = Place("Picture", root.Transform, new Vector2(1120, 1960), WipeParallax.PictureOffset(WipeRest));
        Picture(card, Sprite.Gradient(Color.FromHex("#FFE04A"), Color.FromHex("#FF8A1F")), Color.White);
        // Comic dots, a burst behind the title and heavy ink edges.
        (float X, float Y, float R)[] dots = [(-380, 700, 150), (400, 560, 110), (-300, -620, 120), (360, -760, 170), (-460, 60, 80), (470, 120, 70)];
        for (int i = 0; i < dots.Length; i++)
        {
            Picture(Place("Dot" + i, card.Transform, new Vector2(dots[i].R * 2, dots[i].R * 2), new Vector2(dots[i].X, dots[i].Y)), Sprite.Circle, new Color(1f, 1f, 1f, 0.22f));
        }
        Picture(Place("Burst", card.Transform, new Vector2(1000, 1000), new Vector2(0, 90)), Sprite.ForIcon(Icon.Star), new Color(1f, 1f, 1f, 0.5f));
        Picture(Place("EdgeTop", card.Transform, new Vector2(1120, 36), Vector2.Zero, new Vector2(0.5f, 1)), null, Ink);
        Picture(Place("EdgeBottom", card.Transform, new Vector2(1120, 36), Vector2.Zero, new Vector2(0.5f, 0)), null, Ink);
        Label(Place("Title", card.Transform, new Vector2(1000, 240), new Vector2(0, 200)), "TUYUL", 230, Color.White, TextAnchor.Center, 18);
        Label(Place("Subtitle", card.Transform, new Vector2(1000, 200), new Vector2(0, 20)), "SMASH!", 190, Color.FromHex("#FF4D6D"), TextAnchor.Center, 16);
        var ribbon = Place("Ribbon", card.Transform, new Vector2(760, 130), new Vector2(0, -200));
        Picture(ribbon, Sprite.RoundedRect(65), Ink);
        FillLabel(ribbon.Transform, "Text", "INSTANT REPLAY", 72, Gold);
        root.AddComponent<WipeParallax>().picture = card;
        return root;
    }
}
