/*
 * Builds the win and lose screens from one shared layout. BuildWin and BuildLose each describe
 * their look in a Mood, let ResultLayout make the tree, and receive its pieces in a ResultParts.
 * They then add their own component, hand it the pieces (the common ones through Fill), and attach
 * an animator made from the clip methods at the end. The clips find nodes by path, such as
 * "Buttons/GetMore" or "Card/Coins/Coin0", so a node renamed in the layout must be renamed in the
 * clips too.
 */
using static UiKit;

public static partial class ScreenPrefabs
{
    /// <summary>
    /// Sets both how many coin objects ResultLayout makes and how many tracks CoinsClip writes. It
    /// must be at least 2, because the arc divides by one less than this. Above 6 the last coin
    /// would land after COIN_POP: a seventh would start at 0.15 s and arrive at 0.43 s.
    /// </summary>
    public const int FLYING_COINS = 6;

    /// <summary>Seconds the claim animation takes to pop the coins out before they fly.</summary>
    public const float COIN_POP = 0.42f;

    /// <summary>
    /// This and OfferTriple go to the screen as a pair in Fill, where their order matters.
    /// </summary>
    private static readonly Color OfferDouble = Color.FromHex("#3CCB5A");
    private static readonly Color OfferTriple = Color.FromHex("#FF8A1F");

    /// <summary>The colours and words that make the twins' moods: warm and golden to win, cool and blue to lose.</summary>
    private sealed record Mood(string Name, Color Dim, Color Headline, Color HeadlineOutline, Sprite Panel, Vector2 CardSize, Vector2 CardAt, float AmountY);

    /// <summary>
    /// Carries the pieces from ResultLayout to the builder that called it, which copies them into
    /// its own component. The members are required, so ResultLayout cannot leave one out.
    /// </summary>
    private sealed class ResultParts
    {
        public required SceneObject Root { get; init; }
        public required RectTransform Card { get; init; }
        public required Image Panel { get; init; }
        public required Text Headline { get; init; }
        public required Text Amount { get; init; }
        public required Image CoinImage { get; init; }
        public required SceneObject CoinHolder { get; init; }
        public required List<SceneObject?> Coins { get; init; }
        public required Button Offer { get; init; }
        public required Image OfferFace { get; init; }
        public required Text OfferText { get; init; }
        public required SceneObject NoOffer { get; init; }
        public required Button Claim { get; init; }
        public required Button Replay { get; init; }
    }

    /// <summary>
    /// The win screen: three stars over a golden headline, the reward card (its colour drawn from
    /// <c>MultiPanel</c>) with the base amount, the advert offer, and Claim.
    /// </summary>
    private static SceneObject BuildWin()
    {
        // The first panel is the one the card is built with. The whole set then goes to Win as
        // MultiPanel, together with the card's panel image.
        Sprite[] panels =
        [
            Sprite.Gradient(Color.FromHex("#FFB347"), Color.FromHex("#FF7B2E"), 70),
            Sprite.Gradient(Color.FromHex("#6FD0FF"), Color.FromHex("#2F8BEA"), 70),
            Sprite.Gradient(Color.FromHex("#8BE07A"), Color.FromHex("#2FA84A"), 70),
            Sprite.Gradient(Color.FromHex("#FF8FC8"), Color.FromHex("#D9479A"), 70),
        ];
        var mood = new Mood("Win", new Color(0.16f, 0.05f, 0.26f, 0.55f), Gold, Ink, panels[0], new Vector2(800, 440), new Vector2(0, 110), -30);
        var parts = ResultLayout(mood, card =>
            Label(Place("Caption", card, new Vector2(700, 90), new Vector2(0, 140)), "REWARD", 68, Color.White, TextAnchor.Center, 7));

        // Only the win screen has this node, and it is added after the shared layout. The
        // headline's centre is at 110 + 220 + 130 = 460 and its top at 560, so a row of 200
        // centred on 700 starts at 600 and clears it. The names Stars and Star0 to Star2 are the
        // paths used by the clips.
        var stars = Place("Stars", parts.Root.Transform, new Vector2(600, 200), new Vector2(0, 700));
        (float X, float Y, float Size)[] at = [(-200, -10, 130), (0, 20, 175), (200, -10, 130)];
        for (int i = 0; i < at.Length; i++)
        {
            IconPicture(Place("Star" + i, stars.Transform, new Vector2(at[i].Size, at[i].Size), new Vector2(at[i].X, at[i].Y)), Icon.Star, Gold);
        }

        var win = parts.Root.AddComponent<Win>();
        Fill(win, parts);
        win.claim = parts.Claim;
        win.getMore = parts.Offer;
        win.panel = parts.Panel;
        win.MultiPanel = [.. panels];
        win.getCoinText = parts.Amount;
        win.multiText = ["Smashed!", "Awesome!", "Crushing!", "Boom!"];

        // The length of 0.7 s is just enough for the third star, which starts at 0.5 s and takes
        // 0.2 s. The event at that same moment asks Win to go on to its idle animation, as this
        // controller has no transition out of Enter.
        var enter = EnterClip(0.7f, stars: true)
            .Event(0.1f, o => o.GetComponent<Win>()?.PlaySound())
            .Event(0.7f, o => o.GetComponent<Win>()?.PlayAnimationIdle());
        win.anim = AddAnimator(parts.Root, new AnimatorController("Win")
            .State("Enter", enter)
            .State("Idle", IdleClip(stars: true))
            .State("Exit", ExitClip())
            .State("AnimCoins", CoinsClip("AnimCoins", mood.AmountY, 1f)));
        return parts.Root;
    }

