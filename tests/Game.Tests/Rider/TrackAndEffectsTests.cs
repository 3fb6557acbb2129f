/*
 * Checks the surroundings of a run: the ground and road made by TrackBuilder, the particle effects
 * of RiderEffects and the cameraman's hops. These tests need no rider, so each builds its RigWorld
 * without the rig and creates only the piece under test. Geometry is checked through mesh bounds
 * and dropped balls, and effects and animation by stepping frames and reading particles or
 * transforms.
 */
namespace GameTests.Rider;

public class TrackAndEffectsTests
{
    [Theory]
    [InlineData(5f)]
    [InlineData(30f)]
    [InlineData(150f)]
    public void The_scaled_ground_covers_the_start_to_past_the_statue_and_holds_a_body_at_both_ends(float distance)
    {
        using var world = new RigWorld(buildRig: false);
        // The world's own ground also has its top at y = 0 and would hold the balls up even if the
        // track's collider were missing or too short.
        world.Ground.SetActive(false);
        var track = TrackBuilder.Build(5f);
        world.Frames(1);
        TrackBuilder.FitGround(track, distance);
        Assert.Equal(new Vector3(10f, 1f, distance + 20f), track.ground.Transform.LocalScale);

        var mesh = track.ground.GetComponent<MeshRenderer>()!.Mesh!;
        var toWorld = track.ground.Transform.LocalToWorld;
        // Transforming only the Min and Max corners gives the true extent as long as the ground is
        // not rotated.
        float from = Vector3.Transform(mesh.Bounds.Min, toWorld).Z, to = Vector3.Transform(mesh.Bounds.Max, toWorld).Z;
        // The start lies further back the longer the run: -22.5 for a distance of 5, -85 for 30
        // and -385 for 150, the last being the point the road must also reach.
        float start = -2.5f * distance - 10f;
        Assert.True(from <= start && to >= 60f, $"ground from {from} to {to}");
        Assert.True(Vector3.Transform(mesh.Bounds.Max, toWorld).X >= 50f);

        // The collider was rebuilt at the new size: balls dropped at the start and past the statue rest on it.
        var balls = new[] { start + 1f, 58f }.Select(z =>
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0f, 1f, z);
            ball.AddComponent<SphereCollider>().Radius = 0.2f;
            return ball.AddComponent<Rigidbody>();
        }).ToArray();
        world.Seconds(1.5f);
        // A ball of radius 0.2 resting on a top at y = 0 has its centre at 0.2; one that fell past
        // an edge would be far below.
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.15f, 0.25f));
    }

    [Fact]
    public void The_road_runs_the_whole_track_in_chunks_that_meet_end_to_end()
    {
        using var world = new RigWorld(buildRig: false);
        var track = TrackBuilder.Build();
        // The bounds are compared without any transform, so the chunk meshes must be laid out in
        // one shared space. Sorting by Min.Z makes neighbours in the array neighbours on the road.
        var chunks = track.road.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!.Bounds).OrderBy(b => b.Min.Z).ToArray();
        Assert.Equal(TrackBuilder.ChunkCount, chunks.Length);
        Assert.True(chunks[0].Min.Z <= -385f && chunks[^1].Max.Z >= 60f, $"road from {chunks[0].Min.Z} to {chunks[^1].Max.Z}");
        // No gap between one chunk's asphalt and the next.
        for (int i = 1; i < chunks.Length; i++)
        {
            // Overlapping chunks pass; only a gap wider than a millimetre's worth of rounding
            // fails.
            Assert.True(chunks[i].Min.Z <= chunks[i - 1].Max.Z + 1e-3f, $"gap before chunk {i}");
        }
        // Flat: nothing on the road stands taller than the plaza's low rim.
        Assert.All(chunks, b => Assert.InRange(b.Max.Y, 0f, 0.15f));

        // The trackside comes in the same chunks, each thing whole in the chunk its foot stands in:
        // no chunk reaches further past its own stretch than a shrub is wide.
        var sides = track.trackside.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!.Bounds).ToArray();
        Assert.Equal(TrackBuilder.ChunkCount, sides.Length);
        for (int i = 0; i < sides.Length; i++)
        {
            // Chunk i owns the stretch from TRACK_FROM_Z + i * CHUNK_LENGTH onwards. The array is
            // not sorted here, so the trackside chunks must come out of the hierarchy in track
            // order.
            float from = TrackBuilder.TRACK_FROM_Z + i * TrackBuilder.CHUNK_LENGTH;
            Assert.True(sides[i].Min.Z >= from - 1.5f && sides[i].Max.Z <= from + TrackBuilder.CHUNK_LENGTH + 1.5f,
                $"trackside chunk {i} spans z {sides[i].Min.Z} to {sides[i].Max.Z}");
        }
    }

    [Fact]
    public void The_white_smoke_puff_plays_by_itself_and_is_done_soon_after()
    {
        using var world = new RigWorld(buildRig: false);
        var puff = RiderEffects.SmokeExplosionWhite();
        var systems = puff.GetComponentsInChildren<ParticleSystem>();
        Assert.True(systems.Length >= 2);

        world.Frames(2);
        Assert.True(systems.Sum(s => s.ParticleCount) > 20);
        // The 0.6 s of slack comes on top of the two frames already run, and by then no system may
        // have a live particle left.
        world.Seconds(RiderEffects.SMOKE_EXPLOSION_SECONDS + 0.6f);
        Assert.All(systems, s => Assert.False(s.IsAlive, s.Name));
    }

    [Fact]
    public void Light_speed_streaks_rush_back_past_whatever_they_hang_under()
    {
        using var world = new RigWorld(buildRig: false);
        var camera = new SceneObject("Camera");
        var effect = RiderEffects.Lightspeed();
        effect.Transform.SetParent(camera.Transform, worldPositionStays: false);
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        Assert.InRange(systems.Length, 3, 4);
        Assert.All(systems, s => Assert.True(s.Stretch > 0f && !s.IsPlaying));

        foreach (var s in systems)
        {
            // Unlike the smoke puff, the streaks do not start by themselves and must be played by
            // whoever attaches them.
            s.Play();
        }
        world.Frames(6);
        var particles = systems.SelectMany(s => s.Particles.ToArray()).ToList();
        Assert.NotEmpty(particles);
        Assert.All(particles, p => Assert.True(p.Velocity.Z < -30f, $"velocity {p.Velocity}"));
        // The middle of the view stays clear.
        Assert.DoesNotContain(particles, p => MathF.Abs(p.Position.X) < 1f && MathF.Abs(p.Position.Y) < 1f);
    }

    [Theory]
    [InlineData("Jump", 0f, 0f)]
    [InlineData("Reverse Jump", -0.5f, -0.55f)]
    public void The_cameraman_hops_on_and_off_and_rides_along(string state, float endY, float endZ)
    {
        using var world = new RigWorld(buildRig: false);
        var man = CameramanRig.Build();
        Assert.Equal(["Idle", "Jump", "Reverse Jump"], man.animator.Controller!.StateNames.Order());
        Assert.Equal("Idle", man.animator.CurrentState);

        man.animator.Play(state);
        float highest = float.MinValue;
        for (int i = 0; i < 15; i++)
        {
            world.Frames(1);
            highest = MathF.Max(highest, man.figure.Transform.LocalPosition.Y);
        }
        // The end heights are 0 and -0.5, so the larger of end and 0 is 0 in both cases and the
        // figure must rise above 0.1.
        Assert.True(highest > MathF.Max(endY, 0f) + 0.1f, "a jump goes up before it comes down");
        world.Frames(5);
        // After 20 frames, two thirds of a second, Jump must have handed over to Idle, while
        // Reverse Jump must hold its last pose exactly.
        if (state == "Jump")
        {
            Assert.Equal("Idle", man.animator.CurrentState);
        }
        else
        {
            Assert.Equal(new Vector3(0f, endY, endZ), man.figure.Transform.LocalPosition);
        }
        // Only the figure inside is animated; the root must keep its local position so that the
        // cameraman stays where a parent carries him.
        Assert.Equal(Vector3.Zero, man.root.Transform.LocalPosition);
    }
}
