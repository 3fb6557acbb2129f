using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Surface values of a collider. Shared instances are fine; values are read when the body is built.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>What a collider without a material uses (Jitter2's defaults).</summary>
    public static readonly PhysicsMaterial Default = new();

    private float friction = 0.2f;
    private float bounciness;

    /// <summary>Coulomb friction coefficient, 0 or more (0 slides freely).</summary>
    public float Friction
    {
        get => friction;
        init => friction = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(Friction), "Friction cannot be negative.");
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => bounciness;
        init => bounciness = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(Bounciness), "Bounciness runs from 0 to 1.");
    }
}

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public BoxCollider()
    {
        KeepShapes(new BoxShape(1f), new BoxShape(1f));
    }

    /// <summary>Full edge lengths before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set => Set(ref size, value);
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 framePosition, out Quaternion frameRotation)
    {
        framePosition = Center * scale;
        frameRotation = Quaternion.Identity;
        var s = JitterMath.Abs(size * scale);
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f))
        {
            Log.Error($"BoxCollider on '{Name}' has an empty size {s}; it takes no part in physics.");
            return null;
        }
        if (FreeKeptShape<BoxShape>() is { } kept)
        {
            var js = s.ToJitter();
            if (kept.Size != js)
            {
                kept.Size = js;
            }
            return ShapeIds.Reissue(kept);
        }
        // Both kept shapes are in bodies still: one of its own for this build.
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere; the object's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => Set(ref radius, value);
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 framePosition, out Quaternion frameRotation)
    {
        framePosition = Center * scale;
        frameRotation = Quaternion.Identity;
        float r = radius * JitterMath.MaxComponent(JitterMath.Abs(scale));
        if (!(r > 0f))
        {
            Log.Error($"SphereCollider on '{Name}' has radius {r}; it takes no part in physics.");
            return null;
        }
        return new SphereShape(r);
    }
}

/// <summary>
/// A capsule: <see cref="Height"/> is the full length including both caps.
/// <para>
/// Laid at rest on flat ground, a capsule body does not stay still: Jitter2's contacts turn it
/// about its own length, light or heavy alike (measured on a 0.08 thick one: about 20 rad/s within
/// three seconds with <see cref="PhysicsWorld.AuxiliaryContactPoints"/> off, about 1 rad/s with them
/// on). A box lying there stays still; use one for anything that must come to rest lying down.
/// </para>
/// </summary>
public sealed class CapsuleCollider : Collider
{
    // Jitter2's capsules run along Y; these turn Y onto the chosen axis.
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set => Set(ref radius, value);
    }

    public float Height
    {
        get => height;
        set => Set(ref height, value);
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set => Set(ref direction, value);
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 framePosition, out Quaternion frameRotation)
    {
        framePosition = Center * scale;
        var s = JitterMath.Abs(scale);
        (float along, float across, frameRotation) = direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z), YToX),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y), YToZ),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        float r = radius * across;
        if (!(r > 0f))
        {
            Log.Error($"CapsuleCollider on '{Name}' has radius {r}; it takes no part in physics.");
            return null;
        }
        // A capsule shorter than its two caps is a sphere.
        float length = MathF.Max(0f, height * along - 2f * r);
        return length > 0f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}

/// <summary>
/// A convex hull's physics shape, worked out once (its centre of mass, mass and inertia are the costly
/// part: tens of milliseconds for a statue's chunks) and cloned for every collider that shares it, so
/// a second statue of the same model costs next to nothing. Read-only once made; safe from any thread.
/// <para>
/// With a <see cref="MaxPoints"/>, contacts meet a simpler hull of at most that many of the points,
/// the ones that stand out furthest in a spread of directions: a support map costs a pass over every
/// point, and a fine render cut gives a chunk far more than its shape needs. The body's mass, centre
/// and inertia stay those of the full hull, so it tumbles exactly as before.
/// </para>
/// </summary>
public sealed class HullShape
{
    private readonly Vector3[] points;
    private readonly Lock gate = new();
    private Vector3 builtScale;
    private bool built;
    private RigidBodyShape? template;
    private Vector3 templateCenter;
    private string? failure;
    // Clones of the template no body holds: one made with the template where the model is
    // prepared (off the game's frames), and those a statue taken down gave back. A clone is handed
    // to one collider at a time and comes back only once its body has left the world.
    private readonly Stack<RigidBodyShape> spares = new(2);
    private int version;

