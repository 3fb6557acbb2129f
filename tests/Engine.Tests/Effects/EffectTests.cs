/*
 * Steps particle systems and a trail through a headless runtime and checks how many particles or
 * points exist, and their sizes and places. Smoke supplies a system with known rate, lifetime and
 * cap, and each test overrides what it studies. The runtime is seeded with a fixed number, which
 * one test needs to show that effects leave the game's random sequence alone.
 */
namespace EngineTests.Effects;

public class EffectTests : IDisposable
{
    private readonly Runtime runtime = new(new RuntimeOptions { RandomSeed = 5 });
    private readonly HeadlessHost host;

    public EffectTests()
    {
        host = new HeadlessHost(runtime);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Equal minimum and maximum give each particle the same lifetime of 0.5 s, or 15 frames, so
    /// the tests can tell when the particles must be gone.
    /// </summary>
    private static ParticleSystem Smoke(string name = "smoke")
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.EmissionRate = 30;
        ps.LifetimeMin = ps.LifetimeMax = 0.5f;
        ps.MaxParticles = 100;
        return ps;
    }

    [Fact]
    public void Playing_emits_at_its_rate_and_stopping_lets_the_particles_die_out()
    {
        var ps = Smoke();
        host.Step();
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        host.Step(15);
        Assert.True(ps.IsPlaying);
        // Half a second at 30 per second, each living half a second: about 15 alive.
        Assert.InRange(ps.ParticleCount, 12, 16);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        // 20 frames are 0.667 s, longer than the lifetime, so even a particle emitted just before
        // Stop has died.
        host.Step(20);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Emitting_draws_nothing_from_the_runtimes_own_random_source()
    {
        var ps = Smoke();
        ps.Shape = EmitShape.Sphere;
        ps.Play();
        ps.EmitAt(new Vector3(3f, 0f, 0f), 40, 2f);
        host.Step(10);
        // The 40 emitted by hand live 0.5 s and only 0.333 s has passed, so a count above 40 shows
        // that the regular emission ran too.
        Assert.True(ps.ParticleCount > 40);

        // The game's next draw is the one a fresh source of the same seed makes first.
        Assert.Equal(new Random(5).Next(), runtime.Random.Next());
    }

    [Fact]
    public void Emitting_at_a_place_scales_the_shape_and_the_sizes_and_stops_at_the_storage()
    {
        var ps = Smoke();
        ps.Shape = EmitShape.Sphere;
        ps.ShapeRadius = 0.5f;
        // With no speed and no step, the particles are still where they were placed when the
        // distance is measured.
        ps.SpeedMin = ps.SpeedMax = 0f;
        ps.StartSizeMin = ps.StartSizeMax = 0.2f;
        ps.MaxParticles = 30;
        var at = new Vector3(10f, 2f, -4f);

        ps.EmitAt(at, 20, 3f);
        ps.EmitAt(at, 20, 3f);

        // The second call finds room for only 10 of its 20. The scale of 3 turns the radius 0.5
        // into 1.5 and the size 0.2 into 0.6.
        Assert.Equal(30, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.InRange(Vector3.Distance(p.Position, at), 0f, 1.5f + 1e-4f);
            Assert.Equal(0.6f, p.StartSize, 4);
        }
    }

    [Fact]
    public void Bursts_fire_each_round_and_a_single_round_ends_by_itself()
    {
        var ps = Smoke();
        // Without a steady rate, the 20 particles can come only from the burst at time 0.
        ps.EmissionRate = 0;
        ps.Loop = false;
        ps.Duration = 0.3f;
        ps.Bursts.Add((0f, 20));
        ps.Play();
        host.Step();
        Assert.Equal(20, ps.ParticleCount);
        // 11 frames make 0.367 s, past the 0.3 s round, and with Loop off no other begins.
        host.Step(10);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_grow_fade_and_never_exceed_the_cap()
    {
        var ps = Smoke();
        ps.MaxParticles = 10;
        ps.EmissionRate = 1000;
        ps.EndSizeScale = 3f;
        ps.StartSizeMin = ps.StartSizeMax = 1f;
        ps.Play();
        // In 0.167 s the rate asks for about 167 particles, far above the cap of 10.
        host.Step(5);
        Assert.Equal(10, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Size >= 1f && p.Size <= 3f);
            Assert.True(p.Color.A <= 1f);
        }
    }

    [Fact]
    public void A_trail_keeps_recent_points_only_while_emitting()
    {
        var obj = new SceneObject("bike");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < 30; i++)
        {
            // One unit per frame exceeds the minimum distance of 0.1, so each frame adds a point.
            obj.Transform.Position = new Vector3(0, 0, i);
            host.Step();
        }
        // Half a second at one point per frame.
        Assert.InRange(trail.PointCount, 14, 17);
        // Index 0 is the newest point, at the last position set.
        Assert.Equal(new Vector3(0, 0, 29), trail.GetPoint(0).Position);

        trail.Emitting = false;
        // No points are added now, and 0.667 s outlasts the 0.5 s lifetime of those left.
        host.Step(20);
        Assert.Equal(0, trail.PointCount);
    }
}
