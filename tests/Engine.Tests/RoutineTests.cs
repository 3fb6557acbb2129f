/*
 * Pins down when routines start, resume and end, mostly by comparing a shared trace of lines. In
 * that trace "|" marks the start of a frame, Routines.Steps writes its name with a counter before
 * its first wait and after each one, and Routines.Forever writes its name after each wait.
 * Trace.Take returns the lines so far and empties the trace, so every call to it sets the starting
 * point for the next comparison. Tests start routines on a RoutineHost or probe, advance time with
 * world.Step, then check the trace, IsDone and the error log.
 */
using System.Collections;
using Engine;

namespace EngineTests;

public sealed class RoutineTests
{
    [Fact]
    public void RunsAtOnceUpToItsFirstWaitAndANullWaitEndsInTheNextFrame()
    {
        using var world = new TestWorld();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        var routine = host.StartRoutine(Routines.Steps("r", null, null));
        // The body runs inside StartRoutine up to its first wait, so r:0 is there before any
        // frame.
        Assert.Equal(["r:0"], Trace.Take());
        Assert.False(routine.IsDone);

        world.Step(3);
        Assert.Equal(["|", "r:1", "|", "r:2", "|"], Trace.Take());
        Assert.True(routine.IsDone);
        // An ended routine also leaves the runtime's own count.
        Assert.Equal(0, world.Runtime.Routines.Count);
    }

    /// <summary>Started from any hook of frame 1 (all before the frame's resume pass but Late), a null wait ends in frame 2.</summary>
    [Theory]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void NullWaitBegunInsideAFrameNeverEndsInTheSameFrame(string hook)
    {
        using var world = new TestWorld();
        var probe = TestWorld.Probe("A");
        bool started = false;
        probe.On[hook] = p =>
        {
            // Hooks fire again in later frames, so the flag keeps this to one routine.
            if (!started)
            {
                started = true;
                // The cast makes this one null wait; a bare null would be taken as the whole array
                // of waits.
                p.StartRoutine(Routines.Steps("r", (object?)null));
            }
        };
        world.Step(2);

        var lines = Trace.Only("r:");
        Assert.Equal(["|", "r:0", "|", "r:1"], lines);
    }

    /// <summary>
    /// A restart stops the old run and starts the new body at once on the same handle, also from a
    /// pass that had already seen the old run (which then steps neither the old nor the new one again
    /// in that frame); a restart from inside the handle's own step gives a new handle instead.
    /// </summary>
    [Fact]
    public void RestartReusesTheHandleStopsTheOldRunAndStepsTheNewOneOnceAFrame()
    {
        using var world = new TestWorld();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        Routine? handle = null;
        IEnumerator Restarter()
        {
            yield return null;
            handle = host.RestartRoutine(handle, Routines.Steps("b", null, null));
        }
        // Started before "a", so in frame 1 it resumes first and swaps the run while the pass
        // still has the old one ahead. It reads handle only after its first wait, by when the next
        // line has set it.
        host.StartRoutine(Restarter());
        var first = handle = host.StartRoutine(Routines.Steps("a", null, null, null));
        world.Step(3);
        Assert.Same(first, handle);
        // In frame 1 neither a:1 nor b:1 appears: the old run is gone, and the new one has already
        // run up to its first wait.
        Assert.Equal(["a:0", "|", "b:0", "|", "b:1", "|", "b:2"], Trace.Take());
        Assert.True(handle.IsDone);

        // Ended: restarted on the same handle again.
        Assert.Same(first, host.RestartRoutine(handle, Routines.Steps("c", Wait.PhysicsStep)));
        // Restarting an ended handle makes it live again, so IsDone is not final for a handle that
        // is reused.
        Assert.False(first.IsDone);

        Routine? inner = null;
        IEnumerator Self()
        {
            yield return null;
            // The handle's own body is on the stack here, so its slot cannot be reused and another
            // handle comes back. Steps without waits ends within this call.
            inner = host.RestartRoutine(handle, Routines.Steps("d"));
        }
        // Still waiting on its physics step, "c" is stopped here and the same handle now runs
        // Self.
        handle = host.RestartRoutine(handle, Self());
        world.Step();
        Assert.NotSame(handle, inner);
        Assert.True(handle.IsDone);
        Assert.True(inner!.IsDone);
        Assert.Contains("d:0", Trace.Take());
    }

