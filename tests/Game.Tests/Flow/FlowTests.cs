using GameTests.Run;

namespace GameTests.Flow;

/// <summary>The screen flow driven through the real screens, as a player meets it.</summary>
public class FlowTests
{
    private static GameManager GM => GameManager.Instance!;

    private static bool Settled(GameHarness game, UIManager.UISTATE state, float seconds = 20f) =>
        game.RunUntil(() => game.UI.currState == state && game.UI.UIRaycast is { ActiveSelf: false }, seconds);

    [Fact]
    public void Boot_loads_the_seventeen_sounds_then_the_screens_and_enters_the_main_menu()
    {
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
        statue.toughness = 20;
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));

        game.UI.uiMainMenu!.Play();
        Assert.True(Settled(game, UIManager.UISTATE.LOSE, 60f));
        Assert.Equal("50%", game.UI.uiLose!.damageDonePercentage!.Value);
        Assert.Contains("Fail 1.0 game 1", game.Analytics.Events);

        game.UI.uiLose.Restart();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.Step(5);

        Assert.Same(statue, GM.target);
        Assert.True(statue.fracturedObject!.IsIntact);
        Assert.Equal((1, 2100), (game.UI.Level, game.UI.Gold));
    }

    [Theory]
    [InlineData(UIManager.UISTATE.MAINMENU, UIManager.UISTATE.LEAVE)]
    [InlineData(UIManager.UISTATE.LEAVE, UIManager.UISTATE.MAINMENU)]
    public void The_back_key_moves_between_the_menu_and_the_quit_dialog(UIManager.UISTATE from, UIManager.UISTATE to)
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        if (from == UIManager.UISTATE.LEAVE)
        {
            game.PressBack();
            Assert.True(Settled(game, UIManager.UISTATE.LEAVE));
        }

        game.PressBack();

        Assert.True(Settled(game, to));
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

        Time.TimeScale = 0.5f;
        game.PressBack();
        game.Step();
        Assert.Equal((UIManager.UISTATE.PAUSE, 0f), (game.UI.currState, Time.TimeScale));
        game.UI.uiPause!.No();
        Assert.True(Settled(game, UIManager.UISTATE.GAMEPLAY));
        Assert.Equal(0.5f, Time.TimeScale);

        Time.TimeScale = 1f;
        Assert.True(game.RunUntil(() => game.UI.isRecording, 30f));
        game.PressBack();
        game.Step(3);
        Assert.Equal(UIManager.UISTATE.GAMEPLAY, game.UI.currState);

        // Going to the background still pauses, however near the statue.
        game.SendApplicationPause(true);
        Assert.Equal(UIManager.UISTATE.PAUSE, game.UI.currState);
    }

    [Fact]
    public void The_win_screens_offer_alternates_after_a_plain_claim_and_an_interstitial_shows_on_the_fourth_offer()
    {
        using var game = RunFixture.BootToMenu();
        game.Adverts.LoadImmediately = true;
        game.Adverts.Interstitial.CompleteLoad();
        var offers = new List<string>();
        for (int result = 1; result <= 4; result++)
        {
            Assert.True(Settled(game, UIManager.UISTATE.MAINMENU, 30f));
            GM.target!.toughness = 1;
            game.UI.uiMainMenu!.Play();
            Assert.True(Settled(game, UIManager.UISTATE.WIN, 60f), $"result {result}: no win screen");
            offers.Add(game.UI.WinScreen!.getMoreText!.Value);
            game.UI.WinScreen.Claim();
        }

        Assert.Equal(["2x Coins", "3x Coins", "3x Coins", "3x Coins"], offers);
        Assert.Single(game.Adverts.Interstitials.SelectMany(i => Enumerable.Repeat(i, i.Shows)));
    }

    [Fact]
    public void A_watched_frenzy_advert_starts_a_frenzy_run_with_a_frenzy_face_and_its_intro()
    {
        using var game = RunFixture.BootToMenu();
        game.Adverts.LoadImmediately = true;
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.Adverts.Rewarded.CompleteLoad();

        game.UI.uiMainMenu!.PlayFrenzy();
        game.Adverts.Rewarded.WatchToEnd();
        game.Step(2);

        Assert.Equal(GameManager.TUYUL_STATE.FRENZY, GM.tuyulState);
        Assert.Equal(UIManager.CONDITION.FRENZY, game.UI.currCondition);
        Assert.Equal(["Click Watch Rewarded Ads Frenzy", "Success Watch Rewarded Ads Frezy"], game.Analytics.Events.Where(e => e.Contains("Frenzy") || e.Contains("Frezy")));
        Assert.True(game.RunUntil(() => ResourcesManager.Instance!.camScript!.vfx.Any(v => v.ActiveSelf), 3f), "no intro effect");
        Assert.True(game.RunUntil(() => GM.target!.fracturedObject!.Chunks.All(c => c.IsDetached), 60f), "the frenzy run did not win");
    }
}
