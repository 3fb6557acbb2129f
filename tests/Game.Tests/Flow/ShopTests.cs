using GameTests.Run;
using static GameTests.Flow.FlowTests;

namespace GameTests.Flow;

/// <summary>The upgrade shop in the real main menu, tapped as a player taps it.</summary>
public class ShopTests
{
    private static GameManager GM => GameManager.Instance!;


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
        game.Tap(buttons[upgrade]);
        Assert.Equal((1000, 1), (ui.Gold, levels[upgrade]()));

        // Gold from a result shows in the shop when the menu is entered; exactly the price is enough.
        ui.Gold = 1500;
        menu.SetShop();
        Assert.All(buttons, b => Assert.True(b.Interactable));
        game.Tap(buttons[upgrade]);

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

        game.Tap(new[] { menu.PowerButton!, menu.DistanceButton!, menu.GoldButton! }[upgrade]);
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

/// <summary>A tap on an upgrade card the player cannot afford says how much gold is missing.</summary>
public class ShortfallTests
{
    private static void Tap(GameHarness game, Button button)
    {
        var at = button.RectTransform.ScreenRect.Center;
        game.Host.Input.PressPointer(at);
        game.Host.Input.ReleasePointer(at);
        game.Step();
    }

    [Theory]
    [InlineData(0, 1, 1000, "need 500")]
    [InlineData(1, 2, 1600, "need 1,400")]
    [InlineData(2, 7, 10499, "need 1")]
    public void An_unaffordable_card_tapped_shows_the_missing_gold_and_changes_nothing(int upgrade, int level, int gold, string label)
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        var ui = game.UI;
        var menu = ui.uiMainMenu!;
        switch (upgrade)
        {
            case 0: ui.LevelPower = level; break;
            case 1: ui.LevelDistance = level; break;
            default: ui.LevelExtraCoin = level; break;
        }
        ui.Gold = gold;
        menu.SetShop();
        game.Step(20);
        Button card = new[] { menu.PowerButton!, menu.DistanceButton!, menu.GoldButton! }[upgrade];
        var hint = menu.shortfall[upgrade]!;
        Vector2 rest = card.RectTransform.AnchoredPosition;
        Assert.False(card.Interactable);
        string? stored = game.Storage.Text;
        int writes = game.Storage.Writes;

        Tap(game, card);

        Assert.True(hint.IsShowing);
        Assert.Equal(label, hint.label!.Value);
        Assert.Equal(1f, hint.labelGroup!.Alpha);
        Assert.NotEqual(rest, card.RectTransform.AnchoredPosition);
        Assert.All(menu.shortfall.Where(h => h != hint), h => Assert.False(h!.IsShowing));
        Assert.False(card.Interactable);
        Assert.Equal((gold, level), (ui.Gold, upgrade switch { 0 => ui.LevelPower, 1 => ui.LevelDistance, _ => ui.LevelExtraCoin }));
        Assert.Equal((writes, stored), (game.Storage.Writes, game.Storage.Text));

        // The shake settles where the card was, the label fades after about a second.
        game.Step(12);
        Assert.Equal(rest, card.RectTransform.AnchoredPosition);
        Assert.True(hint.IsShowing);
        game.Step(22);
        Assert.False(hint.IsShowing);
        Assert.Equal(0f, hint.labelGroup.Alpha);
        Assert.Equal((writes, stored), (game.Storage.Writes, game.Storage.Text));
    }

    [Fact]
    public void A_second_tap_restarts_the_label_and_the_keys_never_show_it()
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        var menu = game.UI.uiMainMenu!;
        var hint = menu.shortfall[0]!;

        Tap(game, menu.PowerButton!);
        game.Step(20);
        Tap(game, menu.PowerButton!);
        game.Step(20);
        // 1.4 s after the first tap, 0.7 s after the second: still on screen, at full strength.
        Assert.True(hint.IsShowing);
        Assert.Equal(1f, hint.labelGroup!.Alpha);
        game.Step(15);
        Assert.False(hint.IsShowing);
        Assert.Equal(0f, hint.labelGroup.Alpha);

        // A press on the card that comes up off it is no tap.
        var at = menu.PowerButton!.RectTransform.ScreenRect.Center;
        game.Host.Input.PressPointer(at);
        game.Step();
        game.Host.Input.ReleasePointer(new Vector2(at.X, 20));
        game.Step();
        Assert.False(hint.IsShowing);

        // Enter and Space press PLAY, the screen's main control, never a card.
        game.PressKey(Key.Space);
        game.Step();
        Assert.All(menu.shortfall, h => Assert.False(h!.IsShowing));
        Assert.True(game.RunUntil(() => game.UI.currState == UIManager.UISTATE.GAMEPLAY, 5f));
        Assert.All(menu.shortfall, h => Assert.False(h!.IsShowing));
    }

    [Fact]
    public void An_affordable_card_buys_as_before_and_says_nothing()
    {
        using var game = RunFixture.BootToMenu();
        Assert.True(Settled(game, UIManager.UISTATE.MAINMENU));
        var ui = game.UI;
        var menu = ui.uiMainMenu!;
        ui.Gold = 1500;
        menu.SetShop();
        game.Step();

        Tap(game, menu.PowerButton!);
        // The purchase counts the counter down to what is left.
        Assert.True(ui.uiCoin!.IsCounting);
        Assert.NotEqual("0", ui.uiCoin.coinText!.Value);

        Assert.Equal((0, 2), (ui.Gold, ui.LevelPower));
        Assert.Equal((0, 2), (UserData.Load().gold, UserData.Load().levelPower));
        Assert.False(menu.shortfall[0]!.IsShowing);
        // Now short of the next level: the same card answers with the new shortfall.
        Tap(game, menu.PowerButton!);
        Assert.Equal("need 3,000", menu.shortfall[0]!.label!.Value);
        game.Step(15);
        Assert.Equal("0", ui.uiCoin.coinText.Value);
    }
}
