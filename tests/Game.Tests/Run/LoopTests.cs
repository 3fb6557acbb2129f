/*
 * Plays one whole stage through the UI, from Play on the menu to the win screen, the claim and
 * back, and checks level, coins and stage.
 */
namespace GameTests.Run;

public class LoopTests
{
    private static GameManager GM => GameManager.Instance!;

    [Fact]
    public void A_won_stage_pays_once_through_the_win_screen_and_the_menu_comes_back_at_the_next_stage()
    {
        using var game = RunFixture.BootToMenu();
        var ui = game.UI;

        ui.uiMainMenu!.Play();
        Assert.True(game.RunUntil(() => ui.currState == UIManager.UISTATE.WIN, 60f), $"no win screen (state {ui.currState})");
        Assert.Equal(2, ui.Level);
        Assert.Equal(1100, ui.WinScreen!.PendingCoins);

        ui.WinScreen.Claim();
        // Claimed a second time on purpose: the 1100 coins must be paid once, leaving 2100, where
        // paying again would leave 3200.
        ui.WinScreen.Claim();
        Assert.True(game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU, 20f), $"no return to the menu (state {ui.currState})");
        game.RunUntil(() => GM.currStage == 2, 5f);

        Assert.Equal(2100, ui.Gold);
        Assert.Equal(2, GM.currStage);
        Assert.Contains("Complete 1.0 game 1", game.Analytics.Events);
    }
}
