/*
 * Checks that screens assembled from prefabs or in code are wired, animated and clickable as the
 * game's scripts expect. A test creates its own `ScreenGame`, which boots a game and a canvas,
 * then loads one or more screens under that canvas and steps frames by hand. The wiring tests
 * mostly look at the built tree and its fields, while the behaviour tests play states, tap widgets
 * and compare positions, gold or visibility a set number of frames later. Time scale is shared
 * static state, so `ScreenGame` must be disposed to put it back to 1. Frame counts in the steps
 * are part of what is asserted, so changing a clip's length can fail a test here.
 */
using System.Collections;
using System.Reflection;

namespace GameTests.Screens;

/// <summary>
/// A booted game with the screen prefabs registered, a canvas, and the hub's input blocker
/// (hidden) so that dialogs have one to hide; the scene holds the hub alone, so each screen is looked at by itself.
/// </summary>
internal sealed class ScreenGame : IDisposable
{
    /// <summary>
    /// The order matters: the game must be running before anything is built, and `Load` parents to
    /// `Canvas`, so the canvas has to exist before the blocker is loaded.
    /// </summary>
    public ScreenGame()
    {
        Game = new GameHarness(scene: GameHarness.HubOnly);
        Canvas = ScreenPrefabs.BuildCanvas().Transform;
        Raycast = Load(ScreenPrefabs.RAYCAST);
        Raycast.SetActive(false);
        // Handing the blocker to the hub lets code that hides it through the hub act on the same
        // object the tests look at.
        Game.UI.UIRaycast = Raycast;
        Game.Step();
    }

    public GameHarness Game { get; }

    public Transform Canvas { get; }

    public SceneObject Raycast { get; }

    public SceneObject Load(string path) => SceneObject.Instantiate(Resources.Load<Prefab>(path)!, Canvas);

    /// <summary>
    /// A prefab without the component gives null in spite of the non-null return type, so the
    /// mistake shows up where the result is first used.
    /// </summary>
    public T Load<T>(string path)
        where T : Component => Load(path).GetComponent<T>()!;

    /// <summary>The screen objects that are built in code rather than loaded, by a short name; the rest by path.</summary>
    public Component Build(string what) => what switch
    {
        "loading" => ScreenPrefabs.BuildLoadingScreen(Canvas),
        "camcorder" => ScreenPrefabs.BuildCamcorderOverlay(Canvas),
        "frenzy" => ScreenPrefabs.BuildFrenzyBanner(Canvas),
        "crosspromo" => ScreenPrefabs.BuildCrossPromotion(Canvas),
        ScreenPrefabs.MAIN_MENU => Load<MainMenu>(what),
        ScreenPrefabs.GAMEPLAY => Load<Gameplay>(what),
        ScreenPrefabs.PAUSE => Load<Pause>(what),
        ScreenPrefabs.LEAVE => Load<Leave>(what),
        ScreenPrefabs.WIN => Load<Win>(what),
        ScreenPrefabs.LOSE => Load<Lose>(what),
        ScreenPrefabs.COIN_HOLDER => Load<Currency>(what),
        _ => throw new ArgumentException(what),
    };

    /// <summary>Lets the opening animation play out (on real time, so it also ends while the game is paused).</summary>
    public void Settle() => Game.Step(40);

    /// <summary>Presses and releases the pointer over a widget's middle on two frames, as a tap does.</summary>
    public void Tap(RectTransform rt)
    {
        // Taken once before the press, so both events land on the same point even if the widget
        // moves or scales during the frame between them.
        var at = rt.ScreenRect.Center;
        Game.Host.Input.PressPointer(at);
        Game.Step();
        Game.Host.Input.ReleasePointer(at);
        Game.Step();
    }

    public void Dispose()
    {
        // Tests set this static value to 0 to imitate a pause. Left there, it would outlive this
        // game and could freeze scaled time in a later test.
        Time.TimeScale = 1f;
        Game.Dispose();
    }
}