    /// <summary>The hull of <paramref name="points"/> in the object's local space (a copy is kept; interior points are allowed).</summary>
    /// <param name="points">The hull's points.</param>
    /// <param name="maxPoints">At most this many points meet contacts (4 or more); 0 keeps them all.</param>
    public HullShape(IReadOnlyList<Vector3> points, int maxPoints = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxPoints);
        if (maxPoints is > 0 and < 4)
        {
            throw new ArgumentOutOfRangeException(nameof(maxPoints), maxPoints, "A hull needs at least 4 points.");
        }
        this.points = [.. points ?? []];
        MaxPoints = maxPoints;
    }

    /// <summary>The hull's points before the object's scale.</summary>
    public Vector3[] Points => (Vector3[])points.Clone();

    /// <summary>The most points that meet contacts; 0 for all of them.</summary>
    public int MaxPoints { get; }

    /// <summary>The points contacts meet (all of them without a <see cref="MaxPoints"/>), before the object's scale.</summary>
    public Vector3[] ContactPoints => MaxPoints == 0 || points.Length <= MaxPoints ? Points : Simplify(points, MaxPoints);

    /// <summary>How many times the shape has been worked out (once per scale it was asked for in turn).</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Works the shape out now for <paramref name="scale"/>, with a clone of it for the first body
    /// that uses it, so that body's build makes nothing.
    /// </summary>
    public void Prepare(Vector3 scale)
    {
        lock (gate)
        {
            Template(scale);
            if (template != null && spares.Count == 0)
            {
                spares.Push(CloneTemplate());
            }
        }
    }

    /// <summary>A new shape for one body: a clone of the one worked out for this scale, shifted so its centre of mass is its origin.</summary>
    internal RigidBodyShape? CreateShape(Vector3 scale, string owner, out Vector3 centerOfMass)
    {
        lock (gate)
        {
            return TemplateFor(scale, owner, out centerOfMass) ? CloneTemplate() : null;
        }
    }

    /// <summary>
    /// A shape for one body: a clone of the one worked out for this scale, shifted so its centre of
    /// mass is its origin. <paramref name="reuse"/>, a clone this hull gave out before at
    /// <paramref name="reuseVersion"/> that no body holds now, is given again; otherwise a spare, or
    /// a new clone. Either way it takes a new shape id here, as a new clone would, so the ids that
    /// order contact pairs come in the same order as if every build made its shape.
    /// </summary>
    internal RigidBodyShape? CreateShape(Vector3 scale, string owner, out Vector3 centerOfMass, RigidBodyShape? reuse, ref int reuseVersion)
    {
        lock (gate)
        {
            if (!TemplateFor(scale, owner, out centerOfMass))
            {
                return null;
            }
            RigidBodyShape shape;
            if (reuse != null && reuseVersion == version)
            {
                shape = reuse;
            }
            else if (spares.Count > 0)
            {
                shape = spares.Pop();
            }
            else
            {
                reuseVersion = version;
                return CloneTemplate();
            }
            reuseVersion = version;
            return ShapeIds.Reissue(shape);
        }
    }

    /// <summary>The shape worked out for this scale and its centre of mass; false, said in the log, when the points make none. Under the gate.</summary>
    private bool TemplateFor(Vector3 scale, string owner, out Vector3 centerOfMass)
    {
        Template(scale);
        centerOfMass = templateCenter;
        if (template == null)
        {
            Log.Error($"ConvexHullCollider on '{owner}' {failure}");
            return false;
        }
        return true;
    }

    /// <summary>A clone given out at <paramref name="shapeVersion"/> whose body has left the world, for the next body of the same hull.</summary>
    internal void GiveBack(RigidBodyShape shape, int shapeVersion)
    {
        lock (gate)
        {
            if (shapeVersion == version && shape.RigidBody == null)
            {
                spares.Push(shape);
            }
        }
    }

    private RigidBodyShape CloneTemplate() => template switch
    {
        PointCloudShape full => full.Clone(),
        ReducedHull reduced => reduced.Clone(),
        _ => throw new InvalidOperationException("Unknown hull shape."),
    };

    private void Template(Vector3 scale)
    {
        if (built && builtScale == scale)
        {
            return;
        }
        built = true;
        builtScale = scale;
        // Clones of the old template are of another size: none is given out again.
        version++;
        spares.Clear();
        template = null;
        templateCenter = Vector3.Zero;
        failure = null;
        Builds++;
        if (points.Length < 4)
        {
            failure = $"has {points.Length} points; a hull needs at least 4.";
            return;
        }
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            scaled[i] = (points[i] * scale).ToJitter();
        }
        PointCloudShape shape;
        try
        {
            shape = new PointCloudShape(scaled);
        }
        catch (Exception e)
        {
            failure = $"has no volume: {e.Message}";
            return;
        }
        shape.CalculateMassInertia(out _, out var com, out _);
        // Setting the shift works the mass and inertia out again about the new origin.
        shape.Shift = -com;
        templateCenter = com.ToNumerics();
        if (MaxPoints == 0 || points.Length <= MaxPoints)
        {
            template = shape;
            return;
        }
        shape.CalculateMassInertia(out var inertia, out var center, out float mass);
        var kept = Simplify(points, MaxPoints);
        var shifted = new JVector[kept.Length];
        for (int i = 0; i < kept.Length; i++)
        {
            shifted[i] = (kept[i] * scale).ToJitter() - com;
        }
        template = new ReducedHull(shifted, inertia, center, mass);
    }

    // A fixed spread of directions: every (i, j, k) with components from -2 to 2, normalised. Built
    // from whole numbers and square roots only, so the choice is the same in every process.
    private static readonly Vector3[] Directions = BuildDirections();

    private static Vector3[] BuildDirections()
    {
        var list = new List<Vector3>();
        for (int i = -2; i <= 2; i++)
        {
            for (int j = -2; j <= 2; j++)
            {
                for (int k = -2; k <= 2; k++)
                {
                    // A direction that is a multiple of a smaller one adds nothing.
                    if ((i, j, k) != (0, 0, 0) && Gcd(Gcd(Math.Abs(i), Math.Abs(j)), Math.Abs(k)) == 1)
                    {
                        list.Add(Vector3.Normalize(new Vector3(i, j, k)));
                    }
                }
            }
        }
        return [.. list];
    }

    private static readonly int[] AxisDirections =
    [
        Array.IndexOf(Directions, Vector3.UnitX), Array.IndexOf(Directions, -Vector3.UnitX),
        Array.IndexOf(Directions, Vector3.UnitY), Array.IndexOf(Directions, -Vector3.UnitY),
        Array.IndexOf(Directions, Vector3.UnitZ), Array.IndexOf(Directions, -Vector3.UnitZ),
    ];

    private static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);

    /// <summary>
    /// At most <paramref name="max"/> of the points, in their own order: each round adds the point that
    /// stands out furthest in the direction where the kept ones fall shortest of the full hull, until
    /// they fall short nowhere.
    /// </summary>
    internal static Vector3[] Simplify(IReadOnlyList<Vector3> points, int max)
    {
        int d = Directions.Length;
        var farthest = new int[d];
        var reach = new float[d];
        var keptReach = new float[d];
        for (int k = 0; k < d; k++)
        {
            reach[k] = float.NegativeInfinity;
            keptReach[k] = float.NegativeInfinity;
            for (int i = 0; i < points.Count; i++)
            {
                float r = Vector3.Dot(points[i], Directions[k]);
                if (r > reach[k])
                {
                    reach[k] = r;
                    farthest[k] = i;
                }
            }
        }
        var kept = new SortedSet<int>();
        // The reaches along the axes first: the hull keeps its box, and so its footing on the ground.
        foreach (var axis in AxisDirections)
        {
            if (kept.Count < max && kept.Add(farthest[axis]))
            {
                var p = points[farthest[axis]];
                for (int k = 0; k < d; k++)
                {
                    keptReach[k] = MathF.Max(keptReach[k], Vector3.Dot(p, Directions[k]));
                }
            }
        }
        while (kept.Count < max)
        {
            int worst = -1;
            float gap = 0f;
            for (int k = 0; k < d; k++)
            {
                float g = reach[k] - keptReach[k];
                if (g > gap && !kept.Contains(farthest[k]))
                {
                    gap = g;
                    worst = k;
                }
            }
            if (worst < 0)
            {
                break;
            }
            var p = points[farthest[worst]];
            kept.Add(farthest[worst]);
            for (int k = 0; k < d; k++)
            {
                keptReach[k] = MathF.Max(keptReach[k], Vector3.Dot(p, Directions[k]));
            }
        }
        return [.. kept.Select(i => points[i])];
    }

    /// <summary>
    /// The simpler hull contacts meet, carrying the full hull's mass, centre and inertia. Clones share
    /// the points (each body needs a shape of its own).
    /// </summary>
    private sealed class ReducedHull : RigidBodyShape
    {
        private readonly VertexSupportMap support;
        private readonly JVector[] vertices;
        private readonly JSymmetricMatrix inertia;
        private readonly JVector centerOfMass;
        private readonly float mass;

        public ReducedHull(JVector[] vertices, JSymmetricMatrix inertia, JVector centerOfMass, float mass)
            : this(vertices, new VertexSupportMap(vertices), inertia, centerOfMass, mass)
        {
        }

        private ReducedHull(JVector[] vertices, VertexSupportMap support, JSymmetricMatrix inertia, JVector centerOfMass, float mass)
        {
            this.vertices = vertices;
            this.support = support;
            this.inertia = inertia;
            this.centerOfMass = centerOfMass;
            this.mass = mass;
            UpdateWorldBoundingBox();
        }

        public ReducedHull Clone() => new(vertices, support, inertia, centerOfMass, mass);

        public override void SupportMap(in JVector direction, out JVector result) => support.SupportMap(direction, out result);

        // The kept points' mean lies inside their hull, as the search for a contact needs.
        public override void GetCenter(out JVector point) => support.GetCenter(out point);

        public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
        {
            inertia = this.inertia;
            com = centerOfMass;
            mass = this.mass;
        }

        // The box of the turned points themselves: a turned box around them stands out up to half
        // as far again, and every pair of boxes that overlap costs the narrow phase a test.
        public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
        {
            var m = JMatrix.CreateFromQuaternion(orientation);
            var first = JVector.Transform(vertices[0], m);
            var min = first;
            var max = first;
            for (int i = 1; i < vertices.Length; i++)
            {
                var v = JVector.Transform(vertices[i], m);
                min = JVector.Min(min, v);
                max = JVector.Max(max, v);
            }
            box = new JBoundingBox(position + min, position + max);
        }
    }
}

