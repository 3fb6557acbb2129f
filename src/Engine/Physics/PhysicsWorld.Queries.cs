using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    // Sweeps and rays beyond this are cut short: an endless one would turn the tree's boxes into NaNs.
    private const float LongestQuery = 1e6f;

    private static readonly Comparison<RaycastHit> HitOrder = (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.Order.CompareTo(y.Collider.Order);
    };

    private static readonly Comparison<Collider> ColliderOrder = (x, y) => x.Order.CompareTo(y.Order);

    private readonly List<IDynamicTreeProxy> candidates = [];
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private SphereShape probe = null!;
    private List<RaycastHit>? sweepHits;
    private int queryMask;

    /// <summary>
    /// Every collider a sphere meets moving from <paramref name="origin"/> along <paramref name="direction"/>,
    /// into <paramref name="results"/> (cleared first), nearest first, ties by the colliders' creation
    /// order. One already overlapping the sphere at the start is met at distance 0.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        results.Clear();
        if (!TryDirection(direction, out var dir) || !(radius > 0f))
        {
            return 0;
        }
        Synchronize();
        sweepHits = results;
        queryMask = layerMask;
        try
        {
            // The post filter records each hit and says no, so the search goes on to the next one.
            world.DynamicTree.SweepCastSphere(radius, origin.ToJitter(), dir.ToJitter(), Length(maxDistance), sweepPre, sweepPost, out _, out _, out _, out _, out _);
        }
        finally
        {
            sweepHits = null;
        }
        if (results.Count > 1)
        {
            results.Sort(HitOrder);
        }
        return results.Count;
    }

    /// <summary>The nearest collider a ray from <paramref name="origin"/> meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        hit = default;
        if (!TryDirection(direction, out var dir))
        {
            return false;
        }
        Synchronize();
        queryMask = layerMask;
        if (!world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), Length(maxDistance), rayPre, null, out var proxy, out var normal, out float lambda)
            || ColliderOf(proxy) is not { } collider)
        {
            return false;
        }
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>Every collider touching or inside the sphere, into <paramref name="results"/> (cleared first), in creation order.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = Physics.AllLayers)
    {
        results.Clear();
        if (!(radius > 0f))
        {
            return 0;
        }
        Synchronize();
        queryMask = layerMask;
        var center = position.ToJitter();
        var box = new JBoundingBox(center - new JVector(radius), center + new JVector(radius));
        candidates.Clear();
        var sink = new ListSink(candidates);
        world.DynamicTree.Query(ref sink, box);
        probe.Radius = radius;
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (!Passes(proxy) || proxy is not RigidBodyShape shape || ColliderOf(proxy) is not { } collider)
            {
                continue;
            }
            var body = shape.RigidBody;
            if (Jitter2.Collision.NarrowPhase.Overlap(probe, shape, identity, body.Orientation, center, body.Position))
            {
                results.Add(collider);
            }
        }
        candidates.Clear();
        if (results.Count > 1)
        {
            results.Sort(ColliderOrder);
        }
        return results.Count;
    }

    private static bool TryDirection(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        unit = length > 1e-12f && float.IsFinite(length) ? direction / length : default;
        return length > 1e-12f && float.IsFinite(length);
    }

    private static float Length(float maxDistance) => float.IsNaN(maxDistance) ? 0f : Math.Clamp(maxDistance, 0f, LongestQuery);

    private static Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is RigidBodyShape shape && shape.RigidBody?.Tag is PhysicsBody body ? body.ColliderOf(shape) : null;

    private void InitQueries()
    {
        probe = new SphereShape(1f);
        sweepPre = Passes;
        rayPre = Passes;
        sweepPost = result =>
        {
            if (ColliderOf(result.Entity) is { } collider)
            {
                // Jitter2's sweep normal points along the motion; a hit's normal faces the caster.
                sweepHits!.Add(new RaycastHit(collider, result.PointB.ToNumerics(), -result.Normal.ToNumerics(), result.Lambda));
            }
            return false;
        };
    }

    private bool Passes(IDynamicTreeProxy proxy)
    {
        var collider = ColliderOf(proxy);
        return collider != null
            && (queryMask & (1 << collider.SceneObject.Layer)) != 0
            && (QueriesHitTriggers || !collider.IsTrigger);
    }

    private readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}

/// <summary>One collider a query met.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    /// <summary>Where the query met the collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal there, facing the query (zero for a sweep that starts inside).</summary>
    public Vector3 Normal { get; }

    /// <summary>How far along the query's direction the hit is.</summary>
    public float Distance { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;

    public override string ToString() => $"{Collider} at {Distance:0.###}";
}
