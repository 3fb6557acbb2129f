namespace GameTests.Run;

public class ReplayWipeTests
{
    private static GameManager GM => GameManager.Instance!;

    public static TheoryData<bool> Runs => new() { false, true };

    /// <summary>
    /// Played from the menu's own controls, as a player does (the coin counter fades out on the way,
    /// and once faded it hid every widget drawn after it, the wipe among them). Before each replay
    /// camera takes over, the wipe hides the live view for a beat, and it still hides the screen in
    /// the frame the camera switches, so the cut is never seen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void The_wipe_covers_the_screen_for_a_beat_before_each_replay_camera_takes_over(bool frenzy)
    {
        using var game = RunFixture.BootToMenu();
        var menu = game.UI.uiMainMenu!;
        if (frenzy)
        {
            menu.OnSuccessFrenzy();
        }
        else
        {
            GM.target!.toughness = 1;
            menu.Play();
        }
        Assert.True(game.RunUntil(() => GM.isPlaying, 5f));
        Assert.True(game.RunUntil(() => !GM.isPlaying, 60f), "no crash");
        var wipe = game.UI.imageTransition!.SceneObject;

        var switches = new List<(string Cameras, int CoveredBefore, bool CoveredAtSwitch)>();
        string cameras = Cameras(game);
        int covered = 0;
        Assert.True(game.RunUntil(() =>
        {
            bool covers = DrawnWidgets.CoverScreen(game.Runtime, wipe);
            string now = Cameras(game);
            if (now != cameras && now != "0000")
            {
                switches.Add((now, covered, covers));
            }
            cameras = now;
            covered = covers ? covered + 1 : 0;
            return game.UI.currState == UIManager.UISTATE.WIN;
        }, 30f), "the win screen never came");

        Assert.Equal(frenzy ? 2 : 1, switches.Count);
        Assert.All(switches, s =>
        {
            Assert.True(s.CoveredBefore >= 5, $"the wipe covered only {s.CoveredBefore} frames before cameras {s.Cameras}");
            Assert.True(s.CoveredAtSwitch, $"cameras {s.Cameras} came on with the wipe not covering");
        });
        Assert.False(DrawnWidgets.CoverScreen(game.Runtime, wipe), "the wipe stayed over the win screen");
    }

    private static string Cameras(GameHarness game) =>
        string.Concat(game.UI.frenzyCam.Take(4).Select(c => c!.SceneObject.ActiveSelf ? '1' : '0'));
}
