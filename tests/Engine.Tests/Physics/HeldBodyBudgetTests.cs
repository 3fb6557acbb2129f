using System.Numerics;

namespace EngineTests.PhysicsLayer;

public class HeldBodyBudgetTests
{
    private const int BUDGET = 8;

    // Held kinematic boxes in a row, as a statue's chunks wait to be knocked down.
    private static List<Rigidbody> HeldRow(int count) => Enumerable.Range(0, count).Select(i =>
    {
        var rb = PhysicsScene.Body(PhysicsScene.Box($"Held {i}", new Vector3(i * 1.5f, 0.5f, 0f), Vector3.One), gravity: false);
        rb.IsKinematic = true;
        rb.Sleep();
        return rb;
    }).ToList();

    private static PhysicsScene Scene()
    {
        var scene = new PhysicsScene();
        scene.World.HeldBodiesPerStep = BUDGET;
        return scene;
    }

    [Fact]
    public void HeldBodiesArePutUpAShareAStepInTheirOrderWhileOtherBodiesAreBuiltAtOnce()
    {
        using var scene = Scene();
        var held = HeldRow(20);
        var ball = PhysicsScene.Body(PhysicsScene.Ball("Ball", new Vector3(0f, 5f, 10f)));
        long start = scene.Steps;
        scene.Frames(1);

        int expected = (int)Math.Min(20, BUDGET * (scene.Steps - start));
        Assert.InRange(expected, BUDGET, 19);
        Assert.Equal(held.Select((_, i) => i < expected), held.Select(b => b.Body.InWorld));
        Assert.True(ball.Body.InWorld);

        scene.RunSteps(3);
        Assert.All(held, b => Assert.True(b.Body.InWorld));
    }

    [Fact]
    public void AQueryAndAWokenBodyDoNotWaitForTheirShare()
    {
        using var scene = Scene();
        var held = HeldRow(30);
        scene.RunSteps(1);
        // Woken before its turn: it moves now, so it is built with the next step.
        held[29].IsKinematic = false;
        scene.RunSteps(1);
        Assert.True(held[29].Body.InWorld);
        Assert.False(held[28].Body.InWorld);

        // A query sees the scene as it is: every body is built first.
        var hits = Physics.OverlapSphere(new Vector3(20f, 0.5f, 0f), 30f);
        Assert.All(held, b => Assert.True(b.Body.InWorld));
        Assert.Equal(30, hits.Length);
    }

    [Fact]
    public void TheShareCannotBeNegative()
    {
        using var scene = new PhysicsScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.World.HeldBodiesPerStep = -1);
    }
}