/// <summary>
/// The convex hull of points in the object's local space (a pre-fractured chunk, for instance). Jitter2
/// turns bodies about their origin, so the hull is moved to put its centre of mass there and the body
/// keeps the offset to the object's origin.
/// </summary>
public sealed class ConvexHullCollider : Collider
{
    private HullShape hull = new([]);

    /// <summary>The hull's points before the object's scale (a copy is kept; interior points are allowed).</summary>
    public Vector3[] Points
    {
        get => hull.Points;
        set => Hull = new HullShape(value ?? []);
    }

    /// <summary>The hull itself; colliders given the same instance share its worked-out shape.</summary>
    public HullShape Hull
    {
        get => hull;
        set
        {
            hull = value ?? throw new ArgumentNullException(nameof(value));
            Changed();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 framePosition, out Quaternion frameRotation)
    {
        frameRotation = Quaternion.Identity;
        var reuse = built != null && builtHull == hull && ShapesFree ? built : null;
        if (built != null && reuse == null && ShapesFree)
        {
            // Of an earlier hull: back to it.
            builtHull!.GiveBack(built, builtVersion);
        }
        var shape = hull.CreateShape(scale, Name, out var com, reuse, ref builtVersion);
        built = shape;
        builtHull = hull;
        framePosition = Center * scale + com;
        return shape;
    }

    // Destroyed with its body (a statue taken down): the body left the world before this, its
    // clone goes back to the hull for the next statue of the model.
    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        ShapesLeft();
    }

    internal override void ShapesLeft()
    {
        if (built != null && ShapesFree)
        {
            builtHull!.GiveBack(built, builtVersion);
        }
        built = null;
    }

    private RigidBodyShape? built;
    private HullShape? builtHull;
    private int builtVersion;
}

/// <summary>
/// Gives a shape that is built again in place a new id, as a new shape would take at the same
/// moment. Jitter2 numbers each shape once, at construction, and orders contact pairs by those
/// numbers; the field is read-only to its API, so it is reached by name, and a Jitter2 without it
/// fails at the first rebuild (and in the tests) rather than quietly keeping old numbers.
/// </summary>
internal static class ShapeIds
{
    public static T Reissue<T>(T shape)
        where T : Shape
    {
        IdOf(shape) = Jitter2.World.RequestId();
        return shape;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong IdOf(Shape shape);
}
