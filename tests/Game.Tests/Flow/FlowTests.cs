/*
 * Plays the game's screens through the harness: boot, menu, ride, pause, results and adverts.
 * Settled is the common wait, used before acting on a screen and again after a move to another
 * one. Reach and Bring take a game to any of the places in At, and the back key test presses back
 * from there and checks the state, sound, vibration, time scale and gold. The tests set the
 * statue's toughness before Play, or between runs, to steer how a run ends.
 */
using GameTests.Run;

namespace GameTests.Flow;

/// <summary>The screen flow driven through the real screens, as a player meets it.</summary>
public class FlowTests
{
    private static GameManager GM => GameManager.Instance!;

    /// <summary>
    /// Being in the state isn't enough: the raycast object must also have gone inactive, and if it
    /// is null the wait goes on. Returns false when the time runs out, so callers have to assert
    /// the result.
    /// </summary>
    internal static bool Settled(GameHarness game, UIManager.UISTATE state, float seconds = 20f) =>
        game.RunUntil(() => game.UI.currState == state && game.UI.UIRaycast is { ActiveSelf: false }, seconds);

    [Fact]
    public void Boot_loads_the_seventeen_sounds_then_the_screens_and_enters_the_main_menu()
    {
        // The harness alone doesn't wait for the menu, so the loading state can still be seen
        // before the first frames run.
        using var game = new GameHarness();
        Assert.Equal(UIManager.UISTATE.LOADING, game.UI.currState);

        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));

        var sounds = SoundManager.ClipPaths.ToArray();
        Assert.Equal(17, sounds.Length);
        Assert.All(sounds, p => Assert.NotNull(game.Runtime.Resources.Load(p)));
        Assert.NotNull(game.UI.uiMainMenu);
        Assert.Equal(1, GM.currStage);
        Assert.Contains("setState - MAINMENU", game.LogLines.Messages(LogLevel.Info));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_loss_shows_the_damage_and_the_menu_reassembles_the_same_statue()
    {
        using var game = RunFixture.BootToMenu();
        var statue = GM.target!;
        // At 20 the statue outlasts the run, and the lose screen then reports exactly half the
        // damage.
        statue.toughness = 20;
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));

        game.UI.uiMainMenu!.Play();
        Assert.True(Settled(game, UIManager.UISTATE.LOSE, 60f));
        Assert.Equal("50%", game.UI.uiLose!.damageDonePercentage!.Value);
        Assert.Contains("Fail 1.0 game 1", game.Analytics.Events);

        game.UI.uiLose.Restart();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.Step(5);

        // The same object has to come back whole, not a fresh statue; a new one would pass the
        // intact check but fail this one.
        Assert.Same(statue, GM.target);
        Assert.True(statue.fracturedObject!.IsIntact);
        Assert.Equal((1, 2100), (game.UI.Level, game.UI.Gold));
    }

    /// <summary>Where the player is when the back key goes down.</summary>
    public enum At
    {
        Loading,
        Menu,
        QuitDialog,
        RidingFar,
        RidingNear,
        Paused,
        WinScreen,
        LoseScreen,
    }

    /// <summary>Boots the game and brings it to <paramref name="at"/> the way a player gets there.</summary>
    internal static GameHarness Reach(At at)
    {
        // Returned before any frame has run, as waiting for the menu would leave the loading state
        // behind.
        if (at == At.Loading)
        {
            return new GameHarness();
        }
        var game = RunFixture.BootToMenu();
        // The caller's using only begins once the game is returned, so a failed step on the way
        // has to dispose it here or it would leak into later tests.
        try
        {
            Bring(game, at);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        return game;
    }

    /// <summary>
    /// Starts from the settled menu, which is why At.Menu has no case of its own.
    /// </summary>
    private static void Bring(GameHarness game, At at)
    {
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        switch (at)
        {
            case At.QuitDialog:
                game.PressBack();
                Assert.True(Settled(game, UIManager.UISTATE.LEAVE));
                break;
            // Both places need a ride that is under way but not yet near the statue. A toughness
            // of 1000 keeps a win out of reach, since 20 already makes the run a loss.
            case At.RidingFar or At.Paused:
                GM.target!.toughness = 1000;
                game.UI.uiMainMenu!.Play();
                Assert.True(game.RunUntil(() => GM.isPlaying, 10f));
                game.Step(5);
                // Recording starts only near the statue, so this proves that the ride is still far
                // from it.
                Assert.False(game.UI.isRecording);
                if (at == At.Paused)
                {
                    game.UI.uiGameplay!.Pause();
                    Assert.Equal(UIManager.UISTATE.PAUSE, game.UI.currState);
                }
                break;
            case At.RidingNear:
                GM.target!.toughness = 1000;
                game.UI.uiMainMenu!.Play();
                Assert.True(game.RunUntil(() => game.UI.isRecording, 30f));
                // The near stretch is short. Without this check a crash in the same moment would
                // make the back key test pass for the wrong reason.
                Assert.True(GM.isPlaying, "the crash came before the back key could be tried near the statue");
                break;
            // The result screens as the stage controller opens them; whole runs to them are played elsewhere.
            case At.WinScreen:
                game.UI.Win();
                Assert.True(Settled(game, UIManager.UISTATE.WIN));
                break;
            case At.LoseScreen:
                game.UI.Lose();
                Assert.True(Settled(game, UIManager.UISTATE.LOSE));
                break;
        }
    }

    [Theory]
    [InlineData(At.Loading, UIManager.UISTATE.MAINMENU)]
    [InlineData(At.Menu, UIManager.UISTATE.LEAVE)]
    [InlineData(At.QuitDialog, UIManager.UISTATE.MAINMENU)]
    [InlineData(At.RidingFar, UIManager.UISTATE.PAUSE)]
    [InlineData(At.RidingNear, UIManager.UISTATE.GAMEPLAY)]
    [InlineData(At.Paused, UIManager.UISTATE.GAMEPLAY)]
    [InlineData(At.WinScreen, UIManager.UISTATE.MAINMENU)]
    [InlineData(At.LoseScreen, UIManager.UISTATE.MAINMENU)]
    public void The_back_key_does_what_each_screen_promises(At at, UIManager.UISTATE after)
    {
        using var game = Reach(at);
        var before = game.UI.currState;
        int gold = game.UI.Gold;
        var sfx = SoundManager.Instance!.audioSourceSFX!;
        // Cleared together with the vibration calls, so that whatever is found later was caused by
        // the back key and not by the way here.
        sfx.Clip = null;
        game.Vibration.Calls.Clear();
        // Relies on the SFX values being in the same order as ClipPaths: the number of ACCEPT is
        // used as the position in that list.
        var accept = game.Runtime.Resources.Load(SoundManager.ClipPaths.ElementAt((int)SoundManager.SFX.ACCEPT));

        game.PressBack();
        game.Step();

        switch (at)
        {
            case At.Loading:
                // Nothing to go back from: the boot goes on to the menu and the quit dialog never opens.
                Assert.Equal(UIManager.UISTATE.LOADING, game.UI.currState);
                Assert.True(Settled(game, after));
                Assert.DoesNotContain("setState - LEAVE", game.LogLines.Messages(LogLevel.Info));
                return;
            case At.RidingFar:
                // The pause is immediate, with the pause control's feedback.
                Assert.Equal((after, 0f), (game.UI.currState, Time.TimeScale));
                Assert.Equal([100L], game.Vibration.Calls);
                return;
            case At.RidingNear:
                game.Step(3);
                // The three frames may already contain the crash, so either still playing or a
                // recorded collision is accepted. What matters is that no pause opened and no
                // sound played.
                Assert.Equal((after, true), (game.UI.currState, GM.isPlaying || GM.recorder.collideAt >= 0));
                Assert.Null(sfx.Clip);
                return;
            case At.WinScreen or At.LoseScreen:
                // Back claims the plain payment: the coins fly, the gold is paid once, the menu returns.
                var screen = at == At.WinScreen ? (ResultScreen)game.UI.WinScreen! : game.UI.uiLose!;
                Assert.True(screen.IsClaiming);
                Assert.Same(accept, sfx.Clip);
                // Read before the coins are paid out, so that the final gold can be compared with
                // exactly one payment: paying twice would give gold + 2 * paid.
                int paid = screen.PendingCoins;
                Assert.True(Settled(game, after));
                Assert.Equal(gold + paid, game.UI.Gold);
                return;
        }
        // The menu, the quit dialog and the pause dialog leave through their transition, with a sound.
        Assert.Equal(before, game.UI.currState);
        Assert.Same(accept, sfx.Clip);
        Assert.True(Settled(game, after));
        if (at == At.Paused)
        {
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void Pausing_in_slow_motion_and_resuming_restores_that_time_scale_and_the_back_key_sleeps_near_the_statue()
    {
        using var game = RunFixture.BootToMenu();
        GM.target!.toughness = 1000;
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.UI.uiMainMenu!.Play();
        Assert.True(game.RunUntil(() => GM.isPlaying, 10f));
        game.Step(5);

        // Neither 0 nor 1, so that a resume which simply sets the normal speed is told apart from
        // one that restores the earlier value.
        Time.TimeScale = 0.5f;
        game.PressBack();
        game.Step();
        Assert.Equal((UIManager.UISTATE.PAUSE, 0f), (game.UI.currState, Time.TimeScale));
        game.UI.uiPause!.No();
        Assert.True(Settled(game, UIManager.UISTATE.GAMEPLAY));
        Assert.Equal(0.5f, Time.TimeScale);

        // Put back to normal speed for the rest of the ride, which has to come near the statue
        // within the 30 seconds allowed.
        Time.TimeScale = 1f;
        Assert.True(game.RunUntil(() => game.UI.isRecording, 30f));
        game.PressBack();
        game.Step(3);
        Assert.Equal(UIManager.UISTATE.GAMEPLAY, game.UI.currState);

        // Going to the background still pauses, however near the statue.
        game.SendApplicationPause(true);
        // Checked without a step in between: the pause has to be in place when the call returns.
        Assert.Equal(UIManager.UISTATE.PAUSE, game.UI.currState);
    }

    [Fact]
    public void The_win_screens_offer_alternates_after_a_plain_claim_and_an_interstitial_shows_on_the_fourth_offer()
    {
        using var game = RunFixture.BootToMenu();
        game.Adverts.LoadImmediately = true;
        // Finishes the load of the first interstitial by hand, so that one is ready before the
        // first win.
        game.Adverts.Interstitial.CompleteLoad();
        var offers = new List<string>();
        for (int result = 1; result <= 4; result++)
        {
            Assert.True(Settled(game, UIManager.UISTATE.MAINMENU, 30f));
            // Set again in each round, once the menu has settled and before Play, so that all four
            // runs are won.
            GM.target!.toughness = 1;
            game.UI.uiMainMenu!.Play();
            Assert.True(Settled(game, UIManager.UISTATE.WIN, 60f), $"result {result}: no win screen");
            offers.Add(game.UI.WinScreen!.getMoreText!.Value);
            game.UI.WinScreen.Claim();
        }

        Assert.Equal(["2x Coins", "3x Coins", "3x Coins", "3x Coins"], offers);
        // Repeats each interstitial as often as it was shown, so the sequence has one entry per
        // showing. One advert shown twice fails just as two adverts shown once do.
        Assert.Single(game.Adverts.Interstitials.SelectMany(i => Enumerable.Repeat(i, i.Shows)));
    }

    [Fact]
    public void A_watched_frenzy_advert_starts_a_frenzy_run_with_a_frenzy_face_and_its_intro()
    {
        using var game = RunFixture.BootToMenu();
        game.Adverts.LoadImmediately = true;
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        // The rewarded advert has to be loaded before the frenzy control is used; watching it to
        // the end is what then starts the run.
        game.Adverts.Rewarded.CompleteLoad();

        game.UI.uiMainMenu!.PlayFrenzy();
        game.Adverts.Rewarded.WatchToEnd();
        game.Step(2);

        Assert.Equal(GameManager.TUYUL_STATE.FRENZY, GM.tuyulState);
        Assert.Equal(UIManager.CONDITION.FRENZY, game.UI.currCondition);
        // The filter takes both spellings found in the event names, and the comparison also fixes
        // their order: the click first, then the reward.
        Assert.Equal(["Click Watch Rewarded Ads Frenzy", "Success Watch Rewarded Ads Frezy"], game.Analytics.Events.Where(e => e.Contains("Frenzy") || e.Contains("Frezy")));
        Assert.True(game.RunUntil(() => ResourcesManager.Instance!.camScript!.vfx.Any(v => v.ActiveSelf), 3f), "no intro effect");
        // Toughness is left alone here, so the frenzy run itself must break off every chunk within
        // the minute.
        Assert.True(game.RunUntil(() => GM.target!.fracturedObject!.Chunks.All(c => c.IsDetached), 60f), "the frenzy run did not win");
    }
}
