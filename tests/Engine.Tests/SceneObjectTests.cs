/*
 * Exercises the life of scene objects: activity through parents, names and layers, lookup by type,
 * delayed and immediate destruction, and what a scene load keeps. A test opens a TestWorld first,
 * because the objects made after it belong to its runtime, and drives frames with Step. Probe
 * components write their hook calls into the shared Trace, and a delegate put in a probe's On
 * table lets the test act from inside a hook. Tests that compare the trace clear it just before
 * the act, so that Take returns the calls that act caused and not those of the set-up.
 */
using Engine;

namespace EngineTests;

public sealed class SceneObjectTests
{
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(false, false, false, false)]
    public void ActiveInHierarchyNeedsSelfAndEveryParentActive(bool root, bool middle, bool leaf, bool expected)
    {
        using var world = new TestWorld();
        var r = new SceneObject("R");
        var m = new SceneObject("M");
        var l = new SceneObject("L");
        m.Transform.SetParent(r.Transform);
        l.Transform.SetParent(m.Transform);
        // The tree is built before the flags are set, so an object's activity has to follow
        // changes made above it after it was parented.
        r.SetActive(root);
        m.SetActive(middle);
        l.SetActive(leaf);

        Assert.Equal(expected, l.ActiveInHierarchy);
        // An inactive parent doesn't touch the child's own flag: in the row (false, true, true)
        // the leaf is inactive in the hierarchy while its ActiveSelf stays true.
        Assert.Equal(leaf, l.ActiveSelf);
        // Find skips objects that are inactive in the hierarchy, so the same condition decides
        // between the leaf and null.
        Assert.Equal(expected ? l : null, SceneObject.Find("L"));
    }

    [Fact]
    public void NamesTagsAndLayers()
    {
        using var world = new TestWorld();
        // The name has to be defined before it is looked up; an unknown name gives -1, which would
        // then be assigned as the layer.
        Layers.Define(8, "Target");
        var obj = new SceneObject("Statue") { Tag = "Player", Layer = Layers.NameToLayer("Target") };

        Assert.Equal("Statue", obj.Name);
        Assert.True(obj.CompareTag("Player"));
        Assert.False(new SceneObject().CompareTag("Player"));
        Assert.Equal(8, obj.Layer);
        Assert.Equal("Target", Layers.LayerToName(8));
        // A mask has the bit of each named layer: 1 << 8 = 256, and with Default at layer 0 it is
        // 1 + 256 = 257.
        Assert.Equal(256, Layers.GetMask("Target"));
        Assert.Equal(257, Layers.GetMask("Default", "Target"));
        // An unknown name adds no bit to a mask, whereas NameToLayer reports it as -1.
        Assert.Equal(0, Layers.GetMask("NoSuchLayer"));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
        // Layer 32 is the first one out of range, as a 32-bit mask has bits 0 to 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(32, "Beyond"));
    }

    [Fact]
    public void FindByTypeReturnsLiveComponentsOfActiveObjectsInCreationOrder()
    {
        using var world = new TestWorld();
        var a = TestWorld.Probe("A");
        var b = TestWorld.Probe("B");
        var c = TestWorld.Probe("C");
        var d = TestWorld.Probe("D", b.Transform);
        // Added to the oldest object but created after D, so it must come last: the order is that
        // of the components, not grouped by object.
        var a2 = a.SceneObject.AddComponent<Probe>();
        var gone = TestWorld.Probe("Gone");

        SceneObject.DestroyImmediate(gone.SceneObject);
        Assert.Equal([a, b, c, d, a2], SceneObject.FindObjectsOfType<Probe>());

        // This hides D as well, since D is a child of B. Disabling C's component below leaves its
        // object active, so C stays in the result.
        b.SceneObject.SetActive(false);
        c.Enabled = false;
        // A disabled component on an active object is still found, as in any component engine.
        Assert.Equal([a, c, a2], SceneObject.FindObjectsOfType<Probe>());
        Assert.Same(a, SceneObject.FindObjectOfType<Probe>());
        // With no component of the type alive the answer is null, not an exception.
        Assert.Null(SceneObject.FindObjectOfType<RoutineHost>());
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame()
    {
        using var world = new TestWorld();
        var victim = TestWorld.Probe("V");
        var watcher = TestWorld.Probe("W");
        // One frame runs before the hook is set and the trace cleared, which keeps first-frame
        // calls out of the list expected below.
        world.Step();
        // Destroy is called in the middle of the frame, and the victim must still get its
        // LateUpdate. The watcher looks from its own LateUpdate, the last hook to run before the
        // removal.
        victim.On["Update"] = p => SceneObject.Destroy(p.SceneObject);
        bool existedInLateUpdate = false;
        watcher.On["LateUpdate"] = _ => existedInLateUpdate = victim.SceneObject.Exists();
        Trace.Clear();

        world.Step();
        Assert.True(existedInLateUpdate);
        Assert.False(victim.SceneObject.Exists());
        // The frame holds two fixed rounds, then Update and LateUpdate for both probes. The
        // victim's OnDisable and OnDestroy follow the watcher's LateUpdate, in that order.
        Assert.Equal(["|", "V.FixedUpdate", "W.FixedUpdate", "V.FixedUpdate", "W.FixedUpdate", "V.Update", "W.Update", "V.LateUpdate", "W.LateUpdate", "V.OnDisable", "V.OnDestroy"], Trace.Take());
        Assert.Equal([watcher], SceneObject.FindObjectsOfType<Probe>());
    }

    /// <summary>
    /// The delay is counted in scaled time: a delay of 1 at scale 0.5 takes 1 / 0.5 = 2 real
    /// seconds, and a delay of 0.5 at scale 2 takes 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void DelayedDestroyCountsGameTime(float delay, float timeScale)
    {
        using var world = new TestWorld();
        var victim = TestWorld.Probe("V");
        Time.TimeScale = timeScale;
        SceneObject.Destroy(victim.SceneObject, delay);
        double requestedAt = world.Clock.Time;

        double lastAliveAt = 0;
        // The frame cap ends the loop if the object is never destroyed, so the test fails at the
        // assertion below instead of hanging.
        while (victim.SceneObject.Exists() && world.Clock.FrameCount < 1000)
        {
            lastAliveAt = world.Clock.Time;
            world.Step();
        }
        Assert.False(victim.SceneObject.Exists());
        // These two bounds pin the frame: the object goes no earlier than the delay, less a little
        // rounding, and it was last seen alive before the delay had passed.
        Assert.True(world.Clock.Time - requestedAt >= delay - 1e-5);
        Assert.True(lastAliveAt - requestedAt < delay);
        // Real time is stretched by the slow motion; one frame of slack for the rounding of frame sums.
        Assert.Equal(delay / timeScale, world.Clock.RealTime, TestWorld.FrameTime * 1.01);
    }

    [Fact]
    public void DestroyImmediateAndDestroyingAParentTakeTheWholeTree()
    {
        using var world = new TestWorld();
        var root = TestWorld.Probe("Root");
        var kid = TestWorld.Probe("Kid", root.Transform);
        var grandkid = TestWorld.Probe("Grandkid", kid.Transform);
        var sleeper = new SceneObject("Sleeper");
        // Made inactive before it gets its Probe, so that component is never awoken. It must still
        // be destroyed with the tree, but without leaving a line in the trace.
        sleeper.SetActive(false);
        sleeper.Transform.SetParent(kid.Transform);
        sleeper.AddComponent<Probe>();
        var other = TestWorld.Probe("Other", root.Transform);
        Trace.Clear();

        SceneObject.DestroyImmediate(kid.SceneObject);
        // Every component leaves the live set before any is destroyed; a never-awoken one gets no destruction hook.
        Assert.Equal(["Kid.OnDisable", "Grandkid.OnDisable", "Kid.OnDestroy", "Grandkid.OnDestroy"], Trace.Take());
        Assert.All([kid.SceneObject, grandkid.SceneObject, sleeper], o => Assert.True(o.IsDestroyed));
        // The sibling stays: destroying a child detaches it from its parent and leaves the rest of
        // the parent's tree alone.
        Assert.Equal([other.Transform], root.Transform.Children);
        Assert.Equal([root, other], SceneObject.FindObjectsOfType<Probe>());
        // A destroyed object refuses new components, which would otherwise belong to nothing in
        // the scene.
        Assert.Throws<InvalidOperationException>(() => kid.SceneObject.AddComponent<Probe>());

        SceneObject.Destroy(root.SceneObject);
        // Destroy on the root is put off to the end of the frame, so the child is still there
        // until Step has run.
        Assert.True(other.SceneObject.Exists());
        world.Step();
        Assert.False(other.SceneObject.Exists());
        Assert.Empty(world.Scene.Roots);
        Assert.Equal(0, world.Scene.ComponentCount);
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndTheNewSceneWakesWhenBuilt()
    {
        using var world = new TestWorld();
        var kept = TestWorld.Probe("Kept");
        var keptChild = TestWorld.Probe("KeptChild", kept.Transform);
        // Called on the child, yet the mark is checked on the root below: keeping one object keeps
        // the tree it hangs in.
        SceneObject.DontDestroyOnLoad(keptChild.SceneObject);
        var dropped = TestWorld.Probe("Dropped");
        world.Step();
        Trace.Clear();

        Probe? fresh = null;
        // Objects built in the callback wake after it returns, so Value = 4, set after the
        // component was added, is already there when Awake reads it.
        world.Runtime.LoadScene(() =>
        {
            fresh = TestWorld.Probe("Fresh");
            fresh.Value = 4;
        });

        Assert.True(kept.SceneObject.KeepOnSceneLoad);
        Assert.True(kept.SceneObject.Exists() && keptChild.SceneObject.Exists());
        Assert.False(dropped.SceneObject.Exists());
        // The old scene is torn down before the new one wakes, and all of it happens inside
        // LoadScene, with no Step in between.
        Assert.Equal(["Dropped.OnDisable", "Dropped.OnDestroy", "Fresh.Awake", "Fresh.OnEnable"], Trace.Take());
        Assert.Equal(4, fresh!.ValueSeenInAwake);
        Assert.Equal([kept, keptChild, fresh], SceneObject.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void ComponentDestroyRemovesOnlyThatComponentAtTheEndOfTheFrame()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("O");
        var first = obj.AddComponent<Probe>();
        // Both probes sit on the same object, so labels are needed to tell their trace lines
        // apart.
        first.Label = "First";
        var second = obj.AddComponent<Probe>();
        second.Label = "Second";
        first.On["Update"] = p => Destroyer.Remove(p);
        world.Step();

        Assert.True(first.IsDestroyed);
        Assert.Equal([second], obj.GetComponents<Probe>());
        Assert.True(obj.Exists());
        // The filter drops the lines of ordinary frame hooks and leaves the removal, which must
        // appear once and in this order.
        Assert.Equal(["First.OnDisable", "First.OnDestroy"], Trace.All.Where(l => l is "First.OnDisable" or "First.OnDestroy").ToArray());
    }

    /// <summary>Reaches the protected component destroy the way game components do.</summary>
    private sealed class Destroyer : Component
    {
        public static void Remove(Component c) => Destroy(c);
    }
}