    /// <summary>
    /// The lose screen in a cool blue: the headline, how much of the statue went down (big
    /// percentage, a bar and a caption), the base amount, the advert offer and Claim.
    /// </summary>
    private static SceneObject BuildLose()
    {
        // The card is 620 high, against 440 for the win, to hold the damage figure, caption and
        // bar. The amount therefore sits lower, at -190 from the card's centre.
        var mood = new Mood("Lose", new Color(0.03f, 0.07f, 0.18f, 0.62f), Color.FromHex("#9ED8FF"), Color.FromHex("#1B2A55"),
            Sprite.Gradient(Color.FromHex("#8AA6CC"), Color.FromHex("#4A6590"), 70), new Vector2(800, 620), new Vector2(0, 150), -190);
        // Assigned inside the callback below, which ResultLayout runs before it returns, so it is
        // set by the time the Lose component needs it.
        Text? percent = null;
        var parts = ResultLayout(mood, card =>
        {
            percent = Label(Place("Damage", card, new Vector2(600, 170), new Vector2(0, 190)), "0%", 170, Color.White, TextAnchor.Center, 14, Color.FromHex("#1B2A55"));
            Label(Place("Caption", card, new Vector2(700, 70), new Vector2(0, 80)), "statue damaged", 56, Color.FromHex("#E3F2FF"), TextAnchor.Center, 6, Color.FromHex("#1B2A55"));
            var bar = Place("Bar", card, new Vector2(620, 50), new Vector2(0, 0));
            Picture(bar, Sprite.RoundedRect(25), new Color(0.05f, 0.1f, 0.25f, 0.6f));
            var fill = Picture(Stretch("Fill", bar.Transform, 7), null, Color.FromHex("#FF9A3C"));
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            // The bar's source is the same Text object that Lose receives as damageDonePercentage,
            // so the figure and the bar share one value and the bar needs no separate setting.
            var show = bar.SceneObject.AddComponent<PercentBar>();
            show.fill = fill;
            show.source = percent;
        });

        var lose = parts.Root.AddComponent<Lose>();
        Fill(lose, parts);
        lose.restart = parts.Claim;
        lose.adsClaim = parts.Offer;
        lose.getCoinsText = parts.Amount;
        lose.damageDonePercentage = percent;
        lose.multiText = ["So close!", "Try again!", "Almost!"];

        // Unlike the win, there is no event at the end: the controller's TransitionAtEnd takes
        // Enter to Idle. Without stars the last key falls at 0.6 s, so 0.65 s is long enough.
        var enter = EnterClip(0.65f, stars: false)
            .Event(0.1f, o => o.GetComponent<Lose>()?.PlaySound());
        // AnimCoin and AnimCoins have the same timing and differ only in spread: the second throws
        // the coins 12 percent further.
        lose.anim = AddAnimator(parts.Root, new AnimatorController("Lose")
            .State("Enter", enter)
            .State("Idle", IdleClip(stars: false))
            .State("Exit", ExitClip())
            .State("AnimCoin", CoinsClip("AnimCoin", mood.AmountY, 1f))
            .State("AnimCoins", CoinsClip("AnimCoins", mood.AmountY, 1.12f))
            .TransitionAtEnd("Enter", "Idle"));
        return parts.Root;
    }

