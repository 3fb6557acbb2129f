namespace GameTests.Run;

/// <summary>
/// A won run's replay breaks the statue again at the crash frame, and its chunks and the rider's
/// loose parts then fall exactly as they fell in the live crash (taken from the recording, not worked
/// out a second time); once the replay's track ends they go on from where the live ones were.
/// </summary>
public class ReplayCollapseTests
{
    private const int COMPARED_STEPS = 40;

    [Theory]
    [InlineData(GameManager.TUYUL_STATE.NORMAL, GameManager.TUYUL_FRENZY.FLY)]
    [InlineData(GameManager.TUYUL_STATE.FRENZY, GameManager.TUYUL_FRENZY.HULK_SMASH)]
    public void The_replayed_collapse_falls_as_the_live_one_did_then_goes_on(GameManager.TUYUL_STATE state, GameManager.TUYUL_FRENZY frenzy)
    {
        using var game = RunFixture.BootToMenu();
        var gm = RunFixture.GM;
        var chunks = gm.target!.fracturedObject!.Chunks;
        var probe = new SceneObject("Probe").AddComponent<CollapseProbe>();
        probe.chunks = chunks;
        gm.tuyul.CollectLooseBodies(probe.rider);
        Assert.True(RunFixture.PlayToCrash(game, state, frenzy), "no crash");
        Assert.True(game.RunUntil(() => gm.recorder.IsReplaying, 20f), "the won run's replay never started");
        // The live pile as the recording ended, before the replay put the statue together again.
        var live = probe.live;
        Assert.True(live.Count >= COMPARED_STEPS, $"only {live.Count} live steps after the crash");
        probe.replaying = true;
        Assert.True(game.RunUntil(() => probe.replay.Count >= COMPARED_STEPS, 20f), "the replay never broke the statue");

        for (int k = 0; k < COMPARED_STEPS; k++)
        {
            for (int c = 0; c < chunks.Count; c++)
            {
                // The same pose, but for the last bit a transform's own rounding of a rotation gives.
                var (p, r) = probe.replay[k][c];
                var (q, s) = live[k][c];
                Assert.True(Vector3.Distance(p, q) < 1e-5f && MathF.Abs(Quaternion.Dot(r, s)) > 1f - 1e-6f, $"step {k} after the crash: {chunks[c].Name} at {p} {r} in the replay, {q} {s} live");
            }
            // The limp rider and the bike's parts too (a swollen rider stays on its animation, as live).
            for (int b = 0; b < probe.rider.Count; b++)
            {
                var (p, r, loose) = probe.riderReplay[k][b];
                var (q, s, wasLoose) = probe.riderLive[k][b];
                Assert.Equal(wasLoose, loose);
                if (loose)
                {
                    Assert.True(Vector3.Distance(p, q) < 1e-5f && MathF.Abs(Quaternion.Dot(r, s)) > 1f - 1e-6f, $"step {k} after the crash: {probe.rider[b].Name} at {p} {r} in the replay, {q} {s} live");
                }
            }
        }
        Assert.Contains(probe.riderLive[COMPARED_STEPS - 1], b => b.Loose);

        // Past the replay's track the chunks are simulated again, from where the live ones lay.
        Assert.True(game.RunUntil(() => !gm.recorder.IsReplaying, 30f), "the replay never ended");
        Assert.All(chunks, c => Assert.True(!c.Body.IsKinematic && c.Body.UseGravity && !c.Body.Suspended, $"{c.Name} still held"));
        Assert.All(probe.rider, b => Assert.False(b.Suspended, $"{b.Name} still held"));
    }

    /// <summary>
    /// A replay begun again while the first still shows the take lets every body go first: the
    /// statue is put together held as usual, the rider rides the track again, and the second
    /// replay's collapse follows the take to its end, leaving nothing out of the simulation.
    /// </summary>
    [Fact]
    public void A_replay_begun_again_mid_collapse_starts_whole_and_leaves_nothing_suspended()
    {
        using var game = RunFixture.BootToMenu();
        var gm = RunFixture.GM;
        var chunks = gm.target!.fracturedObject!.Chunks;
        var rider = new List<Rigidbody>();
        gm.tuyul.CollectLooseBodies(rider);
        Assert.True(RunFixture.PlayToCrash(game), "no crash");
        Assert.True(game.RunUntil(() => gm.recorder.IsReplaying && chunks[0].Body.Suspended && rider.TrueForAll(b => b.Suspended), 20f), "the replay never showed the take");

        gm.recorder.PlayRecord(false);

        Assert.All(chunks, c => Assert.True(!c.IsDetached && c.Body.IsKinematic && c.Body.IsSleeping && !c.Body.Suspended, $"{c.Name} not put back"));
        Assert.All(rider, b => Assert.False(b.Suspended, $"{b.Name} still out of the simulation"));
        Assert.True(game.RunUntil(() => chunks[0].Body.Suspended, 20f), "the second replay never showed the take");
        Assert.True(game.RunUntil(() => !gm.recorder.IsReplaying, 30f), "the replay never ended");
        Assert.All(chunks, c => Assert.False(c.Body.Suspended, $"{c.Name} still out of the simulation"));
        Assert.All(rider, b => Assert.False(b.Suspended, $"{b.Name} still out of the simulation"));
    }

    private sealed class CollapseProbe : Component
    {
        public IReadOnlyList<FracturedChunk> chunks = [];
        public readonly List<Rigidbody> rider = [];
        public readonly List<(Vector3, Quaternion, bool Loose)[]> riderLive = [];
        public readonly List<(Vector3, Quaternion, bool Loose)[]> riderReplay = [];
        public bool replaying;
        public readonly List<(Vector3, Quaternion)[]> live = [];
        public readonly List<(Vector3, Quaternion)[]> replay = [];
        private bool reassembled;

        protected override void FixedUpdate()
        {
            var recorder = GameManager.Instance!.recorder;
            if (!replaying)
            {
                if (recorder.collideAt >= 0 && recorder.IsRecording)
                {
                    live.Add(Poses());
                    riderLive.Add(RiderPoses());
                }
                return;
            }
            // The replay puts the statue together, then breaks it at the crash frame.
            reassembled |= !chunks[0].IsDetached;
            if (reassembled && chunks[0].IsDetached && recorder.IsReplaying && replay.Count < COMPARED_STEPS)
            {
                replay.Add(Poses());
                riderReplay.Add(RiderPoses());
            }
        }

        private (Vector3, Quaternion, bool)[] RiderPoses() =>
            [.. rider.Select(b => (b.Transform.Position, b.Transform.Rotation, !b.IsKinematic && b.Constraints == RigidbodyConstraints.None))];

        private (Vector3, Quaternion)[] Poses() => [.. chunks.Select(c => (c.Transform.Position, c.Transform.Rotation))];
    }
}