public sealed class ScreenPrefabWiringTests
{
    /// <summary>
    /// Each entry must be a name `Build` knows, since an unknown one throws `ArgumentException`.
    /// The wipe prefab has no case there and is loaded by path in its own test.
    /// </summary>
    public static TheoryData<string> Everything =>
    [
        ScreenPrefabs.MAIN_MENU, ScreenPrefabs.GAMEPLAY, ScreenPrefabs.PAUSE, ScreenPrefabs.LEAVE, ScreenPrefabs.WIN,
        ScreenPrefabs.LOSE, ScreenPrefabs.COIN_HOLDER, "loading", "camcorder", "frenzy", "crosspromo",
    ];

    /// <summary>
    /// Reflection walks the public instance fields, inherited ones included, so fields that the win
    /// and lose screens get from `ResultScreen` are covered too. A public field added to a
    /// component later is checked without touching this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Everything))]
    public void Every_public_field_of_the_component_is_filled_from_its_own_tree(string what)
    {
        using var s = new ScreenGame();
        var component = s.Build(what);
        var root = component.Transform;

        foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(component);
            // Only references can be left unwired in the sense meant here, so numbers, flags,
            // structs and strings are passed over whatever they hold.
            if (field.FieldType.IsValueType || field.FieldType == typeof(string))
            {
                continue;
            }
            Assert.True(value != null, $"{field.Name} is not set");
            if (value is IList list)
            {
                Assert.True(list.Count > 0, $"{field.Name} is empty");
                // Catches the same object wired twice: [a, a, b] has 2 distinct entries out of 3
                // and fails. Two null entries also fail here, before the null check below is
                // reached.
                Assert.True(list.Cast<object?>().Distinct().Count() == list.Count, $"{field.Name} repeats an entry");
                foreach (var entry in list)
                {
                    Assert.True(entry != null, $"{field.Name} has an empty entry");
                    AssertOwn(root, entry, field.Name);
                }
            }
            else
            {
                AssertOwn(root, value, field.Name);
            }
        }
    }

    /// <summary>
    /// These counts and the order of the pairs are fixed by position: the "on" icon must be entry 0
    /// and the "off" icon entry 1, as the list comparison is ordered.
    /// </summary>
    [Fact]
    public void The_twins_pay_through_six_coins_offer_two_tints_and_the_menu_switches_have_two_looks()
    {
        using var s = new ScreenGame();
        foreach (var screen in new ResultScreen[] { s.Load<Win>(ScreenPrefabs.WIN), s.Load<Lose>(ScreenPrefabs.LOSE) })
        {
            Assert.Equal(6, screen.AnimCoinsHolder.Count);
            // Sharing the holder as parent gives the coins one local coordinate space, which the
            // claim test relies on when it compares them with the coin picture.
            Assert.All(screen.AnimCoinsHolder, c => Assert.Same(screen.coinHolder!.Transform, c!.Transform.Parent));
            Assert.Equal(2, screen.color.Count);
            Assert.True(screen.multiText.Count >= 2);
        }
        var menu = s.Load<MainMenu>(ScreenPrefabs.MAIN_MENU);
        Assert.Equal([Sprite.ForIcon(Icon.SoundOn), Sprite.ForIcon(Icon.SoundOff)], menu.soundSprite);
        Assert.Equal([Sprite.ForIcon(Icon.VibrationOn), Sprite.ForIcon(Icon.VibrationOff)], menu.vibrateSprite);
        Assert.Equal(3, menu.textTransform.Count);
        Assert.Equal(3, menu.iconTransform.Count);
    }

    /// <summary>
    /// Names must match the controller's exactly. The listed states have to exist, but extra ones
    /// on the controller do not fail the test. The claim states here are the ones `Claims` plays
    /// later.
    /// </summary>
    public static TheoryData<string, string[]> States => new()
    {
        { ScreenPrefabs.MAIN_MENU, ["Enter", "Exit"] },
        { ScreenPrefabs.GAMEPLAY, ["Enter", "Exit"] },
        { ScreenPrefabs.PAUSE, ["Enter", "Exit"] },
        { ScreenPrefabs.LEAVE, ["Enter", "Exit"] },
        { ScreenPrefabs.WIN, ["Enter", "Idle", "Exit", "AnimCoins"] },
        { ScreenPrefabs.LOSE, ["Enter", "Exit", "AnimCoin", "AnimCoins"] },
        { ScreenPrefabs.COIN_HOLDER, ["Enter", "Exit", "GainCoin"] },
        { "loading", ["Enter", "Exit"] },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_screen_has_its_states_and_opens_with_Enter(string what, string[] states)
    {
        using var s = new ScreenGame();
        var anim = s.Build(what).GetComponent<Animator>()!;

        Assert.All(states, state => Assert.True(anim.Controller!.HasState(state), $"no state {state}"));
        // Read without stepping a frame, so "Enter" must be current as soon as the screen is
        // built.
        Assert.Equal("Enter", anim.CurrentState);
    }

    [Fact]
    public void The_frenzy_states_each_sweep_one_banner_by_and_then_hide_it()
    {
        using var s = new ScreenGame();
        var vfx = (VFXFrenzy)s.Build("frenzy");
        // Gives whatever plays at the start 60 frames to finish, so the loop begins with no banner
        // showing.
        s.Game.Step(60);
        Assert.All(vfx.frenzy, b => Assert.False(b.ActiveSelf));

        foreach (var (show, state, banner) in new (Action, string, int)[] { (vfx.FlyFrenzy, "Fly", 0), (vfx.HulkFrenzy, "Hulk", 1), (vfx.SuperSaiyaFrenzy, "SuperSaiya", 2) })
        {
            show();
            s.Game.Step(15);
            Assert.Equal(state, vfx.anim!.CurrentState);
            // Collects the indexes of the active banners and compares the whole list, so a second
            // visible banner fails as surely as a missing one. For "Hulk" the result must be
            // exactly [1].
            Assert.Equal([banner], vfx.frenzy.Select((b, i) => (b, i)).Where(p => p.b.ActiveSelf).Select(p => p.i));
            // The canvas is 1080 wide, so its middle is 540 and the range allows 240 to either
            // side. After 15 frames the banner must be passing the centre, and by frame 60 it must
            // be hidden.
            Assert.InRange(vfx.frenzy[banner].GetComponent<RectTransform>()!.CanvasRect.Center.X, 300f, 780f);
            s.Game.Step(45);
            Assert.All(vfx.frenzy, b => Assert.False(b.ActiveSelf));
        }
    }

    [Fact]
    public void The_camcorder_and_the_cross_promotion_wait_hidden_and_the_rec_dot_blinks()
    {
        using var s = new ScreenGame();
        var camcorder = (UICameraUlti)s.Build("camcorder");
        var promo = s.Build("crosspromo");
        Assert.False(camcorder.SceneObject.ActiveSelf);
        Assert.False(promo.SceneObject.ActiveSelf);
        Assert.Equal(FillMethod.Horizontal, camcorder.batteryFillImage!.FillMethod);

        camcorder.SceneObject.SetActive(true);
        var dot = camcorder.Transform.Find("RecDot")!.SceneObject.GetComponent<Image>()!;
        var alphas = new List<float>();
        // Samples the dot's alpha over 30 frames. A steady dot fails one of the two checks below:
        // stuck at 1 it has no value under 0.1, stuck at 0 none above 0.9.
        for (int i = 0; i < 30; i++)
        {
            s.Game.Step();
            alphas.Add(dot.Color.A);
        }
        Assert.Contains(alphas, a => a > 0.9f);
        Assert.Contains(alphas, a => a < 0.1f);
    }

    /// <summary>
    /// Accepts the screen's root itself or anything beneath it. Values that are neither a component
    /// nor a scene object, such as sprites, have no place in a tree and pass unchecked.
    /// </summary>
    private static void AssertOwn(Transform root, object value, string field)
    {
        var t = value switch
        {
            Component c => c.Transform,
            SceneObject o => o.Transform,
            _ => null,
        };
        if (t != null)
        {
            Assert.True(t == root || t.IsChildOf(root), $"{field} points outside the screen");
        }
    }
}

