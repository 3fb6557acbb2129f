using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class SpinTests
{
    [Theory]
    [InlineData(30f, 7f, 7f)]
    [InlineData(5f, 7f, 5f)]
    [InlineData(30f, float.PositiveInfinity, 30f)]
    public void A_turn_faster_than_the_cap_is_cut_to_it_about_the_same_axis(float spin, float cap, float expected)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Ball("Spinner", Vector3.Zero, 0.2f), gravity: false);
        rb.AngularDamping = 0f;
        rb.MaxAngularVelocity = cap;
        var axis = Vector3.Normalize(new Vector3(1f, 2f, -2f));
        scene.Frames(1);
        rb.AngularVelocity = axis * spin;

        scene.RunSteps(3);

        var w = rb.AngularVelocity;
        Assert.Equal(expected, w.Length(), 0.01f);
        Assert.True(Vector3.Dot(Vector3.Normalize(w), axis) > 0.9999f, $"axis turned to {w}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void The_cap_must_be_positive(float cap)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Body(PhysicsScene.Ball("Spinner", Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.MaxAngularVelocity = cap);
        Assert.Equal(float.PositiveInfinity, rb.MaxAngularVelocity);
    }

    /// <summary>
    /// A thin continuous limb (0.08 thick, 0.4 long) turning at 10 rad/s: rolled about its own length
    /// its surface moves 0.4-0.6 units/s, well under a quarter of its thickness a step, so it is not
    /// swept; end over end its ends move 2 units/s and it is. Judged by its length alone, the roll was
    /// swept every step too.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, false)]
    [InlineData(10f, 0f, 0f, true)]
    [InlineData(0f, 0f, 10f, true)]
    public void A_limb_rolling_about_its_length_is_not_swept_but_one_tumbling_end_over_end_is(float x, float y, float z, bool swept)
    {
        using var scene = new PhysicsScene();
        var limb = new SceneObject("Limb");
        // Turned, so the body's own axes are not the world's.
        limb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.04f;
        capsule.Height = 0.4f;
        var rb = PhysicsScene.Body(limb, gravity: false);
        rb.AngularDamping = 0f;
        rb.DetectionMode = CollisionDetectionMode.Continuous;
        scene.Frames(1);
        rb.AngularVelocity = Vector3.Transform(new Vector3(x, y, z), limb.Transform.Rotation);

        scene.RunSteps(1);

        Assert.Equal(swept, rb.Body.Readout!.Value.Swept);
    }
}
