using System.Numerics;

namespace EngineTests.PhysicsLayer;

/// <summary>A body posed from a recording: out of the simulation while suspended, itself again when let go.</summary>
public sealed class SuspendTests
{
    [Fact]
    public void ASuspendedBodyMeetsNothingAndCostsNoStepWhereverItIsPut()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var wall = PhysicsScene.Box("Wall", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 0.5f));
        var wallBody = PhysicsScene.Body(wall);
        var wallLog = wall.AddComponent<ContactLog>();
        // A jointed pair, as a ragdoll's parts are.
        var upper = PhysicsScene.Box("Upper", new Vector3(5f, 3f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var upperBody = PhysicsScene.Body(upper);
        var lower = PhysicsScene.Box("Lower", new Vector3(5f, 2f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var lowerBody = PhysicsScene.Body(lower);
        var link = Joints.BallSocket(lowerBody, upperBody, new Vector3(5f, 2.5f, 0f));
        var ballBody = PhysicsScene.Body(PhysicsScene.Ball("Ball", new Vector3(0f, 4f, 0f), 0.3f));
        var ball = ballBody.SceneObject;
        scene.Frames(3);

        foreach (var rb in new[] { wallBody, upperBody, lowerBody })
        {
            rb.Suspended = true;
        }
        wallLog.Collisions.Clear();
        for (int step = 0; step < 60; step++)
        {
            // Posed every step as a replay poses them, sunk halfway into the ground.
            float x = step * 0.05f;
            wall.Transform.SetPositionAndRotation(new Vector3(x, 0.2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x));
            upper.Transform.Position = new Vector3(5f + x, 0.2f, 0f);
            lower.Transform.Position = new Vector3(6f + x, 0.2f, 0f);
            scene.RunSteps(1);
            // Asleep from the first step on (Jitter2 puts a body to sleep at the start of a step).
            Assert.True(step == 0 || !new[] { wallBody, upperBody, lowerBody }.Any(b => b.Body.Readout!.Value.IsActive), $"awake at step {step}");
        }

        // The ball fell through where the wall stands; nothing heard a contact; queries miss it.
        Assert.True(ball.Transform.Position.Y < 0.4f, $"ball at {ball.Transform.Position}");
        Assert.Empty(wallLog.Collisions);
        Assert.False(Physics.Raycast(new Vector3(wall.Transform.Position.X, 5f, 0f), -Vector3.UnitY, 4.5f));
        // Each stands exactly where it was put, neither pushed out of the ground nor pulled by its joint.
        Assert.Equal(new Vector3(2.95f, 0.2f, 0f), wall.Transform.Position);
        Assert.Equal(new Vector3(8.95f, 0.2f, 0f), lower.Transform.Position);
        Assert.True(link.IsConnected);
    }

    [Fact]
    public void LetGoItMovesByItsOwnSettingsFromWhereItWasPut()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var falling = PhysicsScene.Body(PhysicsScene.Box("Falling", new Vector3(0f, 0.5f, 0f), Vector3.One));
        var held = PhysicsScene.Body(PhysicsScene.Box("Held", new Vector3(3f, 0.5f, 0f), Vector3.One));
        var upper = PhysicsScene.Box("Upper", new Vector3(6f, 3f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var upperBody = PhysicsScene.Body(upper, gravity: false);
        upperBody.IsKinematic = true;
        var lower = PhysicsScene.Box("Lower", new Vector3(6f, 2f, 0f), new Vector3(0.2f, 1f, 0.2f));
        var lowerBody = PhysicsScene.Body(lower);
        Joints.BallSocket(lowerBody, upperBody, new Vector3(6f, 2.5f, 0f));
        scene.Frames(3);

        foreach (var rb in new[] { falling, held, lowerBody })
        {
            rb.Suspended = true;
        }
        // What the game sets meanwhile is kept for later (one held), but not what it throws at it.
        falling.Velocity = new Vector3(0f, 9f, 0f);
        falling.AddForce(new Vector3(0f, 50f, 0f), ForceMode.Impulse);
        falling.AddForce(new Vector3(0f, 50f, 0f));
        held.IsKinematic = true;
        held.Sleep();
        falling.Transform.Position = new Vector3(0f, 5f, 0f);
        held.Transform.Position = new Vector3(3f, 5f, 0f);
        // The hanging part swung aside, as a recording may show it.
        lower.Transform.Position = new Vector3(6.5f, 2.2f, 0f);
        scene.RunSteps(10);
        Assert.Equal(new Vector3(0f, 5f, 0f), falling.Transform.Position);

        foreach (var rb in new[] { falling, held, lowerBody })
        {
            rb.Suspended = false;
        }
        Assert.Equal(Vector3.Zero, falling.Velocity);
        falling.Velocity = new Vector3(2f, 0f, 0f);
        scene.RunSteps(60);

        // It fell from where it was put, with the velocity it was given, and landed on the ground.
        var p = falling.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(p.X, 1.5f, 2.5f);
        Assert.Equal(new Vector3(3f, 5f, 0f), held.Transform.Position);
        Assert.True(held.IsSleeping);
        // The joint was never remade where the part stood: it hangs under its anchor again.
        Assert.Equal(0f, Vector3.Distance(lower.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f)), new Vector3(6f, 2.5f, 0f)), 1);
    }

    [Fact]
    public void ACollidersChangeWhileSuspendedKeepsItOut()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0f, 2f, 0f), Vector3.One);
        var rb = PhysicsScene.Body(box, gravity: false);
        var extra = box.AddComponent<SphereCollider>();
        extra.Enabled = false;
        var ball = PhysicsScene.Body(PhysicsScene.Ball("Ball", new Vector3(0f, 5f, 0f), 0.3f));
        scene.Frames(1);

        rb.Suspended = true;
        // The body is built again with both shapes (as a bike part's colliders come on when it comes loose).
        extra.Enabled = true;
        scene.RunSteps(60);

        Assert.True(ball.Transform.Position.Y < 0.4f, $"ball at {ball.Transform.Position}");
        rb.Suspended = false;
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f));
    }
}
