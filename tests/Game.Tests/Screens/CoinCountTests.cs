using GameTests.Run;
using static GameTests.Flow.FlowTests;

namespace GameTests.Screens;

/// <summary>The coin counter counting a gain in, in the real screens.</summary>
public class CoinCountTests
{
    private static int Shown(Currency counter) => int.Parse(counter.coinText!.Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_claimed_win_counts_up_through_the_gain_animation_and_ends_on_the_stored_gold_paid_at_the_same_moment()
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        var ui = game.UI;
        var counter = ui.uiCoin!;
        ui.Win();
        Assert.True(Settled(game, UIManager.UISTATE.WIN));
        int before = ui.Gold;
        int pay = ui.WinScreen!.PendingCoins;
        Assert.Equal(before, Shown(counter));

        ui.WinScreen.Claim();
        Assert.True(game.RunUntil(() => ui.Gold != before, 5f));
        // Paid as the gain animation starts, as before; the stored gold is the whole payment at once.
        Assert.True(ui.uiCoinAnim!.IsInState(Currency.GAIN_STATE));
        Assert.Equal(before + pay, ui.Gold);
        Assert.Equal(before + pay, UserData.Load().gold);

        var seen = new List<int> { Shown(counter) };
        int frames = 0;
        while (counter.IsCounting && frames++ < 100)
        {
            Assert.Equal(1f, Time.TimeScale);
            game.Step();
            seen.Add(Shown(counter));
        }
        Assert.False(counter.IsCounting);
        // The hand-back still comes half a second after the payment (15 frames), count or no count.
        int handBack = frames;
        while (ui.WinScreen.coinHolder!.ActiveSelf && handBack++ < 100)
        {
            game.Step();
        }
        Assert.Equal(15, handBack);
        // The count keeps within the clip's 0.32 s (ten frames at 30 per second, and the one it ends in).
        Assert.InRange(frames, 8, 11);
        Assert.Equal(before + pay, seen[^1]);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen.Count(v => v > before && v < before + pay) >= 5, string.Join(",", seen));
        Assert.True(seen[0] < before + pay, "the first frame of the gain already shows the whole amount");
        // And the hand-back to the menu keeps its time.
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        Assert.Equal((before + pay).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.coinText!.Value);
    }

    public enum Interruption { SecondGain, CounterLeaves, CounterHidden, PlainSet }

    [Theory]
    [InlineData(Interruption.SecondGain, 9000)]
    [InlineData(Interruption.CounterLeaves, 6000)]
    [InlineData(Interruption.CounterHidden, 6000)]
    [InlineData(Interruption.PlainSet, 7500)]
    public void A_count_cut_short_lands_on_the_stored_gold(Interruption how, int expected)
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        var ui = game.UI;
        var counter = ui.uiCoin!;
        ui.uiCoinAnim!.Play(Currency.GAIN_STATE);
        ui.Gold = 6000;
        game.Step(3);
        Assert.True(counter.IsCounting);
        int mid = Shown(counter);
        Assert.InRange(mid, 1001, 5999);

        switch (how)
        {
            case Interruption.SecondGain:
                ui.uiCoinAnim.Play(Currency.GAIN_STATE);
                ui.Gold = 9000;
                game.Step();
                // The second count picks up from where the first had got to.
                Assert.InRange(Shown(counter), mid, 8999);
                break;
            case Interruption.CounterLeaves:
                ui.uiCoinAnim.Play("Exit");
                game.Step();
                Assert.Equal(6000, Shown(counter));
                break;
            case Interruption.CounterHidden:
                ui.UICoin!.SetActive(false);
                Assert.Equal(6000, Shown(counter));
                ui.UICoin.SetActive(true);
                break;
            case Interruption.PlainSet:
                ui.Gold = 7500;
                break;
        }
        game.Step(15);
        Assert.False(counter.IsCounting);
        Assert.Equal((expected, expected), (Shown(counter), ui.Gold));
    }
}
