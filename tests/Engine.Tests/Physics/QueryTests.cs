/*
 * Checks what the static Physics queries (sphere cast, raycast, sphere overlap) return: which
 * colliders, in what order and with what distances. Each test constructs a PhysicsScene before any
 * object, since the builders and queries are static and take no scene, then places colliders and
 * compares the hits with distances worked out from their sizes. Some tests step a frame first,
 * while others query straight after building, so colliders must be found without a step having
 * run.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class QueryTests
{
    [Fact]
    public void SphereCastMeetsEveryChunkOfARowNearestFirst()
    {
        using var scene = new PhysicsScene();
        // Made far end first, so that creation order and distance disagree.
        var row = new Collider[20];
        for (int i = 19; i >= 0; i--)
        {
            row[i] = HeldChunk($"Chunk{i}", new Vector3(0f, 0f, 5f + i)).GetComponent<BoxCollider>()!;
        }
        scene.Frames(1);

        var hits = Physics.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, 100f);

        Assert.Equal(row, hits.Select(h => h.Collider));
        for (int i = 0; i < 20; i++)
        {
            // The cast distance is how far the sphere's centre travels, so both the half box and
            // the radius come off: Chunk0, centred at 5, is met at 5 - 0.5 - 0.2 = 4.3, while the
            // contact point lies on its face at 4.5.
            Assert.Equal(5f + i - 0.5f - 0.2f, hits[i].Distance, 3);
            Assert.Equal(5f + i - 0.5f, hits[i].Point.Z, 3);
            Assert.Equal(-Vector3.UnitZ, hits[i].Normal);
            Assert.Same(row[i].AttachedRigidbody, hits[i].Rigidbody);
        }
        // Asking again gives the same answer.
        Assert.Equal(hits, Physics.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, 100f));
    }

    [Fact]
    public void SphereCastBreaksTiesByCreationOrderAndHonoursDistanceAndLayers()
    {
        using var scene = new PhysicsScene();
        var right = PhysicsScene.Box("Right", new Vector3(0.4f, 0f, 5f), new Vector3(0.5f)).GetComponent<BoxCollider>()!;
        var left = PhysicsScene.Box("Left", new Vector3(-0.4f, 0f, 5f), new Vector3(0.5f)).GetComponent<BoxCollider>()!;
        var far = PhysicsScene.Box("Far", new Vector3(0f, 0f, 20f), new Vector3(0.5f)).GetComponent<BoxCollider>()!;
        var target = PhysicsScene.Box("Target", new Vector3(0f, 0f, 10f), new Vector3(0.5f));
        target.Layer = 8;
        var starting = PhysicsScene.Box("Around the origin", Vector3.Zero, new Vector3(0.5f)).GetComponent<BoxCollider>()!;

        // The direction has length 3 but the limit of 15 is in world units: Far would be met at 20
        // - 0.25 - 0.5 = 19.25 and stays out, though 3 * 15 would have reached it. Right and Left
        // mirror each other, so only creation order separates them, and a box overlapping the
        // start counts as a hit at 0.
        var all = Physics.SphereCastAll(Vector3.Zero, 0.5f, new Vector3(0f, 0f, 3f), 15f);
        Assert.Equal(new Collider[] { starting, right, left, target.GetComponent<BoxCollider>()! }, all.Select(h => h.Collider));
        Assert.Equal(0f, all[0].Distance);
        Assert.Equal(all[1].Distance, all[2].Distance);

        var targets = Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 100f, 1 << 8);
        Assert.Equal([target.GetComponent<BoxCollider>()!], targets.Select(h => h.Collider));

        var list = new List<RaycastHit>();
        // Without a limit or mask Far comes within reach, and the returned count covers all five
        // boxes.
        Assert.Equal(5, Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, list));
        Assert.Same(far, list[^1].Collider);
    }

    [Fact]
    public void RaycastFindsTheNearestColliderOnTheMask()
    {
        using var scene = new PhysicsScene();
        var near = PhysicsScene.Box("Near", new Vector3(0f, 0f, 4f), new Vector3(1f));
        var behind = PhysicsScene.Box("Behind", new Vector3(0f, 0f, 8f), new Vector3(1f));
        near.Layer = 3;

        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), out var hit));
        Assert.Same(near.GetComponent<Collider>(), hit.Collider);
        // The near face is at 4 - 0.5 = 3.5; measured in lengths of the direction it would be
        // 1.75.
        Assert.Equal(3.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, 3.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 5);

        // The mask holds every layer except 3, so the ray passes through Near.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 3)));
        Assert.Same(behind.GetComponent<Collider>(), hit.Collider);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3f));
        // A zero direction is a miss, not an error.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, 100f));
    }

    [Fact]
    public void OverlapSphereFindsWhatTouchesItInCreationOrder()
    {
        using var scene = new PhysicsScene();
        var touching = PhysicsScene.Box("Touching", new Vector3(1.4f, 0f, 0f), new Vector3(1f)).GetComponent<Collider>()!;
        // Its nearest corner is at (0.8, 0.8), about 1.13 from the centre, so it is outside the
        // sphere although each coordinate alone is below 1.
        PhysicsScene.Box("Corner just out", new Vector3(1.3f, 1.3f, 0f), new Vector3(1f));
        var inside = PhysicsScene.Ball("Inside", new Vector3(0f, 0.2f, 0f), 0.1f).GetComponent<Collider>()!;
        var trigger = PhysicsScene.Ball("Trigger", new Vector3(0f, -1f, 0f), 0.5f).GetComponent<Collider>()!;
        trigger.IsTrigger = true;

        // Touching comes first although Inside is nearer the centre: overlaps are not sorted by
        // distance.
        Assert.Equal([touching, inside, trigger], Physics.OverlapSphere(Vector3.Zero, 1f));

        Physics.QueriesHitTriggers = false;
        Assert.Equal([touching, inside], Physics.OverlapSphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void QueriesSeeTransformsMovedSinceTheLastStep()
    {
        using var scene = new PhysicsScene();
        var box = HeldChunk("Moved", new Vector3(0f, 0f, 5f));
        var ball = PhysicsScene.Ball("New", new Vector3(0f, 0f, 12f));
        scene.Frames(1);

        // No step follows the move, so 9 - 0.5 - 0.1 = 8.4 can only come from the new transform;
        // the old one would give 4.4.
        box.Transform.Position = new Vector3(0f, 0f, 9f);
        var hits = Physics.SphereCastAll(Vector3.Zero, 0.1f, Vector3.UnitZ, 100f);
        Assert.Equal(8.4f, hits[0].Distance, 3);

        ball.SetActive(false);
        Assert.Single(Physics.SphereCastAll(Vector3.Zero, 0.1f, Vector3.UnitZ, 100f));
    }

    /// <summary>
    /// Kinematic and asleep, so it stays where it is put, yet queries must still find it and report
    /// its rigidbody.
    /// </summary>
    private static SceneObject HeldChunk(string name, Vector3 position)
    {
        var chunk = PhysicsScene.Box(name, position, Vector3.One);
        var rb = chunk.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Sleep();
        return chunk;
    }
}
