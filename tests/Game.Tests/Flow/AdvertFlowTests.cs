/*
 * Drives adverts through the game's screens: what a rewarded offer pays, when the interstitial
 * shows, and who receives the back key, Enter and Space while an advert is up. The first tests use
 * fake adverts whose events are raised by hand on another thread; the desktop tests use
 * DesktopAdvertGame, with a simulated network on a clock they move. In both, an advert's event
 * takes effect in a later game.Step, so the order is to open the screen, press, raise or settle
 * the event, step, and then assert.
 */
using GameTests.Adverts;
using GameTests.Run;
using static GameTests.Flow.FlowTests;

namespace GameTests.Flow;

/// <summary>The adverts as the screens use them: the rewarded offers, the interstitial, and the back key over an advert.</summary>
public class AdvertFlowTests
{
    /// <summary>
    /// Looked up on each use, because a new runtime resets the game's singletons and a kept
    /// reference would belong to an earlier game.
    /// </summary>
    private static GameManager GM => GameManager.Instance!;

    public enum Offer
    {
        MenuFrenzy,
        WinMultiplier,
        LoseMultiplier,
    }

    /// <summary>
    /// The menu after boot, or a result screen opened by the hub's own hand-over (the ride itself is
    /// covered elsewhere), with a rewarded advert loaded.
    /// </summary>
    private static GameHarness OpenWithRewardedLoaded(Offer offer)
    {
        var game = RunFixture.BootToMenu();
        try
        {
            Open(game, offer);
        }
        catch
        {
            // The caller's using has not received the game yet, so a failed opening must dispose
            // it here, or its runtime would still be running when the next test starts one.
            game.Dispose();
            throw;
        }
        return game;
    }

    private static void Open(GameHarness game, Offer offer)
    {
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.Adverts.LoadImmediately = true;
        if (offer == Offer.MenuFrenzy)
        {
            // On the menu the pending load is finished by hand; for the result screens
            // LoadImmediately is enough to have an advert loaded once they settle.
            game.Adverts.Rewarded.CompleteLoad();
        }
        else if (offer == Offer.WinMultiplier)
        {
            game.UI.Win();
            Assert.True(Settled(game, UIManager.UISTATE.WIN));
        }
        else if (offer == Offer.LoseMultiplier)
        {
            game.UI.Lose();
            Assert.True(Settled(game, UIManager.UISTATE.LOSE));
        }
        Assert.True(game.Adverts.Rewarded.IsLoadedNow);
    }

    private static void PressOffer(GameHarness game, Offer offer)
    {
        switch (offer)
        {
            case Offer.MenuFrenzy:
                game.UI.uiMainMenu!.PlayFrenzy();
                break;
            case Offer.WinMultiplier:
                game.UI.WinScreen!.GetMore();
                break;
            default:
                game.UI.uiLose!.ClaimAds();
                break;
        }
        // Summed over all the rewarded adverts of the fake, so the press must have shown exactly
        // one, whichever object it was.
        Assert.Equal(1, game.Adverts.Rewardeds.Sum(r => r.Shows));
    }

