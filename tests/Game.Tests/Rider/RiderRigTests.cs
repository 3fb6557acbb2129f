/*
 * Pins down what RiderRig.Build hands to the game: the hierarchy, the physics settings of bike and
 * ragdoll, the effects and the batched meshes. Each test builds a fresh RigWorld and reads the
 * rig's fields. The structural checks look at the rig before any frame has run, while those on
 * effects and batches step frames first, because particles and rebuilt meshes appear only as the
 * runtime advances.
 */
namespace GameTests.Rider;

public class RiderRigTests
{
    [Fact]
    public void The_hierarchy_carries_the_bike_its_loose_pieces_and_the_frozen_ragdoll()
    {
        using var world = new RigWorld();
        var rig = world.Rig;

        Assert.Equal("Tuyul", rig.root.Name);
        Assert.Same(rig.root.Transform, rig.bike.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.225f, 0f), rig.bike.Transform.LocalPosition);
        var bike = rig.bikeRigidbody;
        Assert.Equal(1f, bike.Mass);
        Assert.Equal(CollisionDetectionMode.Continuous, bike.DetectionMode);
        Assert.Equal((0f, 0f), (bike.LinearDamping, bike.AngularDamping));
        // The bike's box rests on the ground with the origin at ride height.
        Assert.Equal(0.225f, rig.bikeCollider.Size.Y / 2f - rig.bikeCollider.Center.Y, 4);

        Assert.Equal(2, rig.wheels.Length);
        Assert.InRange(rig.bikeParts.Length, 3, 5);
        // Until the bike breaks, its pieces must be moved by the hierarchy alone: kinematic and
        // without gravity, yet already fitted with colliders so that they can fall as separate
        // bodies.
        foreach (var piece in rig.wheelRigidbodies.Concat(rig.bikeParts))
        {
            Assert.True(piece.IsKinematic && !piece.UseGravity, piece.Name);
            Assert.True(piece.Transform.IsChildOf(rig.bike.Transform), piece.Name);
            Assert.NotEmpty(piece.SceneObject.GetComponents<Collider>());
        }
        Assert.All(rig.wheels, w => Assert.NotNull(w.GetComponent<Rigidbody>()));

