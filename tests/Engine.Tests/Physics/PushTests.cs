using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class PushTests
{
    [Theory]
    [InlineData(30)] // 5 steps per 3 frames: every frame holds a step
    [InlineData(60)] // 5 steps per 6 frames: a frame without a step passes its push on, so some steps carry two
    [InlineData(20)] // 5 steps per 2 frames: the second step of a frame gets nothing
    public void AnAccelerationAddedEachFrameActsOverTheNextStepOnly(int framesPerSecond)
    {
        using var scene = new PhysicsScene(1f / framesPerSecond);
        var a = new Vector3(0f, 0f, 3.7f);
        var rb = FreeBody();
        var pusher = rb.SceneObject.AddComponent<FramePusher>();
        pusher.Body = rb;
        pusher.Acceleration = a;

        scene.Frames(framesPerSecond);

        // Replay the rule with the same float steps: the pushes added since the last step, summed, times 0.02.
        float speed = 0f;
        int applied = 0;
        int seen = 0;
        foreach (int added in pusher.AddedBeforeStep)
        {
            float pending = 0f;
            for (; seen < added; seen++)
            {
                pending += a.Z;
            }
            if (pending != 0f)
            {
                applied++;
            }
            speed += pending * 0.02f;
        }
        Assert.Equal(50, scene.Steps);
        Assert.Equal(new Vector3(0f, 0f, speed), rb.Velocity);
        // The push of the last frame is still waiting for a step; every earlier one has been applied once.
        Assert.Equal(framesPerSecond - 1, seen);
        Assert.Equal(framesPerSecond == 60 ? 50 : framesPerSecond - 1, applied);
    }

    [Fact]
    public void AtThirtyFramesASecondOfPushesAddsTwentyNineSteps()
    {
        using var scene = new PhysicsScene();
        var rb = FreeBody();
        var pusher = rb.SceneObject.AddComponent<FramePusher>();
        pusher.Body = rb;
        pusher.Acceleration = new Vector3(0f, 0f, 3.7f);

        scene.Frames(30);

        float expected = 0f;
        for (int i = 0; i < 29; i++)
        {
            expected += 3.7f * 0.02f;
        }
        Assert.Equal(expected, rb.Velocity.Z);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 2f, 0f, 0.08f)]
    [InlineData(ForceMode.Impulse, 2f, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 4f, 4f)]
    public void ForceModes(ForceMode mode, float mass, float atOnce, float afterSteps)
    {
        using var scene = new PhysicsScene();
        var rb = FreeBody(mass);
        scene.Frames(1);

        rb.AddForce(new Vector3(4f, 0f, 0f), mode);
        Assert.Equal(atOnce, rb.Velocity.X, 6);

        scene.Frames(3);
        Assert.Equal(afterSteps, rb.Velocity.X, 6);
    }

    [Fact]
    public void KinematicBodiesIgnorePushes()
    {
        using var scene = new PhysicsScene();
        var rb = FreeBody();
        rb.IsKinematic = true;
        scene.Frames(1);
        var start = rb.Position;

        rb.AddForce(new Vector3(0f, 100f, 0f), ForceMode.Impulse);
        rb.AddForce(new Vector3(0f, 100f, 0f), ForceMode.Acceleration);
        scene.Frames(5);

        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(start, rb.Position);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2.5f, 5f)]
    [InlineData(4.9f, 0.2f)]
    [InlineData(5f, 0f)]
    [InlineData(8f, 0f)]
    public void ExplosionsFallOffLinearlyToTheirRadius(float distance, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var rb = FreeBody();
        rb.Position = new Vector3(distance, 0f, 0f);
        scene.Frames(1);

        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);

        Assert.Equal(expectedSpeed, rb.Velocity.Length(), 4);
        if (expectedSpeed > 0f)
        {
            // Away from the blast; straight up when the body sits on it.
            var away = distance > 0f ? Vector3.UnitX : Vector3.UnitY;
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(rb.Velocity), away), 5);
        }
    }

    [Fact]
    public void PushesAddedBeforeTheBodyExistsWaitForItsFirstStep()
    {
        using var scene = new PhysicsScene();
        var rb = FreeBody();
        rb.AddForce(new Vector3(0f, 0f, 5f), ForceMode.Acceleration);
        rb.AddForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);

        scene.Frames(1);

        Assert.Equal(1f + 5f * 0.02f, rb.Velocity.Z, 6);
    }

    /// <summary>
    /// A resting body pushed to speed in one push rides off, whenever the push comes, even in the step
    /// in which it would have fallen asleep (it then slept on with its velocity, and a bike pushed past
    /// its top speed at once never left its start).
    /// </summary>
    [Fact]
    public void AOnePushRideStartsWhateverStepOfItsRestThePushLandsIn()
    {
        var stuck = new List<int>();
        // The body comes to rest at once; a second of rest (50 steps) puts it to sleep.
        for (int rest = 1; rest <= 80; rest++)
        {
            using var scene = new PhysicsScene();
            PhysicsScene.Ground();
            var rb = PhysicsScene.Body(PhysicsScene.Box("Bike", new Vector3(0f, 0.5f, 0f), Vector3.One));
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
            scene.RunSteps(rest);

            rb.AddForce(new Vector3(0f, 0f, 205.8f), ForceMode.VelocityChange);
            scene.RunSteps(5);

            if (rb.IsSleeping || rb.Position.Z < 205.8f * 0.02f * 3)
            {
                stuck.Add(rest);
            }
        }
        Assert.Empty(stuck);
    }

    private static Rigidbody FreeBody(float mass = 1f)
    {
        var ball = PhysicsScene.Ball("Free", Vector3.Zero);
        var rb = PhysicsScene.Body(ball, mass, gravity: false);
        rb.LinearDamping = 0f;
        return rb;
    }

    /// <summary>Pushes once per rendered frame, and notes how many pushes it had added before each step.</summary>
    private sealed class FramePusher : Component
    {
        public Rigidbody Body { get; set; } = null!;

        public Vector3 Acceleration { get; set; }

        public List<int> AddedBeforeStep { get; } = [];

        private int added;

        protected internal override void Update()
        {
            Body.AddForce(Acceleration, ForceMode.Acceleration);
            added++;
        }

        protected internal override void FixedUpdate() => AddedBeforeStep.Add(added);
    }
}