    /// <summary>
    /// Leaves out the clicks and other events, and keeps the order in which the outcomes were
    /// recorded.
    /// </summary>
    private static string[] Outcomes(GameHarness game) =>
        game.Analytics.Events.Where(e => e.StartsWith("Success ", StringComparison.Ordinal) || e.StartsWith("Failed ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The outcome texts are matched letter for letter against the recorded events. The result
    /// screens hold 1100 coins here, so a watched advert gives 2200.
    /// </summary>
    [Theory]
    [InlineData(Offer.MenuFrenzy, true, "Success Watch Rewarded Ads Frezy")]
    [InlineData(Offer.MenuFrenzy, false, "Failed Watch Rewarded Ads Frezy")]
    [InlineData(Offer.WinMultiplier, true, "Success Watch Rewarded Ads Double Coin 2200")]
    [InlineData(Offer.WinMultiplier, false, "Failed Watch Rewarded Ads on Win")]
    [InlineData(Offer.LoseMultiplier, true, "Success Watch Rewarded Ads Double Coin 2200")]
    [InlineData(Offer.LoseMultiplier, false, "Failed Watch Rewarded Ads on Lose")]
    public void A_rewarded_advert_closed_on_another_thread_calls_back_once_on_the_main_thread_in_the_next_frame(Offer offer, bool watched, string outcome)
    {
        using var game = OpenWithRewardedLoaded(offer);
        var state = game.UI.currState;
        PressOffer(game, offer);
        var shown = game.Adverts.Rewarded;

        FakeAdverts.RaiseOnOtherThread(watched ? shown.WatchToEnd : shown.Close);

        // The service's thread has finished: had it called back itself, the outcome would be here.
        Assert.Empty(Outcomes(game));
        Assert.Equal(state, game.UI.currState);
        game.Step();
        Assert.Equal([outcome], Outcomes(game));
        // Ten more frames would bring out a second callback for the same advert.
        game.Step(10);
        Assert.Equal([outcome], Outcomes(game));
        Assert.False(game.AudioPause.Paused);
        if (offer == Offer.MenuFrenzy)
        {
            Assert.Equal(watched ? GameManager.TUYUL_STATE.FRENZY : GameManager.TUYUL_STATE.NORMAL, GM.tuyulState);
            // Settled gives false when the state is not reached within its limit, so for the
            // advert closed early this shows that no ride begins.
            Assert.Equal(watched, Settled(game, UIManager.UISTATE.GAMEPLAY, 2f));
        }
        else
        {
            // Watched: the multiplied payment is on its way; closed early: the screen waits for a claim.
            var screen = offer == Offer.WinMultiplier ? (ResultScreen)game.UI.WinScreen! : game.UI.uiLose!;
            Assert.Equal(watched, screen.IsClaiming);
            Assert.Equal(watched ? 2200 : 1100, screen.PendingCoins);
        }
    }

    [Theory]
    [InlineData(Offer.MenuFrenzy)]
    [InlineData(Offer.LoseMultiplier)]
    public void The_back_key_over_a_rewarded_advert_goes_to_the_advert_not_to_the_screen_beneath(Offer offer)
    {
        using var game = OpenWithRewardedLoaded(offer);
        var state = game.UI.currState;
        PressOffer(game, offer);
        Assert.NotNull(game.Adverts.OnScreen);
        // Emptied after the advert has opened, so the list compared below holds only what the back
        // key causes.
        game.Adverts.ClearCalls();

        game.PressBack();
        game.Step(30);

        Assert.Equal(["BackKey"], game.Adverts.Calls);
        Assert.Equal(state, game.UI.currState);
        // The log would also show a quit dialog that opened and closed again within the thirty
        // frames, which the state check above would miss.
        Assert.DoesNotContain("setState - LEAVE", game.LogLines.Messages(LogLevel.Info));
        Assert.False(game.UI.uiLose!.IsClaiming);

        // Once the advert is gone the back key is the screen's again.
        FakeAdverts.RaiseOnOtherThread(game.Adverts.Rewarded.Close);
        // The close has to reach the game in a frame of its own before the key is pressed again.
        game.Step();
        game.PressBack();
        game.Step();
        if (offer == Offer.MenuFrenzy)
        {
            Assert.True(Settled(game, UIManager.UISTATE.LEAVE));
        }
        else
        {
            Assert.True(game.UI.uiLose.IsClaiming);
        }
    }

    [Fact]
    public void The_interstitial_shows_on_the_fourth_and_eighth_result_screens_that_find_one_loaded()
    {
        using var game = RunFixture.BootToMenu();
        game.Adverts.LoadImmediately = true;
        game.Adverts.Interstitial.CompleteLoad();
        // The third result screen finds none loaded: it does not count, so the fifth is the fourth that does.
        const string loadedAtOffer = "LLNLLLLLL";
        // Results 1, 2, 4 and 5 are the first four offers with an advert loaded, and 6 to 9 the
        // next four, hence the 5 and 9 expected at the end.
        var shownOn = new List<int>();
        for (int result = 1; result <= loadedAtOffer.Length; result++)
        {
            Assert.True(Settled(game, UIManager.UISTATE.MAINMENU), $"result {result}: no menu");
            if (loadedAtOffer[result - 1] == 'N')
            {
                game.Adverts.Interstitial.FailLoad();
            }
            // The total over all interstitials is compared before and after, so it does not matter
            // which object does the showing.
            int before = game.Adverts.Interstitials.Sum(i => i.Shows);
            game.UI.Lose();
            Assert.True(Settled(game, UIManager.UISTATE.LOSE), $"result {result}: no lose screen");
            if (game.Adverts.Interstitials.Sum(i => i.Shows) > before)
            {
                shownOn.Add(result);
                Assert.True(game.AudioPause.Paused);
                // Closed from another thread like the rewarded ones; the sound comes back with the
                // next frame, and the loop can then return to the menu.
                FakeAdverts.RaiseOnOtherThread(game.Adverts.OnScreen!.Close);
                game.Step();
                Assert.False(game.AudioPause.Paused);
            }
            game.UI.LoseToMainMenu();
        }

        Assert.Equal([5, 9], shownOn);
    }

    /// <summary>The game over the desktop's simulated network and its overlay, on a clock the test moves.</summary>
    private sealed class DesktopAdvertGame : IDisposable
    {
        public DesktopAdvertGame()
        {
            // No load fails and the seed is fixed, so a run repeats exactly.
            Network = new SimulatedNetwork(new SimulatedAdSettings { Seed = 3, LoadFailureRate = 0 }, initialise: false);
            Game = new GameHarness(services: s => s with { Adverts = Network.Network }, scene: () =>
            {
                GameScene.Build();
                // Created inside the scene callback, after the game's own scene is built, which is
                // why the property is nullable and set from here.
                Overlay = AdvertOverlay.Create();
            });
            try
            {
                Assert.True(Game.RunUntil(() => Game.UI.currState == UIManager.UISTATE.MAINMENU && Game.UI.UIRaycast is { ActiveSelf: false }, 20f));
                Loaded();
            }
            catch
            {
                // A constructor that throws leaves its caller nothing to dispose, so the game and
                // the network are shut down here.
                Dispose();
                throw;
            }
        }

        public SimulatedNetwork Network { get; }

        public GameHarness Game { get; }

        public AdvertOverlay? Overlay { get; private set; }

        public AdScreenState Screen => Network.Network.State;

        /// <summary>Lets every load started so far finish and the game see it.</summary>
        public void Loaded()
        {
            // Moving the clock by the longest load time finishes a load whatever length it drew;
            // the step then lets the game act on it.
            Network.Advance(Network.Network.Settings.LoadSecondsMax);
            Game.Step();
        }

        /// <summary>The back key, then the network's events, then the frame that turns them into calls.</summary>
        public void PressBack()
        {
            // The first step lets the game take the key and the second runs the callbacks; without
            // the settling between them, the close would not have been reported yet.
            Game.PressBack();
            Game.Step();
            Network.Settle();
            Game.Step();
        }

        public void Dispose()
        {
            // The game goes first, since it uses the network's adverts for as long as it runs.
            Game.Dispose();
            Network.Dispose();
        }
    }

    [Fact]
    public void On_the_desktop_the_back_key_closes_a_rewarded_advert_early_for_nothing_and_never_opens_the_quit_dialog()
    {
        using var d = new DesktopAdvertGame();
        var game = d.Game;
        game.UI.uiMainMenu!.PlayFrenzy();
        d.Network.Settle();
        game.Step();
        Assert.Equal(AdFormat.REWARDED, d.Screen.FullScreen);
        // The network's state and the overlay that draws it are checked separately, as either
        // could be wrong alone.
        Assert.True(d.Overlay!.fullScreen!.SceneObject.ActiveSelf);

        d.PressBack();

        Assert.Equal(AdFormat.NONE, d.Screen.FullScreen);
        Assert.Equal(["Failed Watch Rewarded Ads Frezy"], Outcomes(game));
        Assert.Equal((UIManager.UISTATE.MAINMENU, GameManager.TUYUL_STATE.NORMAL), (game.UI.currState, GM.tuyulState));
        // Leaves time for a quit dialog that the same key press might open late.
        game.Step(30);
        Assert.Equal(UIManager.UISTATE.MAINMENU, game.UI.currState);
        Assert.False(d.Overlay.fullScreen.SceneObject.ActiveSelf);
        Assert.Equal(0, game.Runtime.ExceptionCount);
    }

    [Fact]
    public void On_the_desktop_the_back_key_over_an_interstitial_waits_for_its_countdown_and_the_result_screen_stays()
    {
        using var d = new DesktopAdvertGame();
        var game = d.Game;
        game.UI.Lose();
        Assert.True(Settled(game, UIManager.UISTATE.LOSE));
        // Three more offers that find one loaded make the fourth, which shows.
        for (int offer = 2; offer <= 4; offer++)
        {
            // An offer counts only when it finds an advert loaded, so the load is finished before
            // each one. The lose screen made the first offer itself.
            d.Loaded();
            GM.adsManager!.ShowInterstitial();
        }
        d.Network.Settle();
        Assert.Equal(AdFormat.INTERSTITIAL, d.Screen.FullScreen);

        // Pressed before the countdown has run, the key must neither close the advert nor fall
        // through to the claim beneath.
        d.PressBack();
        Assert.Equal(AdFormat.INTERSTITIAL, d.Screen.FullScreen);
        Assert.False(game.UI.uiLose!.IsClaiming);

        // A tenth of a second past the countdown keeps the test off the exact boundary.
        d.Network.Advance(d.Network.Network.Settings.InterstitialSeconds + 0.1);
        d.PressBack();
        Assert.Equal(AdFormat.NONE, d.Screen.FullScreen);
        // The press that closes the advert is used up by it; claiming takes another press.
        Assert.False(game.UI.uiLose.IsClaiming);
        Assert.Equal(UIManager.UISTATE.LOSE, game.UI.currState);

        // With the advert gone, the back key claims as the lose screen promises.
        d.PressBack();
        Assert.True(game.UI.uiLose.IsClaiming);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void On_the_desktop_Enter_and_Space_close_an_interstitial_only_once_it_may_close_and_never_press_the_screen_beneath(Key key)
    {
        using var d = new DesktopAdvertGame();
        var game = d.Game;
        game.UI.Lose();
        Assert.True(Settled(game, UIManager.UISTATE.LOSE));
        game.Step(30);
        for (int offer = 2; offer <= 4; offer++)
        {
            d.Loaded();
            GM.adsManager!.ShowInterstitial();
        }
        d.Network.Settle();
        game.Step();
        // Confirms that the advert is up and still locked, without which the key press below would
        // prove nothing.
        Assert.Equal((AdFormat.INTERSTITIAL, false), (d.Screen.FullScreen, d.Screen.CanClose));

        game.PressKey(key);
        // The same step, settle, step order as DesktopAdvertGame.PressBack, written out because
        // that helper presses only the back key.
        game.Step();
        d.Network.Settle();
        game.Step();
        Assert.Equal(AdFormat.INTERSTITIAL, d.Screen.FullScreen);
        Assert.False(game.UI.uiLose!.IsClaiming);

        d.Network.Advance(d.Network.Network.Settings.InterstitialSeconds + 0.1);
        // Gives the game a frame at the new time before the key arrives.
        game.Step();
        Assert.True(d.Screen.CanClose);
        game.PressKey(key);
        game.Step();
        d.Network.Settle();
        game.Step();
        Assert.Equal(AdFormat.NONE, d.Screen.FullScreen);
        Assert.False(game.UI.uiLose.IsClaiming);

        // With the advert gone, the key claims as the lose screen's main control.
        game.PressKey(key);
        game.Step();
        Assert.True(game.UI.uiLose.IsClaiming);
    }
}