public sealed class ScreenPrefabBehaviourTests
{
    public static TheoryData<string, float> Dialogs => new()
    {
        // The pause dialog opens with the game's time standing still.
        { ScreenPrefabs.PAUSE, 0f },
        { ScreenPrefabs.LEAVE, 1f },
    };

    /// <summary>
    /// The time scale is set before loading, so the dialog opens under it from its first frame.
    /// With 0 the opening has to run on unscaled time, or the blocker would still be up after the
    /// 16 frames stepped here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_dialog_hides_the_input_blocker_once_it_has_opened(string path, float timeScale)
    {
        using var s = new ScreenGame();
        s.Raycast.SetActive(true);
        Time.TimeScale = timeScale;
        var anim = s.Load(path).GetComponent<Animator>()!;

        s.Game.Step();
        Assert.True(s.Raycast.ActiveSelf, "hidden before the dialog is open");
        s.Game.Step(15);
        Assert.False(s.Raycast.ActiveSelf);
        Assert.Equal("Enter", anim.CurrentState);
    }

    /// <summary>
    /// The exit plays with time scale 0, so it too must run on unscaled time to hide the panel
    /// within 15 frames. No frame is stepped after reactivation, so switching the object on must by
    /// itself return the animator from "Exit" to "Enter".
    /// </summary>
    [Fact]
    public void The_in_run_panel_leaves_by_hiding_itself_even_while_paused_so_that_it_enters_again()
    {
        using var s = new ScreenGame();
        var panel = s.Load<Gameplay>(ScreenPrefabs.GAMEPLAY);
        s.Settle();

        panel.anim!.Play("Exit");
        Time.TimeScale = 0f;
        s.Game.Step(15);
        Assert.False(panel.SceneObject.ActiveSelf);

        Time.TimeScale = 1f;
        panel.SceneObject.SetActive(true);
        Assert.Equal("Enter", panel.anim.CurrentState);
    }

