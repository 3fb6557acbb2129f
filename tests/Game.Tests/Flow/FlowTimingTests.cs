using GameTests.Run;

namespace GameTests.Flow;

/// <summary>
/// The flow under awkward timings: long pauses, keys pressed again while a screen is leaving, a
/// pause answered when there is no run to leave.
/// </summary>
public class FlowTimingTests
{
    private static GameManager GM => GameManager.Instance!;

    private static bool Settled(GameHarness game, UIManager.UISTATE state, float seconds = 20f) => FlowTests.Settled(game, state, seconds);

    /// <summary>The menu of a fresh game, with a statue the rider cannot break (so every run is long and lost).</summary>
    private static GameHarness ToughMenu()
    {
        return Menu(toughness: 1000);
    }

    private static GameHarness Menu(int toughness)
    {
        var game = RunFixture.BootToMenu();
        try
        {
            Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        }
        catch
        {
            game.Dispose();
            throw;
        }
        GM.target!.toughness = toughness;
        return game;
    }

    /// <summary>
    /// Plays from the menu until the rider has pushed for <paramref name="frames"/> frames. Play is
    /// pressed on a frame where the physics steps (0.02 s) line up with the frames (1/30 s), so two
    /// games ride the same frames against the same steps however long their boots took.
    /// </summary>
    private static void RideFor(GameHarness game, int frames)
    {
        while ((int)Math.Round(game.Runtime.Clock.Time * 30) % 3 != 0)
        {
            game.Step();
        }
        game.UI.uiMainMenu!.Play();
        Assert.True(game.RunUntil(() => GM.isPlaying, 10f));
        game.Step(frames);
    }

    public enum PauseBy
    {
        PauseControl,
        BackKey,
        Background,
    }

    [Theory]
    [InlineData(1, PauseBy.PauseControl)]
    [InlineData(2, PauseBy.Background)]
    [InlineData(20, PauseBy.BackKey)]
    [InlineData(45, PauseBy.Background)]
    [InlineData(52, PauseBy.Background)]
    public void Ten_seconds_of_pause_leave_the_ride_where_an_unpaused_ride_would_be(int rideFrames, PauseBy by)
    {
        const int After = 10;
        (float z, float speed) Bike() => (GM.tuyul.rbBike.Transform.Position.Z, GM.tuyul.rbBike.Velocity.Length());

        (float z, float speed) never;
        using (var game = ToughMenu())
        {
            RideFor(game, rideFrames + After);
            never = Bike();
        }

        using (var game = ToughMenu())
        {
            RideFor(game, rideFrames);
            switch (by)
            {
                case PauseBy.PauseControl:
                    game.UI.uiGameplay!.Pause();
                    break;
                case PauseBy.BackKey:
                    // The key is read in the next frame, whose game time still runs at full speed.
                    game.PressBack();
                    game.Step();
                    break;
                default:
                    game.SendApplicationPause(true);
                    break;
            }
            Assert.Equal((UIManager.UISTATE.PAUSE, 0f), (game.UI.currState, Time.TimeScale));
            // Ten seconds of frames at 1/30 s go by with the game standing still.
            game.Step(300);
            if (by == PauseBy.Background)
            {
                game.SendApplicationPause(false);
            }
            game.UI.uiPause!.No();
            game.Step(by == PauseBy.BackKey ? After - 1 : After);

            var (z, speed) = Bike();
            // One frame's push: an acceleration of 5 × movePower over one physics step.
            float push = 5f * GM.tuyul.movePower * 0.02f;
            Assert.InRange(speed, never.speed - push, never.speed + push);
            float moved = push * After / 30f;
            Assert.InRange(z, never.z - moved - 1e-3f, never.z + moved + 1e-3f);
        }
    }


    public enum Again
    {
        BackKey,
        Tap,
    }

