using System.Numerics;

namespace EngineTests.PhysicsLayer;

/// <summary>
/// Bodies built in a step take shapes kept for them instead of new ones: a prepared hull's clone,
/// a removed body's clone, a box collider's own boxes and compound wrappers. Each takes a new shape
/// id as it goes in, after every id handed out before it, as a new shape would.
/// </summary>
public sealed class ShapeReuseTests
{
    private static readonly Vector3[] Wedge =
    [
        new(0, 0, 0), new(2, 0, 0), new(0, 1, 0), new(0, 0, 1.5f),
        new(2, 0.3f, 0), new(0.4f, 1, 1.5f), new(1, 0.2f, 1.5f), new(0.5f, 0.5f, 0.5f),
    ];

    /// <summary>
    /// A chunk of a prepared hull is built in a step of a warmed-up world without allocating (the
    /// clone made with the hull is the one it takes); removed, it hands the clone to the next chunk
    /// of the same hull, with a new id. Played twice on fresh hulls, the second counted, so what
    /// runs for the first time in the process is not.
    /// </summary>
    [Fact]
    public void APreparedHullsBodiesTakeItsKeptClonesWithNewIds()
    {
        Chunks();
        var (bytes, first, second, firstId, secondId, issuedBetween) = Chunks();
        Assert.Equal(0, bytes);
        Assert.Same(first, second);
        Assert.True(secondId > issuedBetween && issuedBetween > firstId, $"ids {firstId}, then {issuedBetween}, then {secondId}");
    }

    private static (long Bytes, object First, object Second, ulong FirstId, ulong SecondId, ulong IssuedBetween) Chunks()
    {
        using var scene = new PhysicsScene();
        var profile = new FrameProfile();
        scene.Runtime.Profile = profile;
        scene.World.WarmUp(16);
        var hull = new HullShape(Wedge);
        hull.Prepare(Vector3.One);
        var chunk = Chunk(hull);
        long bytes = CountFrame(scene, profile);
        var first = chunk.Body.Readout!.Value.FirstShape;
        ulong firstId = IdOf(first);
        SceneObject.Destroy(chunk.SceneObject);
        scene.Frames(2);
        // A body built in between takes later ids; the clone handed on comes after them.
        var between = PhysicsScene.Body(PhysicsScene.Box("Between", new Vector3(5f, 1f, 0f), Vector3.One), gravity: false);
        scene.Frames(1);
        ulong betweenId = IdOf(between.Body.Readout!.Value.FirstShape);
        var next = Chunk(hull);
        scene.Frames(1);
        var second = next.Body.Readout!.Value.FirstShape;
        return (bytes, first, second, firstId, IdOf(second), betweenId);
    }

    private static Rigidbody Chunk(HullShape hull)
    {
        var obj = new SceneObject("Chunk");
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        obj.AddComponent<ConvexHullCollider>().Hull = hull;
        return PhysicsScene.Body(obj, gravity: false);
    }

    /// <summary>
    /// A body of three boxes loses one (it gets a rigid body of its own, as a bike's part breaks
    /// off), whose body is then taken out and built again: the rebuilt bodies take the boxes and
    /// wrappers made with the colliders, so none of those steps allocates. Played twice, the
    /// second counted.
    /// </summary>
    [Fact]
    public void ACompoundThatLosesAPartMakesNoShapes()
    {
        Compound();
        Assert.Equal(0, Compound());
    }

    private static long Compound()
    {
        using var scene = new PhysicsScene();
        var profile = new FrameProfile();
        scene.Runtime.Profile = profile;
        scene.World.WarmUp(16);
        var bike = PhysicsScene.Box("Bike", new Vector3(0f, 3f, 0f), new Vector3(1f, 0.5f, 2f));
        var frame = PhysicsScene.Body(bike, gravity: false);
        var wheel = PhysicsScene.Box("Wheel", new Vector3(0f, 2.5f, 1f), new Vector3(0.2f, 0.6f, 0.6f), bike.Transform);
        PhysicsScene.Box("Seat", new Vector3(0f, 3.4f, 0f), new Vector3(0.4f, 0.2f, 0.4f), bike.Transform);
        scene.Frames(1);
        Assert.Equal(3, frame.Body.Colliders.Count);
        long bytes = 0;
        // Off: the wheel's own body is built while its box may still be in the bike's.
        var part = PhysicsScene.Body(wheel, gravity: false);
        bytes += CountFrame(scene, profile);
        Assert.Equal(2, frame.Body.Colliders.Count);
        // Its body taken out and built again: the box it had comes back.
        var box = part.Body.Readout!.Value.FirstShape;
        part.Enabled = false;
        bytes += CountFrame(scene, profile);
        Assert.False(part.Body.InWorld);
        part.Enabled = true;
        bytes += CountFrame(scene, profile);
        Assert.Same(box, part.Body.Readout!.Value.FirstShape);
        return bytes;
    }

    private static long CountFrame(PhysicsScene scene, FrameProfile profile)
    {
        // A young collection first, as the game's allocation checks do (another thread's work
        // could otherwise be counted here).
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        long before = profile.AllocatedBytes(FramePhase.PhysicsStep);
        scene.Frames(1);
        return profile.AllocatedBytes(FramePhase.PhysicsStep) - before;
    }

    private static ulong IdOf(object shape) =>
        (ulong)(shape.GetType().GetField("ShapeId")?.GetValue(shape) ?? throw new InvalidOperationException("Jitter2's shape has no ShapeId"));
}
