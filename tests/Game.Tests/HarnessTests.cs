namespace GameTests;

/// <summary>A harness that goes wrong fails its own test and leaves the process free for the next.</summary>
public class HarnessTests
{
    public static TheoryData<string> Failures => ["no main menu", "scene throws", "set-up throws"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_harness_that_cannot_boot_frees_the_process_and_the_next_one_boots(string failure)
    {
        var e = Record.Exception(() =>
        {
            switch (failure)
            {
                case "no main menu":
                    // A scene without the screen hub never reaches its menu.
                    new GameHarness(scene: () => new SceneObject("Empty")).BootToMenu(maxGameSeconds: 1f);
                    break;
                case "scene throws":
                    _ = new GameHarness(scene: () => throw new InvalidDataException("broken scene"));
                    break;
                default:
                    _ = new GameHarness(beforeBuild: _ => throw new InvalidDataException("broken set-up"));
                    break;
            }
        });

        Assert.NotNull(e);
        if (failure == "no main menu")
        {
            Assert.Contains("did not reach its main menu", e.Message);
        }
        Assert.False(Runtime.HasCurrent);
        using var next = new GameHarness().BootToMenu();
        Assert.Equal(UIManager.UISTATE.MAINMENU, next.UI.currState);
    }
}
