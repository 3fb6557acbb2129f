using GameTests.Run;

namespace GameTests.Rider;

public class LimpRiderTests
{
    /// <summary>
    /// The largest statue's collapse with the limp rider thrown into it: in the last second before
    /// the replay the rider lies in the pile. Its round limbs, lying on the ground, used to spin
    /// themselves up about their length (held at 7-8.5 rad/s by the spin cap) until the replay,
    /// keeping the rider and the pile it touches awake and looking wrong.
    /// </summary>
    [Fact]
    public void Before_the_replay_the_limp_rider_lies_still_in_the_pile()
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

        // Lying still is the spin some part keeps up over a fifth of a second; a late chunk striking
        // a limb may flick it for a frame, as a blow would. Judged over the last second before the
        // replay, when the rider has long come down.
        const int HELD_FRAMES = 6;
        var frames = new List<(double Time, float Spin, string Part)>();
        Assert.True(game.RunUntil(() =>
        {
            (float Spin, string Part) fastest = (0f, "");
            foreach (var rb in parts)
            {
                if (rb.AngularVelocity.Length() > fastest.Spin)
                {
                    fastest = (rb.AngularVelocity.Length(), rb.Name);
                }
            }
            frames.Add((clock.RealTime - crash, fastest.Spin, fastest.Part));
            return gm.recorder.IsReplaying;
        }, 20f), "the won run's replay never started");

        double replay = frames[^1].Time;
        var last = frames.FindAll(f => f.Time >= replay - 1.0 && f.Time < replay);
        float held = 0f;
        string which = "";
        for (int i = 0; i + HELD_FRAMES <= last.Count; i++)
        {
            var slowest = last.GetRange(i, HELD_FRAMES).MinBy(f => f.Spin);
            if (slowest.Spin > held)
            {
                (held, which) = (slowest.Spin, slowest.Part);
            }
        }
        Assert.True(last.Count > HELD_FRAMES, $"only {last.Count} frames in the last second before the replay");
        Assert.True(held < 2f, $"{which} kept turning at {held:F1} rad/s or more for {HELD_FRAMES} frames in the last second before the replay ({replay:F2} s after the crash)");
    }
}
