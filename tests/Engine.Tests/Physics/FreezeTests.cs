/*
 * Slides a box into a skewed ramp and checks that frozen axes do not move or turn at all, while
 * unfrozen ones do. RideIntoRamp builds the same ride for each test with only the constraints
 * changed, and expects a PhysicsScene to exist already. One test samples the body from a step
 * callback, one shows that the ramp really deflects a free body, and one lifts the freezes halfway
 * through the ride.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class FreezeTests
{
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationY)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ)]
    public void FreezesHoldFor500StepsAgainstATiltedObstacle(RigidbodyConstraints frozen)
    {
        using var scene = new PhysicsScene();
        var rb = RideIntoRamp(frozen);
        var start = rb.Position;
        var startRotation = rb.Rotation;
        var samples = new List<(Vector3 Offset, Vector3 Velocity, Vector3 Spin, Quaternion Rotation)>();
        // Sampling inside the steps catches a brief slip that a look at the final pose would miss.
        rb.SceneObject.AddComponent<StepProbe>().Each = () => samples.Add((rb.Position - start, rb.Velocity, rb.AngularVelocity, rb.Rotation));

        scene.RunSteps(501);

        // Without this count the loop below would pass on an empty list.
        Assert.True(samples.Count >= 500);
        foreach (var (p, v, w, r) in samples)
        {
            AssertHeld(frozen, RigidbodyConstraints.FreezePositionX, p.X, v.X);
            AssertHeld(frozen, RigidbodyConstraints.FreezePositionY, p.Y, v.Y);
            AssertHeld(frozen, RigidbodyConstraints.FreezePositionZ, p.Z, v.Z);
            // Rotation has no per-axis offset to compare, so the spin is passed for both values.
            AssertHeld(frozen, RigidbodyConstraints.FreezeRotationX, w.X, w.X);
            AssertHeld(frozen, RigidbodyConstraints.FreezeRotationY, w.Y, w.Y);
            AssertHeld(frozen, RigidbodyConstraints.FreezeRotationZ, w.Z, w.Z);
            // The orientation must stay put only if all the rotation bits are set. The first case
            // gets here; the other two leave at least one axis free to turn.
            if ((frozen & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
            {
                Assert.Equal(startRotation, r);
            }
        }
    }

    [Fact]
    public void WithoutFreezesTheRampThrowsTheBodySidewaysAndTurnsIt()
    {
        using var scene = new PhysicsScene();
        var free = RideIntoRamp(RigidbodyConstraints.None);
        scene.RunSteps(500);
        Assert.True(MathF.Abs(free.Position.X) > 0.1f, $"x = {free.Position.X}");
        Assert.NotEqual(Quaternion.Identity, free.Rotation);

    }

    [Fact]
    public void RemoveAllConstraintsLiftsEveryFreeze()
    {
        using var scene = new PhysicsScene();
        var rb = RideIntoRamp(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation);
        scene.RunSteps(100);
        // The ride starts at x = 0, so a held X is exactly zero, with no tolerance.
        Assert.Equal(0f, rb.Position.X);

        rb.RemoveAllConstraints();
        scene.RunSteps(400);

        Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
        Assert.True(MathF.Abs(rb.Position.X) > 0.1f, $"x = {rb.Position.X}");
    }

    private static void AssertHeld(RigidbodyConstraints frozen, RigidbodyConstraints axis, float offset, float speed)
    {
        // Axes that are not frozen are skipped, which lets one loop serve each combination.
        if ((frozen & axis) != 0)
        {
            Assert.Equal(0f, offset);
            Assert.Equal(0f, speed);
        }
    }

    /// <summary>A bike-sized box sliding along +z into a ramp turned and tilted so that it pushes sideways and up.</summary>
    private static Rigidbody RideIntoRamp(RigidbodyConstraints frozen)
    {
        PhysicsScene.Ground(friction: 0.05f);
        var ramp = PhysicsScene.Box("Ramp", new Vector3(0f, 0.3f, 6f), new Vector3(4f, 0.4f, 6f));
        ramp.Transform.Rotation = Euler.ToQuaternion(-15f, 35f, 10f);
        var bike = PhysicsScene.Box("Bike", new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 0.8f, 1.2f));
        var rb = PhysicsScene.Body(bike, mass: 1f);
        rb.Constraints = frozen;
        // Without damping, only friction and contacts slow the box, so it keeps pressing on the
        // ramp.
        rb.LinearDamping = 0f;
        rb.Velocity = new Vector3(0f, 0f, 8f);
        return rb;
    }
}
