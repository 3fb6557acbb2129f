using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    // Bodies without shapes waiting to be handed to the next body built: they touch nothing and
    // fall asleep by themselves, and each keeps the room its contact and connection sets grew.
    private readonly List<RigidBody> pool = [];
    private const int PooledShapeRoom = 8;
    private int poolNext;
    private BodyDefaults defaults;
    private bool defaultsKnown;

    /// <summary>Bodies of the pool still awake (for about a second after the boot): they cost the step next to nothing but count among Jitter2's active ones.</summary>
    private int AwakePooledBodies()
    {
        int n = 0;
        for (int i = poolNext; i < pool.Count; i++)
        {
            if (pool[i].IsActive)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// A body for <see cref="PhysicsBody.Build"/>: one from the pool, set back to what a new body
    /// starts with, or a new one when the pool is empty.
    /// </summary>
    internal RigidBody RentBody()
    {
        if (pool.Count == poolNext)
        {
            var created = world.CreateRigidBody();
            KnowDefaults(created);
            return created;
        }
        var body = pool[poolNext];
        pool[poolNext++] = null!;
        if (poolNext == pool.Count)
        {
            pool.Clear();
            poolNext = 0;
        }
        defaults.ApplyTo(body);
        return body;
    }

    /// <summary>
    /// Takes a warm-up body's shapes out (their contacts go with them) and keeps it for the next one
    /// built. Only bodies that were never static nor put to sleep may come here.
    /// </summary>
    private void ReturnBody(RigidBody body)
    {
        while (body.Shapes.Count > 0)
        {
            body.RemoveShape(body.Shapes[^1], MassInertiaUpdateMode.Preserve);
        }
        body.Tag = null;
        Park(body);
        // Room for a compound's shapes (the bike's), which a pile box of one shape never needed.
        var shapes = JitterTables.ShapesOf(body);
        shapes.Capacity = Math.Max(shapes.Capacity, PooledShapeRoom);
        pool.Add(body);
    }

    /// <summary>
    /// Without shapes, gravity or speed it touches nothing and falls asleep by itself after its
    /// still time. It is neither made static nor put to sleep here: a body handed out after either
    /// stepped otherwise than a new one (a statue's first collapse came out different), one left
    /// dynamic and awake exactly as a new one.
    /// </summary>
    private static void Park(RigidBody body)
    {
        body.AffectedByGravity = false;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    private void KnowDefaults(RigidBody fresh)
    {
        if (!defaultsKnown)
        {
            defaults = BodyDefaults.Of(fresh);
            defaultsKnown = true;
        }
    }

    /// <summary>What a body just made holds, so that a pooled one handed out starts as a new one would.</summary>
    private readonly record struct BodyDefaults(
        MotionType Motion,
        MotionAxes Axes,
        bool Gravity,
        TimeSpan Deactivation,
        (float, float) Threshold,
        (float, float) Damping,
        bool Gyroscopic,
        float Friction,
        float Restitution)
    {
        public static BodyDefaults Of(RigidBody b) => new(
            b.MotionType, b.AllowedMotion, b.AffectedByGravity, b.DeactivationTime, b.DeactivationThreshold,
            b.Damping, b.EnableGyroscopicForces, b.Friction, b.Restitution);

        public void ApplyTo(RigidBody b)
        {
            // Still without shapes: nothing here files anything in the broad phase or wakes a neighbour.
            b.Data.Position = JVector.Zero;
            b.Data.Orientation = JQuaternion.Identity;
            if (b.MotionType != Motion)
            {
                b.MotionType = Motion;
            }
            if (b.AllowedMotion != Axes)
            {
                b.AllowedMotion = Axes;
            }
            b.AffectedByGravity = Gravity;
            b.DeactivationTime = Deactivation;
            b.DeactivationThreshold = Threshold;
            b.Damping = Damping;
            b.EnableGyroscopicForces = Gyroscopic;
            b.EnableCcd = false;
            b.Friction = Friction;
            b.Restitution = Restitution;
            b.Force = JVector.Zero;
            b.Torque = JVector.Zero;
            // Without shapes: a mass of one and a unit inertia, as a new body has.
            b.SetMassInertia();
            if (Motion != MotionType.Static)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            b.SetActivationState(true);
        }
    }
}
