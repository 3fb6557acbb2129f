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
/// The convex hull of points in the object's local space (a pre-fractured chunk, for instance). Jitter2
/// turns bodies about their origin, so the hull is moved to put its centre of mass there and the body
/// keeps the offset to the object's origin.
/// </summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = [];

    /// <summary>The hull's points before the object's scale (a copy is kept; interior points are allowed).</summary>
    public Vector3[] Points
    {
        get => (Vector3[])points.Clone();
        set
        {
            points = (Vector3[])(value ?? []).Clone();
            Changed();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 framePosition, out Quaternion frameRotation)
    {
        framePosition = Center * scale;
        frameRotation = Quaternion.Identity;
        if (points.Length < 4)
        {
            Log.Error($"ConvexHullCollider on '{Name}' has {points.Length} points; a hull needs at least 4.");
            return null;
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
            Log.Error($"ConvexHullCollider on '{Name}' has no volume: {e.Message}");
            return null;
        }
        shape.CalculateMassInertia(out _, out var com, out _);
        shape.Shift = -com;
        shape.UpdateShape();
        framePosition += com.ToNumerics();
        return shape;
    }
}
