/*
 * Feeds the game stored or assigned numbers outside their playable range and checks that they are
 * corrected or held at the 32-bit limit. StoredProfile builds a default profile with one value
 * replaced, and a game is then booted on that storage so the correction happens in the normal
 * load. Tests read the result from the UI's user data and the warnings, and some play on to a
 * result screen to show that the corrected profile works. The payout and price test skips loading
 * and sets the fields directly.
 */
using System.Text.Json.Nodes;
using GameTests.Run;

namespace GameTests;

/// <summary>Stored profiles the game cannot play with as they stand: each loads corrected, says so, and plays.</summary>
public class StoredValueRangeTests
{
    /// <summary>
    /// rawValue is JSON text, not a plain value: NaN and Infinity have no JSON number form, so they
    /// come in as quoted strings. Working on the JSON also allows numbers an int field cannot hold,
    /// such as 5000000000.
    /// </summary>
    private static MemorySettingsBackend StoredProfile(string key, string rawValue)
    {
        var profile = JsonNode.Parse(JsonRecords.ToJson(new UserData()))!.AsObject();
        profile[key] = JsonNode.Parse(rawValue);
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetString("_data", profile.ToJsonString());
        // The game opens the backend through its own store, so the seeded value must be written
        // out before the storage is returned.
        seed.Flush();
        return storage;
    }

    [Theory]
    [InlineData("level", "0", "1")]
    [InlineData("level", "-40", "1")]
    [InlineData("levelPower", "0", "1")]
    [InlineData("levelDistance", "-3", "1")]
    [InlineData("levelExtraCoin", "-2147483648", "1")]
    [InlineData("baseUpgrade", "0", "1")]
    [InlineData("baseUpgrade", "-1500", "1")]
    [InlineData("extraCoin", "-100", "0")]
    [InlineData("power", "\"NaN\"", "5")]
    [InlineData("power", "-5", "5")]
    [InlineData("distance", "\"Infinity\"", "5")]
    [InlineData("distance", "0", "5")]
    [InlineData("gold", "5000000000", "2147483647")]
    public void An_out_of_range_value_loads_corrected_with_one_warning_and_the_stage_plays_to_its_result(string key, string stored, string kept)
    {
        using var game = RunFixture.BootToMenu(StoredProfile(key, stored));

        // Assert.Single fails on a second matching warning as well as on none, so one bad value
        // may not be reported twice.
        var warning = Assert.Single(game.LogLines.Messages(LogLevel.Warning), w => w.Contains("stored profile", StringComparison.Ordinal));
        Assert.Contains($"{key} of ", warning);
        Assert.EndsWith($"kept {kept}.", warning);
        Assert.Empty(game.Errors);
        // Compares JSON text, so the corrected value must be in the user data itself and not just
        // in the warning.
        Assert.Equal(kept, JsonNode.Parse(JsonRecords.ToJson(game.UI.userData))![key]!.ToJsonString());
        Assert.True(game.UI.PricePower > 0 && game.UI.WinningGold >= 0, "prices and payouts are never negative");
        Assert.True(float.IsFinite(game.UI.Power) && game.UI.Power > 0 && float.IsFinite(game.UI.Distance) && game.UI.Distance > 0);

        Assert.True(RunFixture.PlayToCrash(game), "the ride ended in a crash");
        // Either result will do; what matters is that the ride reaches one without an exception.
        Assert.True(game.RunUntil(() => game.UI.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE, 60f), "a result screen opened");
        Assert.Equal(0, game.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_stored_highest_stage_record_below_one_is_kept_as_one()
    {
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetInt("_maxlevel", -9);
        seed.Flush();

        using var game = new GameHarness(storage: storage);

        Assert.Equal(1, game.UI.strLevel);
        Assert.Single(game.LogLines.Messages(LogLevel.Warning), w => w.Contains("_maxlevel of -9", StringComparison.Ordinal));
    }

    /// <summary>
    /// The figures fit a price of 1500 per power level: 1,431,655 * 1500 = 2,147,482,500 still fits
    /// in an int, while one level more gives 2,147,484,000 and is held at 2,147,483,647. The payout
    /// likewise fits 2,147,483 * 1000 + 100 = 2,147,483,100, and one stage more passes the limit.
    /// </summary>
    [Theory]
    // stage, extra-coin level, power level: the payout and the price reach the 32-bit limit and stay there.
    [InlineData(2_147_484, 1, 1, int.MaxValue, 1500)]
    [InlineData(1, int.MaxValue, 1_431_656, int.MaxValue, int.MaxValue)]
    [InlineData(2_147_483, 1, 1_431_655, 2_147_483_100, 2_147_482_500)]
    public void Payouts_and_prices_saturate_at_the_limit_instead_of_wrapping(int stage, int extraCoinLevel, int powerLevel, int payout, int price)
    {
        using var game = new GameHarness(boot: false, scene: GameHarness.HubOnly);
        game.Runtime.LoadScene(GameHarness.HubOnly);
        game.Step();
        var ui = game.UI;
        // Set after the scene has loaded, so these values reach the calculations without the
        // correction a stored profile gets.
        ui.userData.level = stage;
        ui.userData.levelExtraCoin = extraCoinLevel;
        ui.userData.levelPower = powerLevel;

        Assert.Equal((payout, price), (ui.WinningGold, ui.PricePower));
    }

    [Fact]
    public void A_payment_near_the_gold_limit_keeps_the_gold_at_the_limit()
    {
        // Leaves room for 500 more gold, so a larger payment would pass the limit.
        using var game = RunFixture.BootToMenu(StoredProfile("gold", (int.MaxValue - 500).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(RunFixture.PlayToCrash(game));
        Assert.True(game.RunUntil(() => game.UI.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE, 60f), "a result screen opened");
        game.Step(30);
        // The ride may end in a win or a loss, and each screen has its own way of paying out and
        // returning to the menu.
        if (game.UI.currState == UIManager.UISTATE.WIN)
        {
            game.UI.WinScreen!.Claim();
        }
        else
        {
            game.UI.uiLose!.Restart();
        }
        Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.MAINMENU, 60f), "back on the main menu after the payment");

        Assert.Equal(int.MaxValue, game.UI.Gold);
        // Loads the profile afresh, so the limit must hold in what was saved and not just in the
        // running game.
        Assert.Equal(int.MaxValue, UserData.Load().gold);
    }
}
