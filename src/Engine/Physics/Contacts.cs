using System.Numerics;

namespace Tuyul.Engine;

/// <summary>A shape that takes part in contacts and queries. Concrete shapes come from the physics layer.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries but does not push bodies apart.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a contact report tells the components of one of the two touching objects.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, Collider? collider, Vector3 point, Vector3 relativeVelocity)
    {
        SceneObject = other;
        Collider = collider;
        Point = point;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The touched object: the other collider's rigid body object where it has one.</summary>
    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; }

    public Vector3 Point { get; }

    public Vector3 RelativeVelocity { get; }
}

/// <summary>Steps rigid bodies; plugged into the main loop by the physics layer.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances by <paramref name="step"/> seconds of game time and delivers the contact hooks.</summary>
    void Step(float step);
}