    [Theory]
    [InlineData(FlowTests.At.WinScreen, Again.BackKey, 1)]
    [InlineData(FlowTests.At.WinScreen, Again.BackKey, 6)]
    [InlineData(FlowTests.At.WinScreen, Again.Tap, 1)]
    [InlineData(FlowTests.At.LoseScreen, Again.BackKey, 2)]
    [InlineData(FlowTests.At.LoseScreen, Again.Tap, 3)]
    public void Claiming_again_and_again_until_the_menu_is_back_pays_once_and_the_next_result_still_pays(FlowTests.At at, Again again, int every)
    {
        using var game = FlowTests.Reach(at);
        ResultScreen screen = at == FlowTests.At.WinScreen ? game.UI.WinScreen! : game.UI.uiLose!;
        var control = at == FlowTests.At.WinScreen ? game.UI.WinScreen!.claim! : game.UI.uiLose!.restart!;
        int gold = game.UI.Gold;
        int paid = screen.PendingCoins;

        game.PressBack();
        game.Step();
        // Until the menu is back: a press after that is the menu's own.
        for (int frame = 0; frame < 300 && game.UI.currState != UIManager.UISTATE.MAINMENU; frame++)
        {
            if (frame % every == 0)
            {
                if (again == Again.BackKey)
                {
                    game.PressBack();
                    game.Step();
                }
                else
                {
                    game.Tap(control);
                }
            }
            else
            {
                game.Step();
            }
        }
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.Step(60);
        Assert.Equal(gold + paid, game.UI.Gold);

        // The next result on the same screen is paid and hands back as the first did.
        if (at == FlowTests.At.WinScreen)
        {
            game.UI.Win();
        }
        else
        {
            game.UI.Lose();
        }
        Assert.True(Settled(game, at == FlowTests.At.WinScreen ? UIManager.UISTATE.WIN : UIManager.UISTATE.LOSE));
        int next = screen.PendingCoins;
        game.PressBack();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.Step(30);
        Assert.Equal(gold + paid + next, game.UI.Gold);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(14)]
    public void The_back_key_soon_after_play_leaves_the_ride_without_a_quit_dialog(int frames)
    {
        using var game = ToughMenu();
        game.UI.uiMainMenu!.Play();
        game.Step(frames);
        game.PressBack();

        Assert.True(game.RunUntil(() => GM.isPlaying, 10f));
        game.Step(30);
        Assert.Equal(UIManager.UISTATE.GAMEPLAY, game.UI.currState);
        Assert.False(game.UI.UILeave!.ActiveSelf, "the quit dialog is over the ride");
        Assert.True(game.UI.UIGameplay!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_twice_on_the_menu_still_opens_the_quit_dialog_twice_over()
    {
        using var game = ToughMenu();
        game.PressBack();
        game.Step(6);
        game.PressBack();

        Assert.True(Settled(game, UIManager.UISTATE.LEAVE));
        game.Step(30);
        Assert.Equal(2, game.LogLines.Messages(LogLevel.Info).Count(l => l == "setState - LEAVE"));
        Assert.Equal(UIManager.UISTATE.LEAVE, game.UI.currState);
        Assert.True(game.UI.UILeave!.ActiveSelf);
        Assert.False(game.UI.UIMainMenu!.ActiveSelf);
    }

    [Fact]
    public void Play_while_the_menu_is_leaving_for_the_quit_dialog_starts_no_ride()
    {
        using var game = ToughMenu();
        var start = GM.tuyul.rbBike.Transform.Position;
        game.PressBack();
        game.Step(5);
        game.UI.uiMainMenu!.Play();

        Assert.True(Settled(game, UIManager.UISTATE.LEAVE));
        game.Step(90);
        Assert.Equal(UIManager.UISTATE.LEAVE, game.UI.currState);
        Assert.Equal(start, GM.tuyul.rbBike.Transform.Position);
        Assert.False(game.UI.UIGameplay!.ActiveSelf);
    }

    [Fact]
    public void Yes_before_the_ride_has_begun_keeps_the_dialog_over_a_ride_that_stands_still_and_no_resumes_it()
    {
        using var game = ToughMenu();
        game.UI.uiMainMenu!.Play();
        Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.GAMEPLAY, 5f));
        Assert.False(GM.isPlaying, "the ride began with the panel: nothing to test");
        var start = GM.tuyul.rbBike.Transform.Position;
        game.UI.uiGameplay!.Pause();

        game.UI.uiPause!.Yes();
        game.Step(60);

        Assert.Equal((UIManager.UISTATE.PAUSE, 0f, false), (game.UI.currState, Time.TimeScale, GM.isPlaying));
        Assert.True(game.UI.UIPause!.ActiveSelf);
        Assert.Equal(start, GM.tuyul.rbBike.Transform.Position);

        game.UI.uiPause.No();
        Assert.True(Settled(game, UIManager.UISTATE.GAMEPLAY));
        Assert.True(game.RunUntil(() => GM.isPlaying, 5f));
        Assert.False(game.UI.UIPause.ActiveSelf);
    }

    public enum PausedAt
    {
        /// <summary>In the replay of a winning crash, before the win screen is asked for.</summary>
        Replay,

        /// <summary>While the ride's panel leaves for the win screen.</summary>
        WinOpening,
    }

