/*
 * Pins down how kinematic bodies behave: they follow their transform exactly, push dynamic bodies,
 * and can be held asleep as static ones. Several tests attach a StepProbe, whose callback runs
 * with the physics steps, to move a body or compare the physics pose with the transform while the
 * scene advances. A body is held by setting IsKinematic and then calling Sleep; WakeUp or clearing
 * IsKinematic ends that. Poses inside the physics library are read through Body.Readout, the
 * engine's view through Rigidbody and Transform.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class KinematicTests
{
    [Fact]
    public void AKinematicChildOfAFastBodyIsWhereItsTransformIsAfterEveryStep()
    {
        using var scene = new PhysicsScene();
        var bike = PhysicsScene.Box("Bike", Vector3.Zero, new Vector3(0.3f, 0.6f, 1f));
        var bikeBody = PhysicsScene.Body(bike, gravity: false);
        bikeBody.LinearDamping = 0f;
        bikeBody.DetectionMode = CollisionDetectionMode.Continuous;
        // At 50 steps in 30 frames this is about 3.9 units a step, so a rider lagging by one step
        // would miss the 1e-4 limit by far.
        bikeBody.Velocity = new Vector3(0f, 0f, 196f);
        var rider = PhysicsScene.Box("Rider", Vector3.Zero, new Vector3(0.3f), bike.Transform);
        rider.Transform.LocalPosition = new Vector3(0f, 1f, -0.2f);
        var riderBody = rider.AddComponent<Rigidbody>();
        riderBody.IsKinematic = true;
        var errors = new List<float>();
        // The first distance checks the physics body against its transform, the second checks the
        // transform against its place on the bike. Both are needed, as the two could agree with
        // each other and still trail the parent.
        rider.AddComponent<StepProbe>().Each = () =>
        {
            errors.Add(Vector3.Distance(riderBody.Body.Readout!.Value.Position, rider.Transform.Position));
            errors.Add(Vector3.Distance(rider.Transform.Position, bike.Transform.TransformPoint(new Vector3(0f, 1f, -0.2f))));
        };

        scene.Frames(30);

        Assert.True(bike.Transform.Position.Z > 190f);
        Assert.All(errors, e => Assert.True(e < 1e-4f, $"off by {e}"));
        Assert.Equal(rider.Transform.Position, riderBody.Position);
    }

    [Fact]
    public void PosesWrittenToAKinematicBodyAreTakenExactly()
    {
        using var scene = new PhysicsScene();
        var arm = PhysicsScene.Box("Arm", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.8f));
        var rb = PhysicsScene.Body(arm);
        rb.IsKinematic = true;
        var written = new List<(Vector3, Quaternion)>();
        var taken = new List<(Vector3, Quaternion)>();
        int n = 0;
        arm.AddComponent<StepProbe>().Each = () =>
        {
            // On the first call nothing has been written yet. From then on each call reads the
            // pose that the previous call wrote.
            if (n > 0)
            {
                var body = rb.Body.Readout!.Value;
                taken.Add((body.Position, body.Orientation));
            }
            n++;
            var pose = (new Vector3(MathF.Sin(n * 0.1f), 0.5f * n, 3f * n), Quaternion.CreateFromYawPitchRoll(n * 0.05f, 0.3f, -n * 0.02f));
            arm.Transform.SetPositionAndRotation(pose.Item1, pose.Item2);
            // The pose is recorded as the transform gives it back, so rounding inside the
            // transform does not count as an error of the body.
            written.Add((arm.Transform.Position, arm.Transform.Rotation));
        };

        scene.Frames(30);

        // The last pose written is never read back, so written has one entry more than taken and
        // is trimmed to match.
        Assert.Equal(written.Take(taken.Count), taken);
        // Although moved at each step, the body reports no velocity: written poses are placements,
        // not motion.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void AKinematicBodyPushesDynamicOnesAndReportsMeetingStaticOnes()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var pusher = PhysicsScene.Box("Pusher", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var rb = PhysicsScene.Body(pusher);
        rb.IsKinematic = true;
        var pusherLog = pusher.AddComponent<ContactLog>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 1.5f), Vector3.One);
        PhysicsScene.Body(crate);
        pusher.AddComponent<StepProbe>().Each = () => rb.MovePosition(rb.Position + new Vector3(0f, 0f, 0.05f));

        scene.Frames(45); // 75 steps: 3.75 m

        // 75 steps of 0.05 make 3.75, so MovePosition is applied once per step with none lost or
        // doubled.
        Assert.Equal(new Vector3(0f, 0.5f, 75 * 0.05f), rb.Position, new Vector3Comparer(1e-4f));
        // Pushed ahead (softly: a kinematic body has no velocity, so only the overlap pushes).
        Assert.True(crate.Transform.Position.Z > rb.Position.Z + 0.5f, $"crate at {crate.Transform.Position.Z}");
        // The order matters: the pusher starts on the ground, and has to cross a gap of 0.5, about
        // 10 steps, before it meets the crate.
        Assert.Equal(["Ground", "Crate"], pusherLog.Collisions.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void AHeldKinematicBodyIsStaticAndAsleepUntilWoken()
    {
        using var scene = new PhysicsScene();
        var chunk = PhysicsScene.Box("Chunk", Vector3.Zero, Vector3.One);
        var rb = PhysicsScene.Body(chunk);
        rb.IsKinematic = true;
        // Sleep on a kinematic body is what makes it held; the static motion asserted below
        // depends on both settings.
        rb.Sleep();
        var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 1.2f, 0f), 0.2f);
        PhysicsScene.Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();

        scene.Frames(60);

        Assert.True(rb.IsSleeping);
        Assert.Equal(("Static", false), (rb.Body.Readout!.Value.Motion, rb.Body.Readout.Value.IsActive));
        Assert.Equal(0, scene.World.ActiveBodyCount); // the ball went to sleep on it too
        // The chunk's top at 0.5 plus the ball's radius of 0.2 gives 0.7.
        Assert.Equal(0.7f, ball.Transform.Position.Y, 1);
        Assert.Same(chunk, Assert.Single(ballLog.Collisions).SceneObject);

        // A held chunk can be moved without waking it (a statue being reset), in Jitter2 too, where a
        // moved static body stays awake, and costs each step, for a second ...
        chunk.Transform.Position = new Vector3(5f, 0f, 0f);
        scene.Frames(2);
        Assert.True(rb.IsSleeping);
        Assert.Equal((new Vector3(5f, 0f, 0f), false), (rb.Body.Readout.Value.Position, rb.Body.Readout.Value.IsActive));

        // A statue reset writes velocities too; a held body has none to lose.
        rb.Velocity = Vector3.Zero;
        // A value other than zero is written on purpose, so that reading zero back proves the
        // write was dropped.
        rb.AngularVelocity = Vector3.One;
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);

        // ... and wakes as a kinematic body, or falls once it is dynamic.
        rb.WakeUp();
        scene.Frames(2);
        Assert.False(rb.IsSleeping);
        // Awake, a kinematic body counts as dynamic in the physics library, yet it stays where it
        // was put until IsKinematic is cleared.
        Assert.Equal("Dynamic", rb.Body.Readout.Value.Motion);
        Assert.Equal(new Vector3(5f, 0f, 0f), rb.Position);
        rb.IsKinematic = false;
        scene.Frames(15);
        Assert.True(rb.Position.Y < -1f);
    }

    [Fact]
    public void AFallenBodyHeldAgainSleepsAtOnce()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var rb = PhysicsScene.Body(PhysicsScene.Box("Chunk", new Vector3(0f, 3f, 0f), Vector3.One));
        // The body must be awake and falling first, so that holding it has real motion to end.
        scene.Frames(10);

        // As a statue is put together again: back in place, still, held.
        rb.Transform.Position = new Vector3(0f, 3f, 0f);
        rb.Velocity = Vector3.Zero;
        rb.UseGravity = false;
        rb.IsKinematic = true;
        // Sleep comes last, once the body is still and kinematic, so that it is held and not
        // merely a resting dynamic body.
        rb.Sleep();
        scene.RunSteps(2);

        Assert.Equal(("Static", false), (rb.Body.Readout!.Value.Motion, rb.Body.Readout.Value.IsActive));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// A constant hash keeps vectors that are equal within the tolerance from hashing
        /// differently.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
