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

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps.</summary>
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
/// </summary>
public sealed class HullShape
{
    private readonly Vector3[] points;
    private readonly Lock gate = new();
    private Vector3 builtScale;
    private bool built;
    private PointCloudShape? template;
    private Vector3 templateCenter;
    private string? failure;

    /// <summary>The hull of <paramref name="points"/> in the object's local space (a copy is kept; interior points are allowed).</summary>
    public HullShape(IReadOnlyList<Vector3> points)
    {
        this.points = [.. points ?? []];
    }

    /// <summary>The hull's points before the object's scale.</summary>
    public Vector3[] Points => (Vector3[])points.Clone();

    /// <summary>How many times the shape has been worked out (once per scale it was asked for in turn).</summary>
    public int Builds { get; private set; }

    /// <summary>Works the shape out now for <paramref name="scale"/>, so the first body that uses it only clones.</summary>
    public void Prepare(Vector3 scale)
    {
        lock (gate)
        {
            Template(scale);
        }
    }

    /// <summary>A new shape for one body: a clone of the one worked out for this scale, shifted so its centre of mass is its origin.</summary>
    internal PointCloudShape? CreateShape(Vector3 scale, string owner, out Vector3 centerOfMass)
    {
        lock (gate)
        {
            Template(scale);
            centerOfMass = templateCenter;
            if (template == null)
            {
                Log.Error($"ConvexHullCollider on '{owner}' {failure}");
                return null;
            }
            return template.Clone();
        }
    }

    private void Template(Vector3 scale)
    {
        if (built && builtScale == scale)
        {
            return;
        }
        built = true;
        builtScale = scale;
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
        template = shape;
        templateCenter = com.ToNumerics();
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
        var shape = hull.CreateShape(scale, Name, out var com);
        framePosition = Center * scale + com;
        return shape;
    }
}
