using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class SleepTests
{
    /// <summary>The step a drifting body (no gravity, no damping) is first found asleep, or -1 within <paramref name="steps"/>.</summary>
    private static int StepAsleep(Vector3 velocity, Vector3 spin, Action<Rigidbody> configure, int steps, bool kinematicFirst = false)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Ball("Drifter", Vector3.Zero), gravity: false);
        rb.LinearDamping = 0f;
        rb.AngularDamping = 0f;
        if (kinematicFirst)
        {
            // As a statue's chunk: set up while held, let go later.
            rb.IsKinematic = true;
            configure(rb);
            scene.RunSteps(3);
            rb.IsKinematic = false;
        }
        else
        {
            configure(rb);
        }
        rb.Velocity = velocity;
        rb.AngularVelocity = spin;
        long start = scene.Steps;
        while (scene.Steps - start < steps)
        {
            scene.Frames(1);
            if (rb.IsSleeping)
            {
                return (int)(scene.Steps - start);
            }
        }
        return -1;
    }

    private static void Chunky(Rigidbody rb)
    {
        rb.SleepSpeed = 0.5f;
        rb.SleepAngularSpeed = 1f;
        rb.SleepDelay = 0.5f;
    }

    [Theory]
    // The physics library's own rule: 0.4 units/s is movement, and still bodies wait a second.
    [InlineData(0.4f, 0f, false, false, -1)]
    [InlineData(0.2f, 0f, false, false, 50)]
    // Looser thresholds and a shorter wait: the same drift counts as still and sleeps after half a second.
    [InlineData(0.4f, 0f, true, false, 25)]
    [InlineData(0.4f, 0.8f, true, false, 25)]
    [InlineData(0.4f, 0.8f, true, true, 25)]
    // Above either threshold the body stays awake however long it drifts.
    [InlineData(0.6f, 0f, true, false, -1)]
    [InlineData(0.1f, 1.2f, true, false, -1)]
    public void ABodyStillForItsDelaySleepsAndAMovingOneNever(float speed, float spin, bool chunky, bool kinematicFirst, int expected)
    {
        int asleepAt = StepAsleep(new Vector3(speed, 0f, 0f), new Vector3(0f, spin, 0f), chunky ? Chunky : _ => { }, 150, kinematicFirst);
        if (expected < 0)
        {
            Assert.Equal(-1, asleepAt);
        }
        else
        {
            // Asleep after the delay, within the few steps the library takes to see a whole island still.
            Assert.InRange(asleepAt, expected, expected + 3);
        }
    }

    [Fact]
    public void AFallingBodyWithLooseThresholdsNeverSleepsInMidAir()
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Ball("Faller", new Vector3(0f, 50f, 0f)));
        Chunky(rb);
        // Thrown up: it passes through the top of its arc, slower than the thresholds for a moment.
        rb.Velocity = new Vector3(0f, 5f, 0f);
        scene.RunSteps(100);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Velocity.Y < -4f, $"velocity {rb.Velocity}");
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void SleepSettingsRejectNegativeAndNonFiniteValues(float value)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Ball("Bad", Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.SleepSpeed = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.SleepAngularSpeed = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.SleepDelay = value);
        Assert.Equal(Rigidbody.DefaultSleepSpeed, rb.SleepSpeed);
        Assert.Equal(1f, rb.SleepDelay);
    }
}
