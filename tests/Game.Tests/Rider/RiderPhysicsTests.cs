namespace GameTests.Rider;

public class RiderPhysicsTests
{
    [Fact]
    public void Riding_fast_the_bike_meets_only_the_ground_and_carries_the_frozen_rider_without_lag()
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        var contacts = rig.bike.AddComponent<ContactLog>();
        rig.animator.Play("Ride");
        rig.bikeAnimator.Play("Ride");
        rig.bikeRigidbody.Velocity = new Vector3(0f, 0f, 100f);
        world.Frames(1);
        var seat = rig.pelvis.Transform.Position - rig.bike.Transform.Position;

        for (int i = 0; i < 60; i++)
        {
            world.Frames(1);
            var offset = rig.pelvis.Transform.Position - rig.bike.Transform.Position;
            Assert.True(Vector3.Distance(offset, seat) < 0.05f, $"frame {i}: pelvis {offset} off the seat {seat}");
        }

        Assert.Equal(["Ground"], contacts.Names.Distinct());
        Assert.Equal(0f, rig.bike.Transform.Position.X);
        Assert.Equal(Quaternion.Identity, rig.bike.Transform.Rotation);
        Assert.InRange(rig.bike.Transform.Position.Y, 0.2f, 0.23f);
        // Only ground friction slows it: nothing frozen or kinematic pushes against the bike.
        Assert.True(rig.bikeRigidbody.Velocity.Z > 95f, $"speed {rig.bikeRigidbody.Velocity.Z}");
    }

    /// <summary>The normal crash kick and the flying attack's, given to every ragdoll part, with where the pelvis must be after 2 s.</summary>
    [Theory]
    [InlineData(5000f, 2.5f, 6f, 0.3f, 1.5f)]
    [InlineData(20000f, 15f, 40f, 4f, 15f)]
    public void A_kick_throws_the_limp_rider_its_distance_and_the_joints_hold(float kick, float minForward, float maxForward, float minPeak, float maxPeak)
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        rig.animator.Play("Ride");
        world.Frames(10);
        // Where each joint holds its other end, in that body's space, as built.
        var ends = rig.joints.Select(j => j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor))).ToArray();
        rig.root.Transform.SetParent(null);
        var start = rig.pelvis.Transform.Position;

        // As at a crash: the bike comes apart as the rider is thrown.
        rig.ReleaseRagdoll(new Vector3(0f, kick, kick));
        rig.BreakBike();
        float peak = 0f, widestGap = 0f, lowest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            world.Frames(1);
            peak = MathF.Max(peak, rig.pelvis.Transform.Position.Y - start.Y);
            lowest = MathF.Min(lowest, rig.ragdoll.Min(p => p.WorldCenterOfMass.Y));
            for (int j = 0; j < ends.Length; j++)
            {
                var joint = rig.joints[j];
                widestGap = MathF.Max(widestGap, Vector3.Distance(joint.Transform.TransformPoint(joint.Anchor), joint.ConnectedBody!.Transform.TransformPoint(ends[j])));
            }
        }

        var moved = rig.pelvis.Transform.Position - start;
        Assert.InRange(moved.Z, minForward, maxForward);
        Assert.InRange(peak, minPeak, maxPeak);
        Assert.InRange(MathF.Abs(moved.X), 0f, 1f);
        Assert.True(widestGap < 0.2f, $"a joint opened {widestGap:F3}");
        Assert.All(rig.joints, j => Assert.True(j.IsConnected));
        // Nothing went through the ground: every part's centre stays above its top (y = 0); the
        // thinnest part is 0.077 thick, and the solver lets a resting body sink a centimetre or two.
        Assert.True(lowest > 0f, $"a part's centre reached y = {lowest:F3}");
        // And the creature stays in one piece: no part far from the pelvis.
        Assert.All(rig.ragdoll, p => Assert.True(Vector3.Distance(p.Transform.Position, rig.pelvis.Transform.Position) < 1f, p.Name));
    }

    [Fact]
    public void Freed_the_bike_falls_apart_onto_the_ground_nearby()
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        world.Frames(5);
        var pieces = rig.wheelRigidbodies.Concat(rig.bikeParts).ToArray();
        var before = pieces.Select(p => p.Transform.Position).ToArray();

        rig.BreakBike();
        world.Seconds(2f);

        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i].Transform.Position;
            Assert.True(p.Y < before[i].Y - 0.05f || p.Y < 0.12f, $"{pieces[i].Name} did not fall: {before[i]} → {p}");
            // The chain guard is a 14 mm plate: lying flat its centre sits a few millimetres into the ground's slop.
            Assert.True(pieces[i].WorldCenterOfMass.Y > -0.03f, $"{pieces[i].Name} sank through the ground: {pieces[i].WorldCenterOfMass}");
            Assert.True(Vector3.Distance(p, before[i]) < 3f, $"{pieces[i].Name} flew off: {before[i]} → {p}");
            Assert.True(pieces[i].SceneObject.GetComponents<Collider>().All(c => c.Enabled), pieces[i].Name);
        }
    }
}
