/*
 * Checks how the main loop turns real frame time into scaled game time, fixed physics steps of
 * 0.02 s and an ordered run of phases. Each test builds a TestWorld, sets the host's frame time or
 * the static Time.TimeScale, steps some frames and then reads the clock or the shared Trace.
 * Probes, a trace simulation and frame systems write to that trace, so its order is the order in
 * which the loop called them.
 */
using Engine;

namespace EngineTests;

public sealed class MainLoopTests
{
    /// <summary>
    /// Expected steps are frames × frame time × scale / 0.02, unless the cap cuts in: 30 frames of
    /// 1/30 s at scale 0.5 make 0.5 s, so 25 steps. At 0.1 s and scale 3 a frame owes 15 steps but
    /// runs 8, so 4 frames give 32.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 1f, 3, 5)]
    [InlineData(1f / 30f, 1f, 30, 50)]
    [InlineData(1f / 30f, 0.5f, 30, 25)]
    [InlineData(1f / 30f, 2f, 30, 100)]
    [InlineData(1f / 30f, 0f, 30, 0)]
    [InlineData(0.01f, 1f, 10, 5)]
    // Frames longer than 8 steps: the clamp to 1/3 s and the cap of 8 steps, the debt dropped.
    [InlineData(1f, 1f, 3, 24)]
    [InlineData(0.25f, 1f, 4, 32)]
    [InlineData(0.1f, 3f, 4, 32)]
    public void PhysicsStepsFollowGameTime(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        using var world = new TestWorld();
        var sim = new TraceSimulation();
        world.Runtime.Physics = sim;
        TestWorld.Probe("A");
        world.Host.FrameTime = frameTime;
        Time.TimeScale = timeScale;

        world.Step(frames);

        // The component hook, the simulation and the clock count separately, and must agree.
        Assert.Equal(expectedSteps, Trace.Count("A.FixedUpdate"));
        Assert.Equal(expectedSteps, sim.Steps);
        Assert.Equal(expectedSteps, world.Clock.PhysicsStepCount);
        Assert.All(Trace.All.Where(l => l.StartsWith("simulate", StringComparison.Ordinal)), l => Assert.Equal("simulate 0.02", l));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    [InlineData(0.5f)]
    public void AccumulatorDoesNotDriftOverThousandsOfFrames(float timeScale)
    {
        using var world = new TestWorld();
        Time.TimeScale = timeScale;
        world.Host.Step(3000);
        // The steps owed come from the clock's own time, with one step of slack either way for
        // rounding at a step boundary. An error that grew with the frame count would leave that
        // range.
        long owed = (long)Math.Floor(world.Clock.Time / Clock.DefaultPhysicsStep);
        Assert.InRange(world.Clock.PhysicsStepCount, owed - 1, owed + 1);
        Assert.Equal(3000 * TestWorld.FrameTime * timeScale, world.Clock.Time, 1e-3);
    }

    /// <summary>
    /// A 5 s frame counts as 1/3 s, and at scale 0.5 Update sees 1/6 s. NaN, infinite and negative
    /// frames count as 0, yet Update still runs once.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 1f / 3f)]
    [InlineData(5f, 0.5f, 1f / 3f)]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(1f / 30f, 0.5f, 1f / 30f)]
    public void FrameTimeIsClampedAndScaled(float realFrame, float timeScale, float expectedReal)
    {
        using var world = new TestWorld();
        var probe = TestWorld.Probe("A");
        var seen = new List<(string, float)>();
        probe.On["Update"] = _ => seen.Add(("Update", Time.DeltaTime));
        probe.On["FixedUpdate"] = _ => seen.Add(("FixedUpdate", Time.DeltaTime));
        world.Host.FrameTime = realFrame;
        Time.TimeScale = timeScale;

        world.Step();

        Assert.Equal(expectedReal, Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(expectedReal * timeScale, seen.Single(s => s.Item1 == "Update").Item2, 1e-6f);
        Assert.All(seen.Where(s => s.Item1 == "FixedUpdate"), s => Assert.Equal(0.02f, s.Item2));
        // Real time adds up the clamped frame without the scale.
        Assert.Equal(expectedReal, Time.RealtimeSinceStartup, 1e-6f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void TimeScaleIsNeverNegative(float set, float expected)
    {
        using var world = new TestWorld();
        Time.TimeScale = set;
        Assert.Equal(expected, Time.TimeScale);
    }

    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        using var world = new TestWorld();
        world.Runtime.Physics = new TraceSimulation();
        world.Runtime.AddFrameSystem(new TraceSystem());
        var a = TestWorld.Probe("A");
        var host = a.SceneObject.AddComponent<RoutineHost>();
        host.StartRoutine(Routines.Forever("after step", Wait.PhysicsStep));
        host.StartRoutine(Routines.Forever("next frame", null));
        // The first frame gets Start and the routines' first run out of the way. It runs one step
        // of its 0.0333 s and leaves 0.0133 s, so the next frame has 0.0467 s to spend.
        world.Step();
        Trace.Clear();

        // The second frame at 1/30 s owes two physics steps.
        a.On["Update"] = p => SceneObject.Destroy(p.SceneObject);
        world.Step();
        Assert.Equal(
            [
                "|",
                "A.FixedUpdate", "simulate 0.02", "after step",
                "A.FixedUpdate", "simulate 0.02", "after step",
                "A.Update", "next frame", "system", "A.LateUpdate",
                "A.OnDisable", "A.OnDestroy",
            ],
            Trace.Take());
    }

    [Fact]
    public void FaultyFrameSystemIsLoggedAndTheFrameGoesOn()
    {
        using var world = new TestWorld();
        // Added ahead of the tracing system, so "system" and LateUpdate appear in the trace just
        // when the exception is contained.
        world.Runtime.AddFrameSystem(new FaultySystem());
        world.Runtime.AddFrameSystem(new TraceSystem());
        TestWorld.Probe("A");
        world.Step();
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.Update", "system", "A.LateUpdate"], Trace.All.SkipWhile(l => l != "|").Skip(1).ToArray());
        Assert.Single(world.Errors);
    }

    private sealed class FaultySystem : IFrameSystem
    {
        public void Tick() => throw new InvalidOperationException("broken on purpose");
    }
}
