using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A shape that takes part in contacts and queries. It belongs to the nearest <see cref="Rigidbody"/>
/// on its object or above it (several colliders make one compound body); with none above it, it is a
/// static collider of its own. Shape values are read when the body is built, so the object's scale
/// counts as it is then; changing a shape value rebuilds the body before the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;
    private PhysicsMaterial? material;

    /// <summary>A trigger reports entries but does not push bodies apart.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => Set(ref isTrigger, value);
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set => Set(ref center, value);
    }

    /// <summary>
    /// Friction and bounciness; <see cref="PhysicsMaterial.Default"/> when not set. A body takes the
    /// material of its first solid collider, and a contact uses the larger value of the two bodies.
    /// </summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            Changed();
        }
    }

    /// <summary>The rigid body this collider belongs to, or null for a static collider (known once the world has placed it).</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    internal PhysicsWorld? World { get; set; }

    /// <summary>The body the collider's shape is in, or null while it is in none.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>Its own static body, kept for when no rigid body is above it.</summary>
    internal PhysicsBody? StaticBody { get; set; }

    /// <summary>Its shape as added to <see cref="Body"/> (wrapped when the body is a compound).</summary>
    internal RigidBodyShape? Shape { get; set; }

    internal long Order => CreationOrder;

    /// <summary>
    /// The shape last added to a body for this collider (the wrapper in a compound), kept after it
    /// leaves: once it is in no body, a build of the collider makes it again in place instead of
    /// anew. Only this collider's builds reuse it, and only while no body holds it.
    /// </summary>
    internal RigidBodyShape? LastAdded { get; private set; }

    /// <summary>Whether the shapes last built for this collider are in no body now and may be built again in place.</summary>
    internal bool ShapesFree => LastAdded is not { RigidBody: not null };

    // Two sets of shapes kept for colliders whose bodies are rebuilt in the ride (a bike losing its
    // parts at the crash, a replay putting them back): a collider moved to a body of its own may be
    // built while its last shape is still in the old body, so a second one waits. Each set is its
    // shape, the wrapper that places it in a compound and what of them a body holds.
    private RigidBodyShape? inner0, inner1;
    private TransformedShape? wrapper0, wrapper1;
    private RigidBodyShape? added0, added1;
    private int slot = -1;

    /// <summary>A kept shape of type <typeparamref name="T"/> that no body holds, for a build to make again in place; null when there is none.</summary>
    private protected T? FreeKeptShape<T>()
        where T : RigidBodyShape
    {
        if (inner0 is T a && added0 is not { RigidBody: not null })
        {
            slot = 0;
            return a;
        }
        if (inner1 is T b && added1 is not { RigidBody: not null })
        {
            slot = 1;
            return b;
        }
        slot = -1;
        return null;
    }

    /// <summary>
    /// The two shapes to keep, with a wrapper for each, made with the collider (the rider's colliders
    /// are made at the boot and first built at the crash, when their parts break off).
    /// </summary>
    private protected void KeepShapes(RigidBodyShape first, RigidBodyShape second)
    {
        inner0 = first;
        inner1 = second;
        wrapper0 = new TransformedShape(first, JVector.Zero, JMatrix.Identity);
        wrapper1 = new TransformedShape(second, JVector.Zero, JMatrix.Identity);
    }

    /// <summary>The wrapper that places <paramref name="shape"/>, this build's, in a compound: the kept one again, with a new id as a new one would take.</summary>
    internal TransformedShape Wrap(RigidBodyShape shape, JVector translation, JMatrix transformation)
    {
        var kept = slot switch
        {
            0 => wrapper0,
            1 => wrapper1,
            _ => null,
        };
        if (kept != null && ReferenceEquals(kept.OriginalShape, shape))
        {
            kept.Translation = translation;
            kept.Transformation = transformation;
            return ShapeIds.Reissue(kept);
        }
        return new TransformedShape(shape, translation, transformation);
    }

    /// <summary>The build's shape (or its wrapper) went into a body.</summary>
    internal void NoteAdded(RigidBodyShape added)
    {
        LastAdded = added;
        if (slot == 0)
        {
            added0 = added;
        }
        else if (slot == 1)
        {
            added1 = added;
        }
    }

    /// <summary>A build begins: until a subclass takes a kept shape, the build's shape is none of them.</summary>
    internal void BeginBuild() => slot = -1;

    /// <summary>The body holding the collider's shapes has gone: a shape shared out by a source of its own goes back to it.</summary>
    internal virtual void ShapesLeft()
    {
    }

    /// <summary>
    /// Builds the shape centred on its own origin, sized for <paramref name="scale"/>, and says where that
    /// origin sits in the object's frame (world units along the object's axes). Null for an unusable shape.
    /// </summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, out Vector3 framePosition, out Quaternion frameRotation);

    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    protected void Changed() => World?.OnColliderChanged(this);

    protected internal sealed override void OnEnable()
    {
        World = PhysicsWorld.For(SceneObject.Scene.Runtime);
        World.Register(this);
    }

    protected internal sealed override void OnDisable() => World?.Unregister(this);
}

/// <summary>
/// What a contact report tells the components of one of the two touching objects. A value, not an
/// object: a pile of chunks coming to rest reports many contacts, and none of them makes garbage.
/// </summary>
public readonly struct Collision
{
    public Collision(SceneObject other, Collider? collider, Vector3 point, Vector3 relativeVelocity, Vector3 normal = default)
    {
        SceneObject = other;
        Collider = collider;
        Point = point;
        RelativeVelocity = relativeVelocity;
        Normal = normal;
    }

    /// <summary>The touched object: the other collider's rigid body object where it has one.</summary>
    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; }

    /// <summary>The other collider's rigid body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of the other body relative to this one when they met.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Steps rigid bodies; plugged into the main loop by the physics layer.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances by <paramref name="step"/> seconds of game time and delivers the contact hooks.</summary>
    void Step(float step);
}
