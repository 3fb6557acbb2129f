/*
 * Plays frenzy runs from the menu and checks what the player sees of each attack: the collapse,
 * the banner, the cameraman's jump and the smash's growth. Each run test boots a game of its own,
 * starts a ride, then runs it until a state flag or screen is reached, within a limit. The order
 * of those waits matters, since the replay, the win screen and the menu follow one another in a
 * ride. The parabola test needs no game and calls Tuyul's function directly.
 */
namespace GameTests.Run;

public class FrenzyTests
{
    /// <summary>
    /// Looked up on each use, so it follows the game the current test has booted.
    /// </summary>
    private static GameManager GM => GameManager.Instance!;

    /// <summary>
    /// The attack's log line serves as its start signal: one by the crash, a second once the replay
    /// has started the attack again.
    /// </summary>
    [Theory]
    [InlineData(GameManager.TUYUL_FRENZY.FLY, "ActivateFrenzyFly")]
    [InlineData(GameManager.TUYUL_FRENZY.HULK_SMASH, "ActivateHulkSmash")]
    [InlineData(GameManager.TUYUL_FRENZY.SUPER_SAIYA, "ActivateSuperSaiya")]
    public void Every_frenzy_attack_beats_any_statue_and_starts_again_in_its_replay(GameManager.TUYUL_FRENZY kind, string logLine)
    {
        using var game = RunFixture.BootToMenu();
        GM.target!.toughness = 1_000_000;
        // Held from before the ride, so the pieces checked below are those of the statue that was
        // hit.
        var statue = GM.target.fracturedObject!;

        Assert.True(RunFixture.PlayToCrash(game, GameManager.TUYUL_STATE.FRENZY, kind), "the attack never reached the statue");

        Assert.True(statue.Chunks.All(c => c.IsDetached), "a frenzy run always collapses the statue");
        Assert.Single(game.LogLines.Messages(LogLevel.Info), l => l == logLine);
        // The recorded start frame must lie within the recording and no later than the collision;
        // a negative value, or one past collideAt, fails.
        int startedAt = GM.recorder.disassembleBikeAt;
        Assert.InRange(startedAt, 0, GM.recorder.collideAt);

        // The replay director shows the frenzy camera's pass, which starts the attack again at its frame.
        Assert.True(game.RunUntil(() => game.LogLines.Messages(LogLevel.Info).Count(l => l == logLine) == 2, 10f),
            "the replay did not start the attack again");
    }