        // The body sits on the saddle at its rest pose.
        Assert.Same(rig.saddlePoint.Transform, rig.body.Transform.Parent);
        Assert.True(rig.saddlePoint.Transform.IsChildOf(rig.bike.Transform));
        Assert.Equal(new Vector3(0f, 0.2f, 0f), rig.body.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.7f), rig.body.Transform.LocalScale);
        Assert.Same(rig.animator, rig.body.GetComponent<Animator>());
        Assert.Equal(0, rig.animator.GetInteger(RiderAnimations.DO_FRENZY));

        Assert.Equal(10, rig.ragdoll.Length);
        Assert.Same(rig.ragdoll[0], rig.pelvis);
        // Ragdoll parts are held differently from the bike's pieces: they stay dynamic bodies,
        // with all constraints frozen and gravity off. Releasing them therefore means lifting
        // constraints, not clearing IsKinematic.
        foreach (var part in rig.ragdoll)
        {
            Assert.True(part.Transform.IsChildOf(rig.body.Transform), part.Name);
            Assert.False(part.IsKinematic);
            Assert.False(part.UseGravity);
            Assert.Equal(RigidbodyConstraints.FreezeAll, part.Constraints);
            Assert.Equal(RiderRig.RAGDOLL_PART_MASS, part.Mass);
            Assert.NotEmpty(part.SceneObject.GetComponents<Collider>());
        }

        // A tree of joints: every part but the pelvis hangs from exactly one other part.
        Assert.Equal(rig.ragdoll.Length - 1, rig.joints.Length);
        var joined = rig.joints.Select(j => j.GetComponent<Rigidbody>()!).ToHashSet();
        // Ten parts and nine joints: with equal counts and equal sets, no part can own two joints.
        // Skipping index 0 leaves out the pelvis, which must be first in the array because it is
        // the root the others hang from.
        Assert.Equal(rig.ragdoll.Skip(1).ToHashSet(), joined);
        Assert.All(rig.joints, j => Assert.Contains(j.ConnectedBody!, rig.ragdoll));

        Assert.Same(rig.body, rig.tuyulBoxCollider.SceneObject);
        Assert.False(rig.tuyulBoxCollider.Enabled);
        Assert.True(rig.cameramanPoint.Transform.IsChildOf(rig.bike.Transform));
        // Forward is +Z, so the cameraman's point must lie more than 0.2 behind the saddle.
        Assert.True(rig.cameramanPoint.Transform.Position.Z < rig.saddlePoint.Transform.Position.Z - 0.2f);
    }

    [Fact]
    public void Effects_are_in_place_and_the_frenzy_holders_wait_switched_off()
    {
        using var world = new RigWorld();
        var rig = world.Rig;

        Assert.Equal(2, rig.smoke.Length);
        Assert.All(rig.smoke, s => Assert.True(s.Transform.IsChildOf(rig.bike.Transform) && s.Transform.LocalPosition.Z < -0.5f));
        Assert.Equal(4, rig.speedLines.Length);
        Assert.All(rig.speedLines, s => Assert.True(s.Stretch > 0f));
        Assert.True(rig.trail.Transform.IsChildOf(rig.bike.Transform));
        Assert.InRange(rig.stars.Length, 2, 3);
        Assert.All(rig.stars, s => Assert.True(s.Transform.IsChildOf(rig.head.Transform)));
        // Nothing may play merely because it was built; these systems wait to be started.
        Assert.All(rig.smoke.Concat(rig.speedLines).Concat(rig.stars), s => Assert.False(s.IsPlaying));

        for (int kind = 1; kind <= 3; kind++)
        {
            var holder = rig.Frenzy(kind);
            Assert.False(holder.ActiveSelf);
            // The holder is switched off, so its systems are found only when inactive objects are
            // included.
            Assert.NotEmpty(holder.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        }
        // Fixes which number means which holder: 1 is frenzyFly, 2 is frenzySwell and 3 is
        // frenzyDash. Code that picks a holder by number relies on this order.
        Assert.Equal([rig.frenzyFly, rig.frenzySwell, rig.frenzyDash], new[] { rig.Frenzy(1), rig.Frenzy(2), rig.Frenzy(3) });
    }

    [Fact]
    public void A_frenzy_holder_plays_its_effects_each_time_it_is_switched_on()
    {
        using var world = new RigWorld();
        var holder = world.Rig.frenzyDash;
        var systems = holder.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

        // The second round catches effects that start only the first time their holder is switched
        // on.
        for (int round = 0; round < 2; round++)
        {
            holder.SetActive(true);
            world.Frames(3);
            Assert.All(systems, s => Assert.True(s.IsPlaying && s.ParticleCount > 0, $"{s.Name} in round {round}"));
            holder.SetActive(false);
            world.Frames(1);
        }
    }

    [Fact]
    public void The_rider_draws_with_few_draw_calls_while_every_part_is_in_its_batch()
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        world.Frames(2);

        // One draw call per non-empty index range of each live renderer with a material.
        int drawCalls = 0;
        foreach (var r in rig.root.GetComponentsInChildren<MeshRenderer>())
        {
            var starts = r.SubMeshStarts;
            // A mesh without sub-mesh starts counts as one range over all its indices, and ranges
            // beyond the material array are not counted.
            int ranges = starts.Length == 0 ? 1 : starts.Length;
            for (int i = 0; i < ranges && i < r.Materials.Length; i++)
            {
                // With starts 0, 30, 30, an index count of 60 and three materials, the ranges hold
                // 30, 0 and 30 indices, so the renderer adds two draw calls.
                int end = i + 1 < starts.Length ? starts[i + 1] : r.Mesh!.IndexCount;
                drawCalls += end > (starts.Length == 0 ? 0 : starts[i]) ? 1 : 0;
            }
        }
        Assert.InRange(drawCalls, 1, 12);

        // The batches hold every ragdoll part but the head (which draws itself) and every bike piece.
        Assert.Equal(rig.ragdoll.Length - 1, rig.bodyMesh.PartCount);
        // With two wheels and three to five loose parts, the bike's batch holds seven to nine
        // parts. A piece added to the bike but not to the batch breaks this sum.
        Assert.Equal(2 + rig.wheels.Length + rig.bikeParts.Length, rig.bikeMesh.PartCount);
        int before = rig.bikeMesh.Mesh.IndexCount;
        rig.wheels[1].SetActive(false);
        // The batch is rebuilt as frames run, so the index count is compared only after one.
        world.Frames(1);
        Assert.True(rig.bikeMesh.Mesh.IndexCount < before, "a switched-off wheel is no longer drawn");
    }

    [Fact]
    public void The_batched_parts_are_drawn_where_their_objects_are()
    {
        using var world = new RigWorld();
        var rig = world.Rig;
        // Moving the root 30 units after the build exposes a batch that keeps its old place: its
        // centre would then miss the pelvis by about 30, far beyond the 0.6 allowed.
        rig.root.Transform.Position = new Vector3(0f, 0f, -30f);
        world.Frames(1);

        var bounds = rig.bodyMesh.Mesh.Bounds;
        // The bounds are in the batch object's own space, so its centre must go through that
        // object's matrix before it can be compared with the pelvis.
        var batchToWorld = rig.bodyMesh.Transform.LocalToWorld;
        var centre = Vector3.Transform(bounds.Center, batchToWorld);
        Assert.True(Vector3.Distance(centre, rig.pelvis.Transform.Position) < 0.6f, $"batch centre {centre}, pelvis {rig.pelvis.Transform.Position}");
    }
}
