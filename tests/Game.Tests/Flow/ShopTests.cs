using GameTests.Run;
using static GameTests.Flow.FlowTests;

namespace GameTests.Flow;

/// <summary>The upgrade shop in the real main menu, tapped as a player taps it.</summary>
public class ShopTests
{
    private static GameManager GM => GameManager.Instance!;

    private static void Tap(GameHarness game, Button button)
    {
        var at = button.RectTransform.ScreenRect.Center;
        game.Host.Input.PressPointer(at);
        game.Step();
        game.Host.Input.ReleasePointer(at);
        game.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_new_profile_affords_nothing_and_buys_with_exactly_the_price(int upgrade)
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        var ui = game.UI;
        var menu = ui.uiMainMenu!;
        Button[] buttons = [menu.PowerButton!, menu.DistanceButton!, menu.GoldButton!];
        Func<int>[] levels = [() => ui.LevelPower, () => ui.LevelDistance, () => ui.LevelExtraCoin];
        Text[] levelLabels = [menu.levelPower!, menu.levelDistance!, menu.levelGold!];
        Text[] priceLabels = [menu.PricePower!, menu.PriceDistance!, menu.PriceGold!];

        Assert.All(buttons, b => Assert.False(b.Interactable));
        Tap(game, buttons[upgrade]);
        Assert.Equal((1000, 1), (ui.Gold, levels[upgrade]()));

        // Gold from a result shows in the shop when the menu is entered; exactly the price is enough.
        ui.Gold = 1500;
        menu.SetShop();
        Assert.All(buttons, b => Assert.True(b.Interactable));
        Tap(game, buttons[upgrade]);

        Assert.Equal((0, 2), (ui.Gold, levels[upgrade]()));
        Assert.Equal(("2", "3000"), (levelLabels[upgrade].Value, priceLabels[upgrade].Value));
        Assert.All(buttons, b => Assert.False(b.Interactable));
        var stored = UserData.Load();
        Assert.Equal((0, 2), (stored.gold, upgrade switch { 0 => stored.levelPower, 1 => stored.levelDistance, _ => stored.levelExtraCoin }));
        // The rider is refreshed at once: ten Power, or ten Distance and a run-up twice as long.
        var expected = upgrade switch
        {
            0 => (10f, 5f, -12.5f),
            1 => (5f, 10f, -25f),
            _ => (5f, 5f, -12.5f),
        };
        Assert.Equal(expected, (GM.tuyul.power, GM.tuyul.distance, GM.tuyul.rbBike.Transform.Position.Z));
        Assert.Equal(upgrade == 2 ? 200 : 100, ui.ExtraCoin);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_purchase_is_one_save_so_a_kill_at_any_moment_leaves_the_profile_before_or_after_it(int upgrade)
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        var ui = game.UI;
        var menu = ui.uiMainMenu!;
        game.Step(30);
        ui.Gold = 1500;
        menu.SetShop();
        // What a restart would find on the disk at every write of the purchase, and after the last.
        var onDisk = new List<string?>();
        game.Storage.BeforeWrite = () => onDisk.Add(game.Storage.Text);
        int writes = game.Storage.Writes;

        Tap(game, new[] { menu.PowerButton!, menu.DistanceButton!, menu.GoldButton! }[upgrade]);
        onDisk.Add(game.Storage.Text);

        Assert.Equal((0, 1), (ui.Gold, game.Storage.Writes - writes));
        foreach (var text in onDisk)
        {
            var profile = JsonRecords.FromJson<UserData>(new SettingsStore(new MemorySettingsBackend { Text = text }).GetString("_data"));
            int level = upgrade switch { 0 => profile.levelPower, 1 => profile.levelDistance, _ => profile.levelExtraCoin };
            Assert.Contains((profile.gold, level), new[] { (1500, 1), (0, 2) });
        }
    }
}