    [Fact]
    public void PhysicsStepWaitEndsRightAfterTheNextStepAndWaitsWhileTimeStandsStill()
    {
        using var world = new TestWorld();
        world.Runtime.Physics = new TraceSimulation();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        host.StartRoutine(Routines.Steps("p", Wait.PhysicsStep, Wait.PhysicsStep, Wait.PhysicsStep));
        world.Step(2);
        // Frame 1 holds one physics step and frame 2 holds two, so the wait can end twice in one
        // frame, each time right after a simulation.
        Assert.Equal(["p:0", "|", "simulate 0.02", "p:1", "|", "simulate 0.02", "p:2", "simulate 0.02", "p:3"], Trace.Take());

        Time.TimeScale = 0f;
        host.StartRoutine(Routines.Steps("frozen", Wait.PhysicsStep));
        // Frames pass but no physics step runs, so the wait cannot end until the time scale is
        // back at 1.
        world.Step(20);
        Assert.DoesNotContain("frozen:1", Trace.All);
        Time.TimeScale = 1f;
        world.Step();
        Assert.Contains("frozen:1", Trace.All);
    }

    [Fact]
    public void PhysicsStepWaitBegunInAPhysicsStepEndsAfterThatStepsSimulation()
    {
        using var world = new TestWorld();
        world.Runtime.Physics = new TraceSimulation();
        var probe = TestWorld.Probe("A");
        // Uses up the frame that has a single step, so the frame under test has two.
        world.Step(1);
        probe.On["FixedUpdate"] = p =>
        {
            // Removing the hook keeps the second step from starting another routine; the probe
            // still traces its FixedUpdate.
            p.On.Remove("FixedUpdate");
            p.StartRoutine(Routines.Steps("p", Wait.PhysicsStep));
        };
        Trace.Clear();
        world.Step(1);
        // p:1 follows the simulation of the step that started the routine and does not wait for
        // the second one.
        Assert.Equal(["|", "A.FixedUpdate", "p:0", "simulate 0.02", "p:1", "A.FixedUpdate", "simulate 0.02"], Trace.All.Where(l => l is not ("A.Update" or "A.LateUpdate")).ToArray());
    }

    /// <summary>
    /// A game-time wait of 1 lasts 1 / timeScale real seconds, so 2 at scale 0.5 and 0.5 at scale
    /// 2. A realtime wait ignores the scale and ends even at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, 0.5f, 2f)]
    [InlineData(false, 2f, 0.5f)]
    [InlineData(true, 0.5f, 1f)]
    [InlineData(true, 0f, 1f)]
    public void SecondsWaitsCountGameOrRealTime(bool realtime, float timeScale, float expectedRealSeconds)
    {
        using var world = new TestWorld();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        Time.TimeScale = timeScale;
        double? resumedAtReal = null, resumedAtGame = null;
        IEnumerator Body()
        {
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            resumedAtReal = Time.RealtimeSinceStartup;
            resumedAtGame = Time.Now;
        }
        host.StartRoutine(Body());

        Assert.True(world.Host.RunUntil(() => resumedAtReal != null, 10f));
        // A wait can end only on a frame, so the result may be off by one frame time, plus 1% for
        // rounding.
        Assert.Equal(expectedRealSeconds, resumedAtReal!.Value, TestWorld.FrameTime * 1.01);
        if (!realtime)
        {
            Assert.True(resumedAtGame >= 1f - 1e-5f);
            // One frame earlier the second was not yet over, so the routine resumed in the first
            // frame that could end the wait.
            Assert.True(resumedAtGame - Time.DeltaTime < 1f);
        }
    }