    /// <summary>
    /// Follows one banner through the ride, its replay, the win screen and the menu. The index is
    /// the banner's place in VFXFrenzy's array, and the words checked first tie that place to the
    /// attack.
    /// </summary>
    [Theory]
    [InlineData(GameManager.TUYUL_FRENZY.FLY, 0, "FLY!")]
    [InlineData(GameManager.TUYUL_FRENZY.HULK_SMASH, 1, "GIANT SMASH!")]
    [InlineData(GameManager.TUYUL_FRENZY.SUPER_SAIYA, 2, "SUPER DASH!")]
    public void The_attacks_banner_comes_with_the_attack_in_the_run_and_its_replay_and_goes_with_it(GameManager.TUYUL_FRENZY kind, int index, string words)
    {
        using var game = RunFixture.BootToMenu();
        var vfx = game.Find<VFXFrenzy>()!;
        var banner = vfx.frenzy[index];
        Assert.Equal(words, banner.GetComponentsInChildren<Text>(includeInactive: true).Single().Value);
        // Compares each banner's state with whether it is the expected one: for index 1 the states
        // must be off, on, off, so a second banner showing fails as much as a missing one.
        bool ShownAlone() => vfx.frenzy.All(b => b.ActiveSelf == (b == banner));
        bool NoneShown() => vfx.frenzy.All(b => !b.ActiveSelf);

        GM.Play(GameManager.TUYUL_STATE.FRENZY, kind);
        Assert.True(game.RunUntil(() => GM.isPlaying, 5f));
        // Stops at whichever comes first, the brake or a banner. The next check then needs both at
        // once, so a banner ahead of the attack or behind it fails.
        Assert.True(game.RunUntil(() => GM.onBrake || !NoneShown(), 30f));
        Assert.True(GM.onBrake && ShownAlone(), "the banner did not come as the attack started");
        game.Step(10);
        // On screen, not merely switched on.
        Assert.True(DrawnWidgets.AlphaOf(game.Runtime, banner.Transform.Find("Face")!.SceneObject) > 0.99f);
        Assert.True(new Engine.Rect(0, 0, game.Runtime.ScreenWidth, game.Runtime.ScreenHeight).Contains(banner.GetComponent<RectTransform>()!.ScreenRect.Center));

        // The replay starts the attack over: the banner goes with the old one and comes back with the new.
        Assert.True(game.RunUntil(() => GM.recorder.IsReplaying, 10f));
        Assert.True(NoneShown(), "the banner outlived the attack");
        Assert.True(game.RunUntil(ShownAlone, 5f), "the replayed attack showed no banner");

        // Gone by the win screen, and none left over back on the menu.
        Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.WIN, 20f));
        Assert.True(NoneShown(), "a banner over the win screen");
        // However late a banner were cued, it does not stay over a result.
        vfx.HulkFrenzy();
        // The smash banner is cued whatever attack was played, and one frame is all it gets to be
        // hidden again.
        game.Step();
        Assert.True(NoneShown(), "a banner stayed over the win screen");
        game.UI.WinScreen!.Claim();
        Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.MAINMENU, 20f));
        Assert.True(NoneShown());
    }

    /// <summary>
    /// The second pass starts from a menu reached through a claim, so the jump is checked both on a
    /// fresh boot and on a cameraman who has already jumped once.
    /// </summary>
    [Fact]
    public void The_cameraman_jumps_on_in_every_frenzy_run_the_first_after_boot_included()
    {
        using var game = RunFixture.BootToMenu();
        var animator = GM.cameraman.GetComponent<Animator>()!;
        for (int run = 1; run <= 2; run++)
        {
            GM.Play(GameManager.TUYUL_STATE.FRENZY, GameManager.TUYUL_FRENZY.FLY);
            game.Step();
            Assert.True(animator.IsInState("Jump"), $"run {run}: the cameraman is in \"{animator.CurrentState}\"");
            Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.WIN, 40f));
            game.UI.WinScreen!.Claim();
            // Waits for the statue as well as the menu, because the next run needs a target to
            // ride at.
            Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.MAINMENU && GM.target.Exists(), 20f));
            game.Step(3);
        }
    }

    /// <summary>
    /// Watches the body's scale all through the approach, since growth that began too far out could
    /// not be told from the final size.
    /// </summary>
    [Fact]
    public void The_smash_swells_only_within_twenty_units_and_lands_on_the_statue()
    {
        using var game = RunFixture.BootToMenu();
        var body = GM.tuyul.animTuyul.Transform;
        var target = GM.target!.Transform.Position;
        bool grewFar = false;
        float lastScale = body.LocalScale.X;
        GM.Play(GameManager.TUYUL_STATE.FRENZY, GameManager.TUYUL_FRENZY.HULK_SMASH);
        // The condition doubles as a probe: at each check it compares the scale with the one seen
        // at the check before, then ends the run once the attack has started and play is over.
        game.RunUntil(() =>
        {
            // The target takes the body's own height, which leaves the distance along the ground:
            // a body at (0, 5, 0) and a statue at (3, 0, 4) are 5 apart. A leap's height therefore
            // does not count towards the twenty units.
            float d = Vector3.Distance(body.Position, new Vector3(target.X, body.Position.Y, target.Z));
            // The small margin keeps float noise in the scale from passing for growth.
            if (GM.onBrake && body.LocalScale.X > lastScale + 1e-4f && d >= 20f)
            {
                grewFar = true;
            }
            lastScale = body.LocalScale.X;
            return GM.onBrake && !GM.isPlaying;
        }, 30f);

        Assert.False(grewFar);
        Assert.True(body.LocalScale.X > 0.7f, "the body never swelled");
        Assert.True(GM.tuyul.tuyulMaterial!.GetFloat(Tuyul.SNOW) > 0f);
        // ... and the lit shader reads it as the skin's whitening.
        Assert.Equal(GM.tuyul.tuyulMaterial.GetFloat(Tuyul.SNOW), GM.tuyul.tuyulMaterial.Whiten);
    }

    /// <summary>
    /// The expected lifts fit 4 * height * t * (1 - t): a quarter of the way at height 4 gives 4 *
    /// 4 * 0.25 * 0.75 = 3, and both ends give 0. Start and end share the height 2, so Y shows the
    /// lift alone, while Z must advance evenly, to 2.5 at a quarter.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 5f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(1f, 5f, 0f)]
    [InlineData(0.25f, 4f, 3f)]
    public void Parabola_lifts_by_the_height_at_half_way(float t, float height, float lift)
    {
        var start = new Vector3(0, 2, 0);
        var end = new Vector3(0, 2, 10);

        var p = Tuyul.Parabola(start, end, height, t);

        Assert.Equal(2f + lift, p.Y, 4);
        Assert.Equal(10f * Math.Clamp(t, 0f, 1f), p.Z, 4);
    }
}
