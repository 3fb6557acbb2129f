using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>
/// Keeps a point of this object's rigid body and the same point of <see cref="ConnectedBody"/> (or of
/// the world) together, leaving all turning free. The two bodies stop touching each other unless
/// <see cref="EnableCollision"/> is set. The joint is made when both bodies are in the world, from
/// their poses then, and made again when either body comes back after being deactivated.
/// </summary>
public sealed class BallSocketJoint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;
    private BallSocket? constraint;
    private Rigidbody? body;
    private PhysicsBody? otherEnd;
    private bool noContactPair;
    private int generation;
    private int connectedGeneration;

    /// <summary>The body at the other end, or null to pin this one to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            Reset();
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Reset();
        }
    }

    /// <summary>Lets the two joined bodies touch each other (off by default, as joined parts overlap).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            Reset();
        }
    }

    /// <summary>True while the joint holds in the simulation.</summary>
    public bool IsConnected => constraint is { IsValid: true };

    /// <summary>Takes the joint out of the simulation at once and destroys the component at the end of the frame.</summary>
    public void Remove()
    {
        if (body?.Body.World is { } world)
        {
            Disconnect(world);
        }
        Enabled = false;
        Destroy(this);
    }

    /// <summary>Makes (or remakes) the Jitter2 constraint when both ends are in the world.</summary>
    internal void Connect(PhysicsWorld world)
    {
        body ??= GetComponent<Rigidbody>();
        var a = body?.Body;
        var b = connectedBody?.Body;
        if (a is not { InWorld: true } || (connectedBody != null && b is not { InWorld: true }))
        {
            Disconnect(world);
            return;
        }
        int genB = b?.Generation ?? 0;
        if (constraint is { IsValid: true } && generation == a.Generation && connectedGeneration == genB && otherEnd == b)
        {
            return;
        }
        Disconnect(world);
        var jitter = world.Jitter;
        constraint = jitter.CreateConstraint<BallSocket>(a.Jitter!, b?.Jitter ?? jitter.NullBody);
        constraint.Initialize(Transform.TransformPoint(anchor).ToJitter());
        generation = a.Generation;
        connectedGeneration = genB;
        otherEnd = b;
        if (!enableCollision && b != null)
        {
            world.AddNoContactPair(a, b);
            noContactPair = true;
        }
    }

    internal void Disconnect(PhysicsWorld world)
    {
        if (world.IsDisposed)
        {
            constraint = null;
            return;
        }
        // A body leaving the world takes its constraints with it.
        if (constraint is { IsValid: true })
        {
            world.Jitter.Remove(constraint);
        }
        constraint = null;
        if (noContactPair && body != null && otherEnd != null)
        {
            world.RemoveNoContactPair(body.Body, otherEnd);
        }
        noContactPair = false;
        otherEnd = null;
    }

    protected internal override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        if (body == null)
        {
            Log.Error($"BallSocketJoint on '{Name}' needs a Rigidbody on the same object.");
            return;
        }
        PhysicsWorld.For(SceneObject.Scene.Runtime).Register(this);
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.Scene.Runtime.Physics is PhysicsWorld world)
        {
            world.Unregister(this);
        }
    }

    private void Reset() => generation = -1;
}

/// <summary>Joints made from code.</summary>
public static class Joints
{
    /// <summary>Joins <paramref name="body"/> to <paramref name="connectedBody"/> (null: the world) at a world-space point.</summary>
    public static BallSocketJoint BallSocket(Rigidbody body, Rigidbody? connectedBody, Vector3 worldAnchor)
    {
        var joint = body.SceneObject.AddComponent<BallSocketJoint>();
        joint.Anchor = body.Transform.InverseTransformPoint(worldAnchor);
        joint.ConnectedBody = connectedBody;
        return joint;
    }

    /// <summary>Removes every joint on <paramref name="body"/> and every joint connected to it.</summary>
    public static void RemoveAll(Rigidbody body)
    {
        foreach (var joint in body.SceneObject.GetComponents<BallSocketJoint>())
        {
            joint.Remove();
        }
        if (body.SceneObject.Scene.Runtime.Physics is PhysicsWorld world)
        {
            foreach (var joint in world.JointsConnectedTo(body))
            {
                joint.Remove();
            }
        }
    }
}