    /// <summary>
    /// Sets only the fields that Win and Lose share through ResultScreen. The claim button, offer
    /// button and amount text have different field names in the two classes, so each builder must
    /// assign those itself.
    /// </summary>
    private static void Fill(ResultScreen screen, ResultParts parts)
    {
        screen.AnimCoinsHolder = parts.Coins;
        screen.coinHolder = parts.CoinHolder;
        screen.coinImage = parts.CoinImage;
        screen.disableAdsButton = parts.NoOffer;
        screen.text = parts.Headline;
        screen.getMoreText = parts.OfferText;
        screen.getMoreImage = parts.OfferFace;
        // Index 0 is the colour for the double offer and index 1 the one for the triple, so the
        // order must be kept.
        screen.color = [OfferDouble, OfferTriple];
        screen.replay = parts.Replay;
    }

    /// <summary>The twins' shared layout; <paramref name="content"/> adds the card's own middle.</summary>
    private static ResultParts ResultLayout(Mood mood, Action<Transform> content)
    {
        var root = ScreenRoot(mood.Name, out _);
        // Made first, so the rest of the screen lies over it. It covers the root and catches
        // presses, which keeps them from whatever is behind the result.
        Picture(Stretch("Dim", root.Transform), null, mood.Dim, catchPointer: true);
        // The centre is placed 130 above the card's top edge, so the headline follows cards of
        // different height: 110 + 220 + 130 = 460 for the win, and 150 + 310 + 130 = 590 for the
        // lose. The text here is only a starting value.
        var headline = Label(Place("Headline", root.Transform, new Vector2(1000, 200), new Vector2(0, mood.CardAt.Y + mood.CardSize.Y * 0.5f + 130)), "Smashed!", 140, mood.Headline, TextAnchor.Center, 14, mood.HeadlineOutline);
        headline.ShadowOffset = new Vector2(0, -14);

        var card = Place("Card", root.Transform, mood.CardSize, mood.CardAt);
        var drop = Stretch("Base", card.Transform);
        drop.AnchoredPosition = new Vector2(0, -18);
        Picture(drop, Sprite.RoundedRect(70), new Color(0.08f, 0.03f, 0.15f, 0.45f), catchPointer: true);
        // The card's colour is in the sprite, and the white tint leaves it unchanged. Another
        // panel sprite is therefore enough to recolour the card.
        var panel = Picture(Stretch("Panel", card.Transform), mood.Panel, Color.White, catchPointer: true);
        // Runs after the panel exists, so the added content lies over it, and before this method
        // returns, which BuildLose depends on to get its percentage text.
        content(card.Transform);

        var pill = Place("AmountPill", card.Transform, new Vector2(540, 140), new Vector2(0, mood.AmountY));
        Picture(pill, Sprite.RoundedRect(70), Shade);
        var amountRt = Stretch("Amount", pill.Transform);
        // Narrows the text from the pill's 540 to 340, and the shift of 70 on the next line makes
        // it span from -100 to 240. That leaves the left end free for the coin picture, which is
        // centred at -200, is 150 wide and so ends at -125.
        amountRt.SizeDelta = new Vector2(-200, 0);
        amountRt.AnchoredPosition = new Vector2(70, 0);
        var amount = Label(amountRt, "0", 104, Color.White, TextAnchor.Center, 9);

        // The coin beside the amount is where the coins fly: it and the coins sit in the card's
        // space with centre anchors, placed by local position.
        var coinRt = Place("CoinImage", card.Transform, new Vector2(150, 150));
        FollowLocalPosition.Put(coinRt, new Vector2(-200, mood.AmountY));
        coinRt.SceneObject.AddComponent<FollowLocalPosition>();
        var coinImage = IconPicture(coinRt, Icon.Coin);

        // Stretched over the card, so its centre is the card's centre. Positions of the coins
        // inside it can then be compared directly with that of the coin picture, a child of the
        // card.
        var holder = Stretch("Coins", card.Transform);
        var coins = new List<SceneObject?>();
        for (int i = 0; i < FLYING_COINS; i++)
        {
            // The name and number form the path that CoinsClip animates, and the list keeps the
            // coins in that same order.
            var c = Place("Coin" + i, holder.Transform, new Vector2(120, 120));
            FollowLocalPosition.Put(c, Vector2.Zero);
            c.SceneObject.AddComponent<FollowLocalPosition>();
            IconPicture(c, Icon.Coin);
            coins.Add(c.SceneObject);
        }
        holder.SceneObject.SetActive(false);

        // The offer's top edge is at -395 + 95 + 92 = -208. The lower of the two cards, the lose
        // one, ends at 150 - 310 = -160, and its shadow 18 further down, so 30 units remain for
        // the offer to throb in.
        var buttons = Place("Buttons", root.Transform, new Vector2(700, 420), new Vector2(0, -395));
        // The face starts white because Fill gives the screen this image together with the two
        // offer colours.
        var offer = KeyButton(buttons.Transform, "GetMore", new Vector2(640, 184), new Vector2(0, 95), Color.White, Color.FromHex("#C8C8C8"), new Color(0f, 0f, 0f, 0.35f), radius: 80);
        var adDisc = Place("AdDisc", offer.Transform, new Vector2(118, 118), new Vector2(34, 4), new Vector2(0, 0.5f));
        Picture(adDisc, Sprite.Circle, Color.White);
        IconPicture(Stretch("Icon", adDisc.Transform, 28), Icon.Play, Ink);
        var offerText = Label(Place("Text", offer.Transform, new Vector2(440, 140), new Vector2(60, 6)), "2x Coins", 84, Color.White, TextAnchor.Center, 9);

        // The disabled form: the same key in grey, no control, "No video".
        var none = Place("NoVideo", buttons.Transform, new Vector2(640, 184), new Vector2(0, 95));
        var noneBase = Stretch("Base", none.Transform);
        noneBase.AnchoredPosition = new Vector2(0, -14);
        Picture(noneBase, Sprite.RoundedRect(80), new Color(0.2f, 0.2f, 0.28f, 0.6f));
        Picture(Stretch("Face", none.Transform), Sprite.Gradient(Color.FromHex("#C9C9D6"), Color.FromHex("#9494A8"), 80), Color.White);
        var noneDisc = Place("AdDisc", none.Transform, new Vector2(118, 118), new Vector2(34, 4), new Vector2(0, 0.5f));
        Picture(noneDisc, Sprite.Circle, new Color(1f, 1f, 1f, 0.6f));
        IconPicture(Stretch("Icon", noneDisc.Transform, 28), Icon.Play, new Color(0.45f, 0.45f, 0.55f));
        Label(Place("Text", none.Transform, new Vector2(440, 140), new Vector2(60, 6)), "No video", 72, Color.FromHex("#F2F2F7"), TextAnchor.Center, 7, Color.FromHex("#5C5C70"));
        // It has the same size and place as GetMore, so one can stand in for the other without
        // moving anything. Being a separate node, it is not touched by the throb, which animates
        // GetMore alone.
        none.SceneObject.SetActive(false);

        var claim = KeyButton(buttons.Transform, "Claim", new Vector2(420, 136), new Vector2(0, -110), Color.White, Color.FromHex("#FFE2B0"), Color.FromHex("#C9A27A"), radius: 60);
        FillLabel(claim.Transform, "Text", "Claim", 72, Ink);
        claim.Button.IsMainControl = true;

        // Watch the run again (R does the same); small, under the claim, so it never takes its place.
        var replay = KeyButton(buttons.Transform, "Replay", new Vector2(300, 100), new Vector2(0, -270), Color.FromHex("#6FD0FF"), Color.FromHex("#2F8BEA"), new Color(0f, 0f, 0f, 0.35f), radius: 44);
        var replayIcon = Place("Icon", replay.Transform, new Vector2(60, 60), new Vector2(-95, 2));
        IconPicture(replayIcon, Icon.Play);
        Label(Place("Text", replay.Transform, new Vector2(190, 80), new Vector2(30, 2)), "Replay", 54, Color.White, TextAnchor.Center, 6);

        return new ResultParts
        {
            Root = root,
            Card = card,
            Panel = panel,
            Headline = headline,
            Amount = amount,
            CoinImage = coinImage,
            CoinHolder = holder.SceneObject,
            Coins = coins,
            Offer = offer.Button,
            OfferFace = offer.Face,
            OfferText = offerText,
            NoOffer = none.SceneObject,
            Claim = claim.Button,
            Replay = replay.Button,
        };
    }

