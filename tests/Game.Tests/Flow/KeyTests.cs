using GameTests.Run;
using static GameTests.Flow.FlowTests;

namespace GameTests.Flow;

/// <summary>Enter and Space on the real screens: each presses its screen's main control as a tap would, and nothing else.</summary>
public class KeyTests
{
    private static GameManager GM => GameManager.Instance!;

    [Theory]
    [InlineData(At.Menu, Key.Enter)] // Play
    [InlineData(At.Menu, Key.Space)]
    [InlineData(At.QuitDialog, Key.Enter)] // No
    [InlineData(At.Paused, Key.Space)] // No
    [InlineData(At.WinScreen, Key.Enter)] // Claim
    [InlineData(At.LoseScreen, Key.Space)] // Claim
    [InlineData(At.RidingFar, Key.Enter)] // the ride has no main control
    [InlineData(At.RidingNear, Key.Space)]
    public void Enter_and_Space_press_the_main_control_of_the_screen_on_show(At at, Key key)
    {
        using var game = Reach(at);
        var before = game.UI.currState;
        if (at is not (At.RidingFar or At.RidingNear))
        {
            // Until a screen has grown in, its control is not there to tap, nor to press by key.
            Assert.True(Settled(game, before));
            game.Step(30);
        }
        int gold = game.UI.Gold;

        game.PressKey(key);
        game.Step();

        switch (at)
        {
            case At.Menu:
                Assert.True(game.RunUntil(() => GM.isPlaying, 10f), "Play was not pressed");
                Assert.Equal(UIManager.UISTATE.GAMEPLAY, game.UI.currState);
                break;
            case At.QuitDialog or At.Paused:
                Assert.True(Settled(game, at == At.Paused ? UIManager.UISTATE.GAMEPLAY : UIManager.UISTATE.MAINMENU));
                Assert.False(game.Runtime.QuitRequested);
                if (at == At.Paused)
                {
                    Assert.Equal(1f, Time.TimeScale);
                }
                break;
            case At.WinScreen or At.LoseScreen:
                // The plain claim, paid once however often the key goes down while the coins fly; no advert.
                var screen = at == At.WinScreen ? (ResultScreen)game.UI.WinScreen! : game.UI.uiLose!;
                Assert.True(screen.IsClaiming);
                int paid = screen.PendingCoins;
                for (int i = 0; i < 6; i++)
                {
                    game.PressKey(i % 2 == 0 ? Key.Enter : Key.Space);
                    game.Step(4);
                }
                Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
                Assert.Equal(gold + paid, game.UI.Gold);
                Assert.All(game.Adverts.Rewardeds, r => Assert.Equal(0, r.Shows));
                break;
            default:
                game.Step(10);
                Assert.Equal(before, game.UI.currState);
                Assert.False(game.UI.UIPause!.ActiveSelf);
                break;
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_key_does_nothing_while_the_input_blocker_is_up_and_then_claims()
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.UI.Lose();
        game.Step();
        Assert.True(game.UI.UIRaycast!.ActiveSelf);

        game.PressKey(Key.Enter);
        game.Step();
        Assert.False(game.UI.uiLose!.IsClaiming);

        Assert.True(Settled(game, UIManager.UISTATE.LOSE));
        game.Step(30);
        game.PressKey(Key.Enter);
        game.Step();
        Assert.True(game.UI.uiLose.IsClaiming);
    }

    [Fact]
    public void Enter_held_down_presses_once()
    {
        using var game = Reach(At.QuitDialog);
        game.Host.Input.PressKey(Key.Enter);
        game.Step();

        // The dialog answered No; the menu that follows must not take the held key as Play.
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        game.Step(30);
        game.Host.Input.ReleaseKey(Key.Enter);
        game.Step(5);

        Assert.False(GM.isPlaying);
        Assert.Equal(UIManager.UISTATE.MAINMENU, game.UI.currState);
    }
}
