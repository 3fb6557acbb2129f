using System.Numerics;

namespace EngineTests.PhysicsLayer;

/// <summary>Bodies that rest on their contacts: a still pair in contact is not tested again, and nothing else changes.</summary>
public sealed class RestingContactTests
{
    private static Rigidbody Resting(SceneObject obj, bool rests, bool gravity = true)
    {
        var rb = PhysicsScene.Body(obj, gravity: gravity);
        rb.RestsOnContacts = rests;
        // Awake throughout, as a pile stays awake while a part of it still moves.
        rb.SleepDelay = 1000f;
        rb.SleepSpeed = 0.5f;
        rb.SleepAngularSpeed = 1f;
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStillStackKeepsItsFootingOnTheContactsItHas(bool rests)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        Resting(PhysicsScene.Box("Lower", new Vector3(0f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f)), rests);
        var upper = Resting(PhysicsScene.Box("Upper", new Vector3(0.1f, 0.75f, 0f), new Vector3(0.6f, 0.5f, 0.6f)), rests);
        scene.RunSteps(60);
        float settled = upper.Position.Y;
        long before = scene.World.RestingPairsSkipped;

        scene.RunSteps(150);

        Assert.False(upper.IsSleeping);
        Assert.InRange(settled, 0.74f, 0.76f);
        Assert.InRange(upper.Position.Y, settled - 0.002f, settled + 0.002f);
        // The ground is static: only the pair of boxes can be skipped, once a step.
        long skipped = scene.World.RestingPairsSkipped - before;
        if (rests)
        {
            Assert.InRange(skipped, 140, 150);
        }
        else
        {
            Assert.Equal(0, skipped);
        }
    }

    [Fact]
    public void AStillBodyDriftingIntoAnotherMeetsIt()
    {
        using var scene = new PhysicsScene();
        var a = Resting(PhysicsScene.Box("A", Vector3.Zero, Vector3.One), true, gravity: false);
        var b = Resting(PhysicsScene.Box("B", new Vector3(1.2f, 0f, 0f), Vector3.One), true, gravity: false);
        foreach (var rb in new[] { a, b })
        {
            rb.LinearDamping = 0f;
            rb.AngularDamping = 0f;
        }
        // Slower than either body's sleep speed, so both count as still the whole way.
        b.Velocity = new Vector3(-0.3f, 0f, 0f);

        scene.RunSteps(150);

        Assert.True(b.Position.X - a.Position.X > 0.99f, $"B sank {1f - (b.Position.X - a.Position.X):0.000} into A");
    }
}
