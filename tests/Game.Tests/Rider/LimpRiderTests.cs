using GameTests.Run;

namespace GameTests.Rider;

public class LimpRiderTests
{
    /// <summary>
    /// The largest statue's collapse with the limp rider thrown into it: once the pile has come down
    /// (2.5 s after the crash) no part of the rider still twirls. Its thin limbs, pressed between the
    /// chunks and the ground, used to spin at 25-30 rad/s until the replay, keeping the rider and the
    /// pile it touches awake and looking wrong.
    /// </summary>
    [Fact]
    public void After_the_collapse_the_limp_rider_lies_in_the_pile_without_twirling()
    {
        var storage = new MemorySettingsBackend();
        var seed = new SettingsStore(storage);
        seed.SetString("_data", JsonRecords.ToJson(new UserData { level = 10 }));
        seed.Flush();
        using var game = RunFixture.BootToMenu(storage);
        var gm = RunFixture.GM;
        var parts = gm.tuyul.animTuyul.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        Assert.True(RunFixture.PlayToCrash(game), "no crash");
        var clock = game.Runtime.Clock;
        double crash = clock.RealTime;

        float fastest = 0f;
        string which = "";
        Assert.True(game.RunUntil(() =>
        {
            if (clock.RealTime - crash >= 2.5)
            {
                foreach (var rb in parts)
                {
                    if (rb.AngularVelocity.Length() > fastest)
                    {
                        (fastest, which) = (rb.AngularVelocity.Length(), rb.Name);
                    }
                }
            }
            return gm.recorder.IsReplaying;
        }, 20f), "the won run's replay never started");

        Assert.True(fastest < 12f, $"{which} still turned at {fastest:F1} rad/s");
    }
}