    public static TheoryData<string, string> Claims => new()
    {
        { ScreenPrefabs.WIN, "AnimCoins" },
        { ScreenPrefabs.LOSE, "AnimCoin" },
        { ScreenPrefabs.LOSE, "AnimCoins" },
    };

    /// <summary>
    /// Follows a claim through two phases told apart by the animator: enabled while the clip pops
    /// the coins out, disabled once the flight has taken over their positions.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_state_pops_the_coins_out_then_flies_them_into_the_coin_picture_and_pays(string path, string state)
    {
        using var s = new ScreenGame();
        // The flight's end asks the stage controller for the delayed hand-back.
        new SceneObject("GameManager").AddComponent<GameManager>();
        var screen = s.Load(path).GetComponent<ResultScreen>()!;
        s.Settle();
        var target = screen.coinImage!.RectTransform;

        // Equal local positions are the same place: the flight's tween lands the coins on the picture.
        screen.coinHolder!.SetActive(true);
        // The first coin is put on the picture to compare the two in canvas units. It is left
        // there, so the claim clip has to move it away again for the 100-unit check below to pass.
        var probe = screen.AnimCoinsHolder[0]!;
        probe.Transform.LocalPosition = screen.coinImage.Transform.LocalPosition;
        s.Game.Step();
        AssertNear(target.CanvasRect.Center, Rect(probe).CanvasRect.Center, 0.5f);

        int gold = s.Game.UI.Gold;
        Claim(screen, state);
        Assert.Equal(state, screen.anim!.CurrentState);
        s.Game.Step(3);
        Assert.All(screen.AnimCoinsHolder, c => Assert.True(c!.ActiveInHierarchy));
        Assert.True(screen.anim.Enabled, "the flight started before the coins had popped out");

        float[] Distances() => [.. screen.AnimCoinsHolder.Select(c => Vector2.Distance(Rect(c!).CanvasRect.Center, target.CanvasRect.Center))];
        var popped = Distances();
        // Distances are measured before each step, so when the animator switches off, `popped`
        // holds the last positions of the pop-out phase and not the first of the flight. The limit
        // of 30 frames keeps a flight that does not start from looping forever.
        for (int frame = 0; frame < 30 && screen.anim.Enabled; frame++)
        {
            popped = Distances();
            s.Game.Step();
        }
        Assert.False(screen.anim.Enabled, "the claim state never started the flight");
        Assert.All(popped, d => Assert.True(d > 100f, "a coin popped out onto the coin picture, leaving it nothing to fly"));

        s.Game.Step(2);
        var nearer = screen.AnimCoinsHolder.Select(c => Vector2.Distance(Rect(c!).CanvasRect.Center, target.CanvasRect.Center)).ToArray();
        // Zipping pairs each coin with its own earlier distance, so one coin moving away fails
        // even if the others close in.
        Assert.All(popped.Zip(nearer), p => Assert.True(p.Second < p.First, "a coin is not flying to the coin picture"));

        s.Game.Step(4);
        // Six frames after the flight began the gold must have risen by the full pending amount:
        // 1000 with 50 pending must read 1050.
        Assert.Equal(gold + screen.PendingCoins, s.Game.UI.Gold);
        Assert.Empty(s.Game.Errors);
    }

