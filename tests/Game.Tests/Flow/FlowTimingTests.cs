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
        var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        GM.target!.toughness = 1000;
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
}