    /// <summary>
    /// Paths are relative to the screen's root, and the empty path is the root itself, so its alpha
    /// fades the whole screen in. The stars are optional because only the win screen has those
    /// nodes.
    /// </summary>
    private static AnimationClip EnterClip(float length, bool stars)
    {
        // The parts arrive in turn: the headline overshoots to 1.15 and settles by 0.45 s, the
        // card is full size at 0.42 s, and the buttons grow from 0.3 s to 0.6 s. The repeated
        // early keys hold a part at its starting scale until its turn. GetMore is set to 1 so that
        // a scale left by another clip does not carry over.
        var clip = new AnimationClip("Enter", length)
            .Alpha("", K(0, 0), K(0.15f, 1))
            .UniformScale("Headline", K(0, 0), K(0.05f, 0), K(0.32f, 1.15f, Ease.OutQuad), K(0.45f, 1, Ease.InOutSine))
            .UniformScale("Card", K(0, 0.4f), K(0.05f, 0.4f), K(0.42f, 1, Ease.OutBack))
            .UniformScale("Buttons", K(0, 0), K(0.3f, 0), K(0.6f, 1, Ease.OutBack))
            .UniformScale("Buttons/GetMore", K(0, 1));
        if (stars)
        {
            for (int i = 0; i < 3; i++)
            {
                // The stars start at 0.3, 0.4 and 0.5 s, and the last is done at 0.7 s. A clip
                // with stars must be at least that long.
                float t = 0.3f + i * 0.1f;
                clip.UniformScale("Stars/Star" + i, K(0, 0), K(t, 0), K(t + 0.2f, 1, Ease.OutBack));
            }
        }
        return clip;
    }