    [Fact]
    public void WaitUntilTestsOncePerFrameAndPassesAtOnceWhenAlreadyTrue()
    {
        using var world = new TestWorld();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        bool open = false;
        int tests = 0;
        // Counts its calls, to show that the condition is tested once when yielded and then once a
        // frame.
        host.StartRoutine(Routines.Steps("u", new WaitUntil(() => { tests++; return open; })));
        host.StartRoutine(Routines.Steps("now", new WaitUntil(() => true)));
        // A condition that is already true costs no frame: now:1 is written inside StartRoutine.
        Assert.Equal(["u:0", "now:0", "now:1"], Trace.Take());

        world.Step(3);
        Assert.Equal(1 + 3, tests);
        open = true;
        world.Step();
        Assert.Equal(["|", "|", "|", "|", "u:1"], Trace.Take());
    }

    [Fact]
    public void FaultyWaitConditionOrBodyIsLoggedAndEndsOnlyThatRoutine()
    {
        using var world = new TestWorld();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        int calls = 0;
        // False on the test at the start, then throws on the second test, in the resume pass of
        // frame 1.
        var faultyWait = host.StartRoutine(Routines.Steps("w", new WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad condition") : false)));
        var faultyBody = host.StartRoutine(Throws());
        var healthy = host.StartRoutine(Routines.Forever("ok", null));
        world.Step(2);

        Assert.True(faultyWait.IsDone && faultyBody.IsDone);
        Assert.False(healthy.IsDone);
        Assert.Equal(2, Trace.Count("ok"));
        // One error from each faulty routine over two frames: once it has thrown, a routine is not
        // stepped again.
        Assert.Equal(2, world.Errors.Count());
        Assert.Equal(2, world.Runtime.ExceptionCount);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("bad body");
        }
    }

    [Fact]
    public void WaitsForANestedIteratorOrAnotherRoutineToEnd()
    {
        using var world = new TestWorld();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        var other = host.StartRoutine(Routines.Steps("other", null, null, null));
        IEnumerator Outer()
        {
            Trace.Add("outer:0");
            // The nested iterator starts at once, so inner:0 is traced before the first frame, and
            // Outer resumes in the pass where it ends.
            yield return Routines.Steps("inner", null, null);
            Trace.Add("outer:1");
            yield return other;
            Trace.Add("outer:2");
            // By now "other" has ended, so this yield does not wait and outer:3 follows outer:2 in
            // the same frame.
            yield return other;
            Trace.Add("outer:3");
        }
        var outer = host.StartRoutine(Outer());
        world.Step(4);

        // The waiter goes on in the pass where what it waits for ends; an ended routine is no wait.
        Assert.Equal(
            ["other:0", "outer:0", "inner:0", "|", "other:1", "inner:1", "|", "other:2", "inner:2", "outer:1", "|", "other:3", "outer:2", "outer:3", "|"],
            Trace.Take());
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void StopRoutineAndStopAllRoutinesEndOnlyWhatTheyName()
    {
        using var world = new TestWorld();
        var first = new SceneObject("First").AddComponent<RoutineHost>();
        var second = new SceneObject("Second").AddComponent<RoutineHost>();
        var a = first.StartRoutine(Routines.Forever("a", null));
        var b = first.StartRoutine(Routines.Forever("b", null));
        var c = second.StartRoutine(Routines.Forever("c", null));
        world.Step();
        first.StopRoutine(a);
        // Stopping null is allowed and does nothing: "b" still ticks in the next frame.
        first.StopRoutine(null);
        world.Step();
        // Ends the routines of this host alone; "c" belongs to the second host and goes on.
        first.StopAllRoutines();
        world.Step();

        Assert.Equal(["|", "a", "b", "c", "|", "b", "c", "|", "c"], Trace.Take());
        Assert.True(a.IsDone && b.IsDone);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void RoutineThatStopsItselfEndsAtOnce()
    {
        using var world = new TestWorld();
        var host = new SceneObject("H").AddComponent<RoutineHost>();
        Routine? self = null;
        IEnumerator Body()
        {
            // StartRoutine runs the body up to here before it returns, so self is still null until
            // this wait is over.
            yield return null;
            // Stopping does not cut off the code that is running: the body goes on to its next
            // yield and is not resumed after it.
            host.StopRoutine(self);
            Trace.Add("still running");
            yield return null;
            Trace.Add("resumed after stop");
        }
        self = host.StartRoutine(Body());
        world.Step(3);
        Assert.Equal(["|", "still running", "|", "|"], Trace.Take());
        Assert.True(self.IsDone);
    }

    [Theory]
    [InlineData("deactivate object", 1)]
    [InlineData("deactivate parent", 1)]
    // A destroy waits for the end of the frame, so the routine still ticks in that frame.
    [InlineData("destroy object", 2)]
    [InlineData("destroy parent", 2)]
    [InlineData("destroy immediately", 1)]
    // A disabled component keeps its routines, as in any component engine: only its object's state counts.
    [InlineData("disable component", 5)]
    public void RoutinesStopWithTheirHostsObject(string what, int expectedTicks)
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj");
        obj.Transform.SetParent(parent.Transform);
        var host = obj.AddComponent<RoutineHost>();
        var routine = host.StartRoutine(Routines.Forever("tick", null));
        world.Step();

        switch (what)
        {
            case "deactivate object": obj.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(obj); break;
            case "destroy immediately": SceneObject.DestroyImmediate(obj); break;
            case "destroy parent": SceneObject.Destroy(parent); break;
            case "disable component": host.Enabled = false; break;
        }
        // The full count is 5: one tick before the change, two here and two after reactivation. A
        // deactivated host keeps its 1, and a destroyed one gets one more tick before the frame
        // ends, giving 2.
        world.Step(2);
        // Activating again does not bring a stopped routine back.
        obj.SetActive(true);
        parent.SetActive(true);
        world.Step(2);

        Assert.Equal(expectedTicks, Trace.Count("tick"));
        // The disabled component is the one case that reaches 5, so it is also the one whose
        // routine must still be alive.
        Assert.Equal(expectedTicks < 5, routine.IsDone);
    }

    [Fact]
    public void RoutineOnAnInactiveHostEndsAtOnceWithAnError()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Sleeping");
        var host = obj.AddComponent<RoutineHost>();
        obj.SetActive(false);
        var routine = host.StartRoutine(Routines.Steps("r", (object?)null));
        Assert.True(routine.IsDone);
        // The body is not run at all, not even up to its first wait, so r:0 is missing.
        Assert.Empty(Trace.All);
        Assert.Contains("Sleeping", Assert.Single(world.Errors));
    }

    /// <summary>
    /// A routine started without a handle steps as a started one does, and its reused bookkeeping
    /// waits for the pass to end: one stopped in a pass is still in that pass's list, so handing it
    /// to a routine started later in the same pass would resume that one at once.
    /// </summary>
    [Fact]
    public void AHandleLessRoutineIsReusedOnlyOnceThePassThatEndedItIsOver()
    {
        using var world = new TestWorld();
        var stopper = new SceneObject("B").AddComponent<RoutineHost>();
        var stopped = new SceneObject("A").AddComponent<RoutineHost>();
        var late = new SceneObject("C").AddComponent<RoutineHost>();
        int tests = 0;
        IEnumerator StopAndStart()
        {
            yield return null;
            Trace.Add("b");
            stopped.StopAllRoutines();
            // The condition is false on its first test, made at once, and true on the second. Were
            // this routine given the entry of the stopped "a", the pass now running would reach
            // it, test again and write c:1 in this same frame.
            late.RunRoutine(Routines.Steps("c", new WaitUntil(() => ++tests > 1)));
        }
        // Has to start before "a", so that the pass comes to it first and "a" is still ahead when
        // it is stopped.
        stopper.StartRoutine(StopAndStart());
        stopped.RunRoutine(Routines.Steps("a", null, null));
        Assert.Equal(["a:0"], Trace.Take());

        world.Step(3);
        // c:1 comes a frame after c:0, and a:1 is missing because "a" was stopped before its turn.
        Assert.Equal(["|", "b", "c:0", "|", "c:1", "|"], Trace.Take());
        Assert.Equal(0, world.Runtime.Routines.Count);

        // Ended ones come back for the next runs, which step as before.
        for (int i = 0; i < 3; i++)
        {
            stopped.RunRoutine(Routines.Steps($"r{i}", (object?)null));
        }
        world.Step();
        // Each run starts from its own first step and resumes in the order started, with nothing
        // left over from earlier runs.
        Assert.Equal(["r0:0", "r1:0", "r2:0", "|", "r0:1", "r1:1", "r2:1"], Trace.Take());
    }
}
