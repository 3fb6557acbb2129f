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

        // Twirling is a spin held for a while; a late chunk striking a limb may flick it faster for a
        // frame, as a blow would. So: the fastest spin some part keeps up over a fifth of a second.
        const int HELD_FRAMES = 6;
        var recent = new Queue<(float Spin, string Part)>();
        float held = 0f;
        string which = "";
        Assert.True(game.RunUntil(() =>
        {
            if (clock.RealTime - crash >= 2.5)
            {
                (float Spin, string Part) fastest = (0f, "");
                foreach (var rb in parts)
                {
                    if (rb.AngularVelocity.Length() > fastest.Spin)
                    {
                        fastest = (rb.AngularVelocity.Length(), rb.Name);
                    }
                }
                recent.Enqueue(fastest);
                if (recent.Count > HELD_FRAMES)
                {
                    recent.Dequeue();
                }
                var slowest = recent.MinBy(f => f.Spin);
                if (recent.Count == HELD_FRAMES && slowest.Spin > held)
                {
                    (held, which) = slowest;
                }
            }
            return gm.recorder.IsReplaying;
        }, 20f), "the won run's replay never started");

        Assert.True(held < 12f, $"{which} kept turning at {held:F1} rad/s or more for {HELD_FRAMES} frames");
    }
}
