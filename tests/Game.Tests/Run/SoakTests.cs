namespace GameTests.Run;

/// <summary>What one process keeps must not grow with the stages it has played.</summary>
public class SoakTests
{
    private static GameManager GM => GameManager.Instance!;

    /// <summary>
    /// Each stage as a lost run leaves it and the next stage finds it: a share of the chunks falls,
    /// the statue is put back together where they lay, then the next statue replaces it.
    /// </summary>
    [Fact]
    public void The_physics_contact_bookkeeping_stays_bounded_over_500_stages()
    {
        using var game = RunFixture.BootToMenu();
        var physics = (PhysicsWorld)game.Runtime.Physics!;
        int firstRound = 0, lastRound = 0;
        for (int stage = 1; stage <= 500; stage++)
        {
            int model = (stage - 1) % GM.maxLevel + 1;
            Load(game, stage, model);
            var statue = GM.target!.fracturedObject!;
            foreach (var chunk in statue.Chunks.Take(statue.Chunks.Count / 3).ToArray())
            {
                statue.Detach(chunk);
            }
            game.Step(4);
            Load(game, stage, model);
            game.Step(2);

            int entries = physics.ContactEntryCount;
            if (stage <= GM.maxLevel)
            {
                firstRound = Math.Max(firstRound, entries);
            }
            else if (stage > 500 - GM.maxLevel)
            {
                lastRound = Math.Max(lastRound, entries);
            }
        }

        Assert.True(firstRound > 0, "no contact was kept track of at all");
        Assert.True(lastRound <= firstRound, $"{lastRound} entries over the last ten models against {firstRound} over the first ten");
    }

    private static void Load(GameHarness game, int stage, int model)
    {
        long step = game.Runtime.Clock.PhysicsStepCount;
        GM.LoadStage(stage);
        Assert.True(game.RunUntil(() => game.Runtime.Clock.PhysicsStepCount > step + 1 && GM.currStage == model && GM.target.Exists(), 5f), $"stage {stage} did not load");
    }
}
