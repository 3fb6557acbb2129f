using System.Numerics;
using Jitter2.Collision.Shapes;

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