    /// <summary>While the player decides, the advert offer throbs gently.</summary>
    private static AnimationClip IdleClip(bool stars)
    {
        // The last key falls on the clip's length and equals the first, so the loop has no jump.
        // For the stars it scales their parent, while Enter scales each star, so the two clips do
        // not write to the same scale.
        var clip = new AnimationClip("Idle", 1.4f, loop: true)
            .UniformScale("Buttons/GetMore", K(0, 1), K(0.7f, 1.07f, Ease.InOutSine), K(1.4f, 1, Ease.InOutSine));
        if (stars)
        {
            clip.UniformScale("Stars", K(0, 1), K(0.7f, 1.06f, Ease.InOutSine), K(1.4f, 1, Ease.InOutSine));
        }
        return clip;
    }

    /// <summary>
    /// The headline and buttons shrink to nothing by 0.3 s, but the card only to half size, so it
    /// is the root's fade, from 0.15 s to 0.4 s, that makes it disappear. The stars have no track
    /// here and go with that fade too.
    /// </summary>
    private static AnimationClip ExitClip() => new AnimationClip("Exit", 0.4f)
        .UniformScale("Card", K(0, 1), K(0.35f, 0.5f, Ease.InBack))
        .UniformScale("Headline", K(0, 1), K(0.3f, 0, Ease.InBack))
        .UniformScale("Buttons", K(0, 1), K(0.3f, 0, Ease.InBack))
        .Alpha("", K(0, 1), K(0.15f, 1), K(0.4f, 0));

    /// <summary>
    /// The claim: the six coins fountain out of the amount into an arc above it (wider by
    /// <paramref name="spread"/>, so the two lose states differ a little), then the flight back
    /// into the coin picture starts. The idle throb is stopped at rest.
    /// </summary>
    private static AnimationClip CoinsClip(string name, float amountY, float spread)
    {
        var clip = new AnimationClip(name, COIN_POP)
            .UniformScale("Buttons/GetMore", K(0, 1))
            .UniformScale("Stars", K(0, 1));
        for (int i = 0; i < FLYING_COINS; i++)
        {
            // Spreads the coins evenly from 165 down to 15 degrees, left to right. With six coins
            // the step is 150 / 5 = 30 degrees.
            float a = (165f - i * 150f / (FLYING_COINS - 1)) * MathF.PI / 180f;
            // The arc is an ellipse, 320 wide and 230 high from its centre on the amount. For the
            // win (amountY -30, spread 1), coin 0 at 165 degrees lands near x -309, y 30. The
            // spread scales height as well as width.
            float x = MathF.Cos(a) * 320f * spread, y = amountY + MathF.Sin(a) * 230f * spread;
            // Each coin leaves 0.025 s after the one before. The last starts at 0.125 s and
            // arrives at 0.405 s, just inside COIN_POP, so the final key can hold it in place.
            float t0 = i * 0.025f;
            string path = "Card/Coins/Coin" + i;
            clip.Position(path, K3(0, 0, amountY), K3(t0, 0, amountY), K3(t0 + 0.28f, x, y, Ease.OutBack), K3(COIN_POP, x, y))
                .UniformScale(path, K(0, 0.2f), K(t0, 0.2f), K(t0 + 0.22f, 1.2f, Ease.OutBack), K(COIN_POP, 1));
        }
        // Fires on the clip's last moment, when the coins are at rest in the arc. Looking up the
        // base class ResultScreen lets the same clip serve both Win and Lose.
        return clip.Event(COIN_POP, o => o.GetComponent<ResultScreen>()?.TweeningCoin());
    }
}