    [Theory]
    [InlineData(PausedAt.Replay, true)]
    [InlineData(PausedAt.Replay, false)]
    [InlineData(PausedAt.WinOpening, false)]
    public void A_pause_from_the_background_after_a_winning_crash_ends_on_the_win_screen_without_the_dialog(PausedAt at, bool yesFirst)
    {
        using var game = Menu(toughness: 1);
        game.UI.uiMainMenu!.Play();
        Assert.True(game.RunUntil(() => GM.isPlaying, 10f));
        Assert.True(game.RunUntil(() => !GM.isPlaying, 30f), "no crash");
        if (at == PausedAt.Replay)
        {
            game.Step(10);
        }
        else
        {
            // The win screen is asked for when the replay ends; the panel then takes a second to
            // leave. Paused near its end, the win screen is due before the dialog's No has closed it.
            Assert.True(game.RunUntil(() => game.UI.looping == 0, 60f), "the replay never handed over to the win screen");
            game.Step(25);
        }
        Assert.Equal(UIManager.UISTATE.GAMEPLAY, game.UI.currState);
        game.SendApplicationPause(true);
        Assert.Equal(UIManager.UISTATE.PAUSE, game.UI.currState);
        int level = game.UI.Level;

        if (yesFirst)
        {
            // No run to leave: the dialog stays, and so does everything beneath it.
            game.UI.uiPause!.Yes();
            game.Step(300);
            Assert.Equal((UIManager.UISTATE.PAUSE, level), (game.UI.currState, game.UI.Level));
            Assert.False(game.UI.UIWin!.ActiveSelf, "the win screen came up under the dialog");
        }
        game.SendApplicationPause(false);
        game.UI.uiPause!.No();

        Assert.True(Settled(game, UIManager.UISTATE.WIN, 60f), $"no win screen (state {game.UI.currState})");
        game.Step(60);
        Assert.Equal(UIManager.UISTATE.WIN, game.UI.currState);
        Assert.Equal(level + 1, game.UI.Level);
        Assert.False(game.UI.UIPause!.ActiveSelf, "the pause dialog is over the win screen");
        Assert.False(game.UI.UIGameplay!.ActiveSelf);
        Assert.True(game.UI.UIWin!.ActiveSelf);
    }

    public enum Answer
    {
        Yes,
        No,
        BackKey,
    }

    private static void Give(GameHarness game, Answer answer)
    {
        switch (answer)
        {
            case Answer.Yes:
                game.UI.uiPause!.Yes();
                break;
            case Answer.No:
                game.UI.uiPause!.No();
                break;
            default:
                game.PressBack();
                game.Step();
                break;
        }
    }

    [Theory]
    [InlineData(Answer.Yes, Answer.BackKey, 2)]
    [InlineData(Answer.Yes, Answer.No, 5)]
    [InlineData(Answer.No, Answer.Yes, 3)]
    [InlineData(Answer.BackKey, Answer.Yes, 1)]
    public void A_pause_dialog_answered_twice_takes_the_first_answer(Answer first, Answer second, int frames)
    {
        using var game = ToughMenu();
        RideFor(game, 5);
        game.UI.uiGameplay!.Pause();
        game.Step(15);

        Give(game, first);
        game.Step(frames);
        Give(game, second);

        var expected = first == Answer.Yes ? UIManager.UISTATE.MAINMENU : UIManager.UISTATE.GAMEPLAY;
        Assert.True(Settled(game, expected, 5f), $"ended in {game.UI.currState}");
        game.Step(15);
        Assert.Equal(expected, game.UI.currState);
        if (expected == UIManager.UISTATE.GAMEPLAY)
        {
            // The ride goes on to its crash, as after any resume.
            Assert.True(GM.isPlaying || GM.recorder.collideAt >= 0, "the run was left but the game stayed in the ride's screen");
            Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.LOSE, 30f), "no lose screen after the resumed ride");
        }
        else
        {
            Assert.False(game.UI.UIGameplay!.ActiveSelf, "the ride's panel is over the menu");
            Assert.False(GM.isPlaying);
        }
    }

    public enum LeftDuring
    {
        /// <summary>The menu leaving for the ride after Play.</summary>
        Play,

        /// <summary>The pause dialog closing after No.</summary>
        Resume,
    }

    [Theory]
    [InlineData(LeftDuring.Play, 3)]
    [InlineData(LeftDuring.Play, 14)]
    [InlineData(LeftDuring.Resume, 5)]
    public void The_window_left_while_a_ride_is_opening_finds_the_ride_paused_on_return(LeftDuring during, int frames)
    {
        using var game = ToughMenu();
        if (during == LeftDuring.Play)
        {
            game.UI.uiMainMenu!.Play();
        }
        else
        {
            RideFor(game, 5);
            game.UI.uiGameplay!.Pause();
            game.UI.uiPause!.No();
        }
        game.Step(frames);
        game.SendApplicationPause(true);
        game.Step(90);
        var where = GM.tuyul.rbBike.Transform.Position;
        game.Step(300);

        // The ride is held at its pause dialog as if the window had been left a moment later.
        Assert.Equal((UIManager.UISTATE.PAUSE, 0f), (game.UI.currState, Time.TimeScale));
        Assert.True(game.UI.UIPause!.ActiveSelf);
        Assert.Equal(where, GM.tuyul.rbBike.Transform.Position);

        game.SendApplicationPause(false);
        game.Step(30);
        Assert.Equal(UIManager.UISTATE.PAUSE, game.UI.currState);
        game.UI.uiPause!.No();
        Assert.True(Settled(game, UIManager.UISTATE.GAMEPLAY));
        Assert.True(game.RunUntil(() => GM.tuyul.rbBike.Transform.Position.Z > where.Z + 1f, 5f), "the ride did not go on");
    }
}
