using GameTests.Run;

namespace GameTests.Flow;

/// <summary>The input monkey on the real game, and the flow's checks it runs after every frame.</summary>
public class MonkeyTests
{
    private static GameManager GM => GameManager.Instance!;

    /// <summary>The real game with the desktop's advert network (and its overlay) on the frame clock, driven by a monkey of this seed.</summary>
    internal static (GameHarness Game, InputMonkey Monkey) Rig(int seed)
    {
        var storage = new MemorySettingsBackend();
        InputMonkey? monkey = null;
        var network = FrameClockAdverts.Create(seed, static _ => null);
        var game = new GameHarness(seed, storage, services: s => s with { Adverts = network.Network }, beforeBuild: runtime =>
        {
            monkey = new InputMonkey(runtime, seed, () => storage.Text);
            monkey.UseFrameClockAdverts(network);
            InputMonkey.WarmFileAssets(runtime);
        }, scene: () =>
        {
            GameScene.Build();
            AdvertOverlay.Create();
        });
        return (game, monkey!);
    }

    // Before the flow's mends these seeds each broke a rule within their frames (Escape just after
    // Play opened the quit dialog over the ride at frames 436, 1354 and 1249).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_seeded_monkey_breaks_none_of_the_flows_rules(int seed)
    {
        var (game, monkey) = Rig(seed);
        using (game)
        using (monkey)
        {
            Assert.True(monkey.Run(3000, () => game.Step()), monkey.FailureReport());
            Assert.Contains("GAMEPLAY", monkey.Checks.StatesEntered.Keys);
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        string Play()
        {
            var (game, monkey) = Rig(39);
            using (game)
            using (monkey)
            {
                monkey.Run(1500, () => game.Step());
                return string.Join('\n', monkey.History) + "\n" + monkey.Summary() + "\n" + monkey.Failure + "\n" + game.UI.Gold + " " + game.UI.currState;
            }
        }

        string first = Play();
        string second = Play();
        Assert.Equal(first, second);
        // It got past the menu, through the controls a player can press.
        Assert.Contains("tap (", first);
        Assert.Contains("GAMEPLAY", first);
    }

    /// <summary>A fault put into the real game by hand, at the moment it belongs to.</summary>
    public enum Fault
    {
        GoldFromNowhere,
        UpgradeAtAnotherPrice,
        StageSkipped,
        StoredProfileBehind,
        ErrorLogged,
        MenuGone,
        PauseDialogOverMenu,
        QuitDialogOverRide,
        PushReleasedAfterPause,
        ResultPaidTwice,
        ResultLeftUnpaid,
    }

    [Theory]
    [InlineData(Fault.GoldFromNowhere, "gold went from 1000 to 1500 (+500) in state MAINMENU, away from any result screen")]
    [InlineData(Fault.UpgradeAtAnotherPrice, "gold went from 2100 to 2099 with an upgrade bought for 1500")]
    [InlineData(Fault.StageSkipped, "the stage went from 1 to 2 in state MAINMENU")]
    [InlineData(Fault.StoredProfileBehind, "the stored profile loads as gold 7")]
    [InlineData(Fault.ErrorLogged, "an error line in the log: something broke")]
    [InlineData(Fault.MenuGone, "state MAINMENU has shown nothing that takes input for 2.0 s")]
    [InlineData(Fault.PauseDialogOverMenu, "the pause dialog is up in state MAINMENU")]
    [InlineData(Fault.QuitDialogOverRide, "the quit dialog is up over a ride that is running")]
    [InlineData(Fault.PushReleasedAfterPause, "just after the game stood still")]
    [InlineData(Fault.ResultPaidTwice, "the win screen paid twice: 1100 and then 1100 more")]
    [InlineData(Fault.ResultLeftUnpaid, "the win screen was left for MAINMENU without paying the 1100 gold it owed")]
    public void Each_rule_names_a_fault_put_in_by_hand(Fault fault, string expected)
    {
        using var game = RunFixture.BootToMenu();
        var ui = game.UI;
        if (fault == Fault.UpgradeAtAnotherPrice)
        {
            // Enough for one power level, before the checks start counting.
            ui.Gold = 2100;
        }
        using var checks = new FlowInvariants(game.Runtime, () => game.Storage.Text);
        string? broken = null;
        // Steps with the checks after every frame until the condition holds; false if a rule broke first.
        bool Until(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames && broken == null && !done(); i++)
            {
                game.Step();
                broken = checks.Check();
            }
            return broken == null && done();
        }
        bool Clean(int frames) => Until(() => false, frames) || broken == null;
        Assert.True(Clean(5), broken);

        switch (fault)
        {
            case Fault.GoldFromNowhere:
                ui.Gold += 500;
                break;
            case Fault.UpgradeAtAnotherPrice:
                ui.Gold -= 1;
                ui.LevelPower += 1;
                break;
            case Fault.StageSkipped:
                ui.Level += 1;
                break;
            case Fault.StoredProfileBehind:
                StoredSettings.SetString("_data", JsonRecords.ToJson(new UserData { gold = 7 }));
                StoredSettings.Save();
                break;
            case Fault.ErrorLogged:
                Log.Error("something broke");
                break;
            case Fault.MenuGone:
                ui.UIMainMenu!.SetActive(false);
                break;
            case Fault.PauseDialogOverMenu:
                ui.UIPause!.SetActive(true);
                break;
            case Fault.QuitDialogOverRide:
                ui.uiMainMenu!.Play();
                Assert.True(Until(() => GM.isPlaying && ui.currState == UIManager.UISTATE.GAMEPLAY, 300), broken);
                ui.SetUIState(UIManager.UISTATE.LEAVE);
                break;
            case Fault.PushReleasedAfterPause:
                ui.uiMainMenu!.Play();
                Assert.True(Until(() => GM.isPlaying, 300), broken);
                Assert.True(Clean(20), broken);
                Time.TimeScale = 0f;
                Assert.True(Clean(10), broken);
                // What ten frames' pushes would do if they were kept while paused and applied at once.
                Time.TimeScale = 1f;
                GM.tuyul.rbBike.Velocity += new Vector3(0, 0, 20f);
                break;
            case Fault.ResultPaidTwice:
            case Fault.ResultLeftUnpaid:
                ui.uiMainMenu!.Play();
                Assert.True(Until(() => ui.currState == UIManager.UISTATE.WIN, 3000), broken);
                if (fault == Fault.ResultLeftUnpaid)
                {
                    ui.SetUIState(UIManager.UISTATE.MAINMENU);
                    break;
                }
                ui.WinScreen!.Claim();
                int paid = ui.Gold + ui.WinScreen.PendingCoins;
                Assert.True(Until(() => ui.Gold == paid, 300), broken);
                ui.Gold += 1100;
                break;
        }

        Assert.False(Clean(90), "no rule noticed " + fault);
        Assert.Contains(expected, broken);
    }
}
