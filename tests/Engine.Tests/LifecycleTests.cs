/*
 * Pins down when the engine calls component hooks, from Awake to OnDestroy, and in what order.
 * Probe components write lines such as "A.Update" to the shared Trace, and world.Step adds "|" at
 * the start of a frame, so expected lists read as a timeline. Trace.Take returns the lines and
 * empties the trace, while Trace.All leaves them in place. Tests create probes in a TestWorld,
 * step it, change state between frames and compare the trace.
 */
using Engine;

namespace EngineTests;

public sealed class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderFromCreationToDestruction()
    {
        using var world = new TestWorld();
        var a = TestWorld.Probe("A");
        Assert.Equal(["A.Awake", "A.OnEnable"], Trace.Take());

        // 1/30 s frames owe 1, 2, 2 physics steps; Start comes before the first of them.
        world.Step(2);
        Assert.Equal(
            [
                "|", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate",
                "|", "A.FixedUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate",
            ],
            Trace.Take());

        // SetActive calls OnDisable and OnEnable at once, before the next frame marker. Start
        // isn't repeated, and the physics clock runs on through the inactive frame: the pattern 1,
        // 2, 2 starts again, so the fourth frame owes one step and the fifth two.
        a.SceneObject.SetActive(false);
        world.Step();
        a.SceneObject.SetActive(true);
        world.Step();
        Assert.Equal(["A.OnDisable", "|", "A.OnEnable", "|", "A.FixedUpdate", "A.Update", "A.LateUpdate"], Trace.Take());

        // Destroying during Update takes effect late in the frame: LateUpdate still runs, then
        // OnDisable and OnDestroy, and the next frame is empty.
        a.On["Update"] = p => SceneObject.Destroy(p.SceneObject);
        world.Step();
        Assert.Equal(["|", "A.FixedUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], Trace.Take());
        world.Step();
        Assert.Equal(["|"], Trace.Take());
    }

    [Fact]
    public void AwakeWaitsForTheFirstActivationAndRunsOnce()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("P");
        // The parent is inactive before anything is added, so neither probe wakes. That is also
        // why the label can be set after AddComponent and still show up in the Awake line.
        parent.SetActive(false);
        var child = TestWorld.Probe("C", parent.Transform);
        var own = parent.AddComponent<Probe>();
        own.Label = "P";
        world.Step();
        Assert.Equal(["|"], Trace.Take());

        parent.SetActive(true);
        // Activation goes from the parent down, and each object gets both Awake and OnEnable
        // before its child gets either.
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], Trace.Take());

        // Activation again: enable hooks only; Awake stays once, Start comes in the next frame.
        parent.SetActive(false);
        // Switched off and on before any frame has run, so Start is still owed and must come just
        // once.
        parent.SetActive(true);
        world.Step();
        Assert.Equal(
            ["P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable", "|", "P.Start", "C.Start"],
            Trace.All.Where(l => !l.EndsWith("Update", StringComparison.Ordinal)).ToArray());
        Assert.True(child.IsActiveAndEnabled);
    }

    /// <summary>A component added inside a hook of the given kind: in which frame does it start and first update?</summary>
    [Theory]
    [InlineData("FixedUpdate", 1)]
    [InlineData("Update", 2)]
    [InlineData("LateUpdate", 2)]
    [InlineData("Start", 1)]
    public void ComponentAddedDuringAHookStartsBeforeItsFirstUpdate(string hook, int expectedFrame)
    {
        using var world = new TestWorld();
        var a = TestWorld.Probe("A");
        Probe? b = null;
        // The hook runs on every frame, but ??= creates B only the first time.
        a.On[hook] = p => b ??= TestWorld.Probe("B");
        world.Step(3);

        var frames = FramesOf(Trace.All);
        Assert.NotNull(b);
        // FindIndex counts from 0, hence the + 1; if B never starts it gives −1 + 1 = 0, which
        // matches no expected frame. Start and FixedUpdate come before Update in a frame, so a B
        // added there still joins frame 1, while one added in Update or LateUpdate waits for frame
        // 2.
        Assert.Equal(expectedFrame, frames.FindIndex(f => f.Contains("B.Start")) + 1);
        Assert.Equal(expectedFrame, frames.FindIndex(f => f.Contains("B.Update")) + 1);
        Assert.Equal(1, Trace.Count("B.Start"));
        var frame = frames[expectedFrame - 1];
        Assert.True(frame.IndexOf("B.Start") < frame.IndexOf("B.Update"));
        // Its creation hooks run when it is added, whatever the phase.
        Assert.True(Trace.All.ToList().IndexOf("B.Awake") < Trace.All.ToList().IndexOf("B.Start"));
    }

    [Fact]
    public void DisabledComponentIsAwakeButGetsNoStartOrStepsUntilEnabled()
    {
        using var world = new TestWorld();
        Probe a;
        // The scope holds the hooks back until Enabled is false. Without it the probe would get
        // OnEnable on creation.
        using (world.Scene.BeginConstruction())
        {
            a = TestWorld.Probe("A");
            a.Enabled = false;
        }
        world.Step(3);
        // Awake depends on the object being active, not on the component being enabled, so it runs
        // here, but nothing else does.
        Assert.Equal(["A.Awake", "|", "|", "|"], Trace.Take());
        Assert.False(a.IsActiveAndEnabled);

        a.Enabled = true;
        world.Step();
        a.Enabled = false;
        world.Step();
        Assert.Equal(
            ["A.OnEnable", "|", "A.Start", "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "|"],
            Trace.Take());
    }

    [Fact]
    public void DisabledBeforeItsFirstFrameStartsOnlyWhenEnabledAgain()
    {
        using var world = new TestWorld();
        var a = TestWorld.Probe("A");
        a.Enabled = false;
        world.Step();
        a.Enabled = true;
        world.Step();
        Assert.Equal(1, Trace.Count("A.Start"));
        // Enabled twice but started once, in the first frame that finds it enabled.
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "|", "A.OnEnable", "|", "A.Start"], Trace.All.Where(l => !l.EndsWith("Update", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void ConstructionScopeWakesTheWholeTreeAfterTheBuilderHasSetItsFields()
    {
        using var world = new TestWorld();
        Probe root, leaf;
        // Hooks are held until the scope ends at the closing brace. Awake can then see values and
        // children that were set after the components were created.
        using (world.Scene.BeginConstruction())
        {
            root = TestWorld.Probe("Root");
            leaf = TestWorld.Probe("Leaf", root.Transform);
            root.Value = 7;
            leaf.Value = 9;
            Assert.Empty(Trace.All);
        }
        Assert.Equal(["Root.Awake", "Root.OnEnable", "Leaf.Awake", "Leaf.OnEnable"], Trace.Take());
        // The root's Awake sees the value 7 and its one child, although both were set after the
        // root was created.
        Assert.Equal((7, 1), (root.ValueSeenInAwake, root.ChildrenSeenInAwake));
        Assert.Equal(9, leaf.ValueSeenInAwake);
    }

    [Fact]
    public void InstantiatedPrefabWakesAfterItsTreeIsBuiltAndUnderItsParent()
    {
        using var world = new TestWorld();
        var prefab = new Prefab("Thing", () =>
        {
            var root = TestWorld.Probe("Thing");
            TestWorld.Probe("Part", root.Transform).Value = 3;
            // Set after the child is made, so an Awake that sees 5 must have run after the whole
            // builder had finished.
            root.Value = 5;
            return root.SceneObject;
        });
        var holder = new SceneObject("Holder");
        holder.SetActive(false);

        var inactive = SceneObject.Instantiate(prefab, holder.Transform);
        // Under an inactive parent the copy is built but stays asleep until the holder is
        // activated below.
        Assert.Empty(Trace.All);
        Assert.Same(holder.Transform, inactive.Transform.Parent);

        var live = SceneObject.Instantiate(prefab);
        Assert.Equal(["Thing.Awake", "Thing.OnEnable", "Part.Awake", "Part.OnEnable"], Trace.Take());
        var probe = live.GetComponent<Probe>()!;
        Assert.Equal((5, 1), (probe.ValueSeenInAwake, probe.ChildrenSeenInAwake));
        Assert.Equal(3, live.Transform.GetChild(0).SceneObject.GetComponent<Probe>()!.ValueSeenInAwake);

        holder.SetActive(true);
        Assert.Equal(5, inactive.GetComponent<Probe>()!.ValueSeenInAwake);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void ExceptionInAHookIsLoggedAndOthersCarryOn(string hook)
    {
        using var world = new TestWorld();
        Probe faulty, next;
        // ThrowIn has to be set before the hooks run, or the Awake and OnEnable cases would never
        // throw.
        using (world.Scene.BeginConstruction())
        {
            faulty = TestWorld.Probe("Faulty");
            faulty.ThrowIn = hook;
            // Created second, so it comes after the faulty probe; if an exception broke off the
            // round, its counts would fall short.
            next = TestWorld.Probe("Next");
        }
        world.Step(2);
        SceneObject.Destroy(faulty.SceneObject);
        SceneObject.Destroy(next.SceneObject);
        world.Step();

        Assert.Equal(1, Trace.Count("Next.Start"));
        // Destroy is called between frames but carried out in the next one, so the third frame
        // still updates both probes.
        Assert.Equal(3, Trace.Count("Next.Update"));
        Assert.Equal(1, Trace.Count("Next.OnDestroy"));
        // The faulty one keeps getting its other hooks; a failing step hook fails every frame.
        Assert.Equal(3, Trace.Count("Faulty.LateUpdate"));
        Assert.Equal(1, Trace.Count("Faulty.OnDestroy"));
        var errors = world.Errors.ToArray();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains($"Probe.{hook} on 'Faulty'", e));
        // Each caught exception is logged once and counted once.
        Assert.Equal(errors.Length, world.Runtime.ExceptionCount);
    }

    [Fact]
    public void PauseAndQuitReachLiveComponentsOnlyAndQuitComesBeforeDestruction()
    {
        using var world = new TestWorld();
        TestWorld.Probe("Live");
        // This probe and the sleeping one woke when they were created and were then switched off.
        // So they get no pause or quit hooks and no second OnDisable, but still get OnDestroy.
        TestWorld.Probe("Off").Enabled = false;
        var sleeping = TestWorld.Probe("Sleeping");
        sleeping.SceneObject.SetActive(false);
        world.Step();
        // Drops the creation and first-frame lines, leaving only what pause and shutdown cause.
        Trace.Clear();

        world.Host.SendApplicationPause(true);
        world.Host.SendApplicationPause(false);
        world.Runtime.Shutdown();

        Assert.Equal(
            ["Live.OnApplicationPause(True)", "Live.OnApplicationPause(False)", "Live.OnApplicationQuit", "Live.OnDisable", "Live.OnDestroy", "Off.OnDestroy", "Sleeping.OnDestroy"],
            Trace.Take());
        Assert.True(Application.IsQuitting);
        // After Shutdown the runtime can't be stepped again.
        Assert.Throws<InvalidOperationException>(() => world.Runtime.Frame(TestWorld.FrameTime));
    }

    /// <summary>
    /// Splits the trace into one list per frame. Lines before the first "|" belong to no frame and
    /// are dropped: "A.Awake", "|", "A.Start", "|" gives two frames, the second empty.
    /// </summary>
    private static List<List<string>> FramesOf(IEnumerable<string> lines)
    {
        var frames = new List<List<string>>();
        foreach (var line in lines)
        {
            if (line == "|")
            {
                frames.Add([]);
            }
            else if (frames.Count > 0)
            {
                frames[^1].Add(line);
            }
        }
        return frames;
    }
}