    /// <summary>
    /// Using `nameof` makes a renamed field a compile error here, although the test looks it up by
    /// string.
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { ScreenPrefabs.MAIN_MENU, nameof(MainMenu.play) },
        { ScreenPrefabs.MAIN_MENU, nameof(MainMenu.frenzy) },
        { ScreenPrefabs.MAIN_MENU, nameof(MainMenu.sound) },
        { ScreenPrefabs.MAIN_MENU, nameof(MainMenu.vibrate) },
        { ScreenPrefabs.MAIN_MENU, nameof(MainMenu.PowerButton) },
        { ScreenPrefabs.MAIN_MENU, nameof(MainMenu.DistanceButton) },
        { ScreenPrefabs.MAIN_MENU, nameof(MainMenu.GoldButton) },
        { ScreenPrefabs.GAMEPLAY, nameof(Gameplay.pause) },
        { ScreenPrefabs.PAUSE, nameof(Pause.yes) },
        { ScreenPrefabs.PAUSE, nameof(Pause.no) },
        { ScreenPrefabs.LEAVE, nameof(Leave.yes) },
        { ScreenPrefabs.LEAVE, nameof(Leave.no) },
        { ScreenPrefabs.WIN, nameof(Win.claim) },
        { ScreenPrefabs.WIN, nameof(Win.getMore) },
        { ScreenPrefabs.LOSE, nameof(Lose.restart) },
        { ScreenPrefabs.LOSE, nameof(Lose.adsClaim) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_tap_reaches_each_control_unless_the_blocker_is_up(string path, string field)
    {
        using var s = new ScreenGame();
        var screen = s.Load(path);
        // `Single` throws if no component on the screen has a public field of this name, or if
        // more than one does, so a button cannot be picked by accident.
        var component = screen.GetComponents<Component>().Single(c => c.GetType().GetField(field) != null);
        var button = (Button)component.GetType().GetField(field)!.GetValue(component)!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The tap point comes from the button's current rectangle, so the opening animation has to
        // finish before it is read.
        s.Settle();

        // The hub puts its blocker last, over every screen.
        s.Raycast.Transform.SetAsLastSibling();
        s.Raycast.SetActive(true);
        s.Tap(button.RectTransform);
        Assert.Equal(0, clicks);

        s.Raycast.SetActive(false);
        s.Tap(button.RectTransform);
        Assert.Equal(1, clicks);
        Assert.Empty(s.Game.Errors);
    }

    /// <summary>
    /// The colour after settling is the baseline. `Interactable` is changed directly, without
    /// touching gold, and the colour is read only after frames have run: two within the tap, then
    /// one after switching back.
    /// </summary>
    [Fact]
    public void An_unaffordable_card_takes_no_tap_and_shows_its_price_in_red()
    {
        using var s = new ScreenGame();
        var menu = s.Load<MainMenu>(ScreenPrefabs.MAIN_MENU);
        int clicks = 0;
        menu.PowerButton!.OnClick.AddListener(() => clicks++);
        s.Settle();
        var white = menu.PricePower!.Color;

        menu.PowerButton.Interactable = false;
        s.Tap(menu.PowerButton.RectTransform);

        Assert.Equal(0, clicks);
        Assert.NotEqual(white, menu.PricePower.Color);
        Assert.True(menu.PricePower.Color.R > menu.PricePower.Color.G, "the price is not reddened");
        menu.PowerButton.Interactable = true;
        s.Game.Step();
        Assert.Equal(white, menu.PricePower.Color);
    }

    [Fact]
    public void The_shop_is_built_at_the_rest_scales_the_menu_resets_to_and_shows_only_numbers_in_its_level_labels()
    {
        using var s = new ScreenGame();
        var menu = s.Load<MainMenu>(ScreenPrefabs.MAIN_MENU);
        // `ToArray` takes the scales now. Left lazy, the query would run after `SetScale` and
        // compare the new values with themselves.
        var built = menu.textTransform.Concat(menu.iconTransform).Select(t => t!.LocalScale).ToArray();

        menu.SetScale();

        Assert.Equal(built.Select(v => (v.X, v.Y)), menu.textTransform.Concat(menu.iconTransform).Select(t => (t!.LocalScale.X, t.LocalScale.Y)));
        menu.SetShop();
        // The pattern wants one or more digits and nothing else, so an empty label, "Lv 3" or
        // "1,000" fails.
        Assert.All(new[] { menu.levelPower, menu.levelDistance, menu.levelGold, menu.PricePower, menu.PriceDistance, menu.PriceGold },
            t => Assert.Matches("^[0-9]+$", t!.Value));
    }

    public static TheoryData<float, bool> WipePositions => new()
    {
        { 0f, true },
        // Still covering on the last stretch of the eased way in and the first of the way out.
        { -650f, true },
        { 650f, true },
        { -1300f, false },
        { -1800f, false },
        { 1800f, false },
    };

    [Theory]
    [MemberData(nameof(WipePositions))]
    public void The_wipe_covers_the_screen_near_0_and_is_wholly_off_it_where_the_replay_parks_it(float y, bool covers)
    {
        using var s = new ScreenGame();
        var wipe = s.Load(ScreenPrefabs.TRANSITION);
        var rt = wipe.GetComponent<RectTransform>()!;
        Assert.Equal(ScreenPrefabs.WipeRest, rt.AnchoredPosition);

        rt.AnchoredPosition = new Vector2(0, y);
        s.Game.Step();
        var pictures = wipe.GetComponentsInChildren<Graphic>().Select(g => g.RectTransform.CanvasRect).ToArray();
        // Merges the pictures into one bounding box by taking the lowest minimum and highest
        // maximum: spans 0 to 1000 and 900 to 2000 give 0 to 2000. `Engine.Rect` is written in
        // full because plain `Rect` names a helper method in this class.
        var all = pictures.Aggregate((a, b) => Engine.Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));

        if (covers)
        {
            Assert.True(all.X <= 0 && all.Y <= 0 && all.XMax >= 1080 && all.YMax >= 1920, $"leaves a gap: {all}");
        }
        else
        {
            // The wipe moves vertically, so being off screen means lying wholly below 0 or wholly
            // above the canvas height of 1920.
            Assert.True(all.YMax <= 0 || all.Y >= 1920, $"shows on screen: {all}");
        }
        // Nothing may be hit at the middle of the screen, even where the wipe covers it, so its
        // pictures must not take pointer input.
        Assert.Null(WidgetSystem.Of(s.Game.Runtime).Raycast(new Vector2(s.Game.Runtime.ScreenWidth / 2f, s.Game.Runtime.ScreenHeight / 2f)));
    }

    [Fact]
    public void The_loading_screen_fades_out_on_Exit()
    {
        using var s = new ScreenGame();
        var loading = (Loading)s.Build("loading");
        var group = loading.GetComponent<CanvasGroup>()!;
        s.Game.Step(10);
        Assert.Equal(1f, group.Alpha);

        loading.GetComponent<Animator>()!.Play("Exit");
        // Six frames in, the fade must be partly done, which rules out a sudden cut. By frame 14
        // alpha must be exactly 0.
        s.Game.Step(6);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        s.Game.Step(8);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// Starts the claim through the screen's own method, not by playing the state. Win has one way,
    /// so its state name is ignored, while Lose reaches "AnimCoin" by `Restart` and "AnimCoins" by
    /// `Claim`. The caller then checks that the expected state is current.
    /// </summary>
    private static void Claim(ResultScreen screen, string state)
    {
        switch (screen, state)
        {
            case (Win win, _):
                win.Claim();
                break;
            case (Lose lose, "AnimCoin"):
                lose.Restart();
                break;
            case (Lose lose, _):
                lose.Claim();
                break;
        }
    }

    private static RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>()!;

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");
}
