using System.Numerics;

namespace Engine;

/// <summary>Per-axis freezes of a rigid body, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,

    /// <summary>An acceleration, applied over the next physics step whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse (mass × velocity), applied at once.</summary>
    Impulse,

    /// <summary>A velocity change, applied at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a body's path between steps is checked (needed for thin walls at high speed).</summary>
public enum CollisionDetectionMode
{
    Discrete,

    /// <summary>Continuous detection: a fast body stops at walls thinner than one step of its travel.</summary>
    Continuous,
}

/// <summary>
/// A simulated body on its object. Its colliders are those on the object and below it down to the next
/// rigid body; with none it is a point mass that touches nothing. Units: metres, kilograms, seconds;
/// velocities and forces are in world axes, angular velocity in radians per second.
/// <para>
/// After each physics step the object's transform takes the body's pose. Writing the transform (or
/// <see cref="Position"/>, <see cref="Rotation"/>) teleports the body: the change is picked up before
/// the next step or query, velocity kept.
/// </para>
/// <para>
/// A kinematic body is moved by the game only (transform writes, <see cref="MovePosition"/>,
/// its parent's motion): it follows its transform before and after every step, so it never lags a
/// parent body, pushes dynamic bodies without being pushed, has no velocity of its own and reports
/// contacts with everything, static colliders included. <see cref="Sleep"/> holds a kinematic body:
/// it becomes static and deactivated (costing nothing per step) until <see cref="WakeUp"/>,
/// <see cref="MovePosition"/> or a change of <see cref="IsKinematic"/>; a held body touches only
/// dynamic bodies.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool held;
    private bool suspended;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode detectionMode;
    private float linearDamping = 0.002f;
    private float angularDamping = 0.005f;
    private float sleepSpeed = DefaultSleepSpeed;
    private float sleepAngularSpeed = DefaultSleepSpeed;
    private float sleepDelay = 1f;
    private float maxAngularVelocity = float.PositiveInfinity;

    // Kept while the body is not in the world (before its first step, while inactive).
    private Vector3 velocity;
    private Vector3 angularVelocity;

    public Rigidbody()
    {
        Body = new PhysicsBody(this);
    }

    /// <summary>Mass in kilograms (more than 0); inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive and finite.");
            }
            mass = value;
            Body.ApplyMass();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Body.ApplyMotion();
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            held = false;
            Body.ApplyMotion(wake: true);
        }
    }

    /// <summary>
    /// Out of the simulation while true, for a body the game poses from a recording: it meets
    /// nothing and nothing meets it (queries neither), no step moves it or spends time on it, and it
    /// stands wherever its transform is put. Its own settings (kinematic, gravity, constraints, a
    /// hold) stay as the game sets them meanwhile and apply again when it is let go, at its
    /// transform's pose and still: velocities, pushes and impulses given meanwhile are dropped, so
    /// give it its velocities after that.
    /// </summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            if (suspended == value)
            {
                return;
            }
            suspended = value;
            Body.ApplySuspension();
        }
    }

    /// <summary>Per-axis freezes of position and rotation (world axes).</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            Body.ApplyMotion();
        }
    }

    public CollisionDetectionMode DetectionMode
    {
        get => detectionMode;
        set
        {
            detectionMode = value;
            Body.ApplyMotion();
        }
    }

    /// <summary>Fraction of linear velocity lost each physics step (0 to 1). Set 0 where the game limits speed itself.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Math.Clamp(value, 0f, 1f);
            Body.ApplyMotion();
        }
    }

    /// <summary>Fraction of angular velocity lost each physics step (0 to 1).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Math.Clamp(value, 0f, 1f);
            Body.ApplyMotion();
        }
    }

    /// <summary>The physics library's own speed below which a body counts as still (√0.1, in units/s and rad/s alike).</summary>
    public const float DefaultSleepSpeed = 0.31622776f;

    /// <summary>
    /// Speed (units/s) below which a dynamic body counts as still. A body still for <see cref="SleepDelay"/>
    /// seconds falls asleep once everything it touches is still too; anything that moves into it wakes it.
    /// </summary>
    public float SleepSpeed
    {
        get => sleepSpeed;
        set
        {
            sleepSpeed = NonNegative(value);
            Body.ApplyMotion();
        }
    }

    /// <summary>Turning speed (rad/s) below which a dynamic body counts as still (see <see cref="SleepSpeed"/>).</summary>
    public float SleepAngularSpeed
    {
        get => sleepAngularSpeed;
        set
        {
            sleepAngularSpeed = NonNegative(value);
            Body.ApplyMotion();
        }
    }

    /// <summary>
    /// While this body and another that also rests on its contacts both move slower than their
    /// <see cref="SleepSpeed"/> and <see cref="SleepAngularSpeed"/>, the pair is not tested again:
    /// the contacts it had hold it as they were and it finds no new ones until either body moves
    /// faster. Off by default. Meant for a pile of many bodies that must stay awake while a part of
    /// it still moves: half a pile can lie still for a second beside a chunk that keeps rolling.
    /// </summary>
    public bool RestsOnContacts { get; set; }

    /// <summary>Seconds a dynamic body must stay still before it may sleep (1 by default).</summary>
    public float SleepDelay
    {
        get => sleepDelay;
        set
        {
            sleepDelay = NonNegative(value);
            Body.ApplyMotion();
        }
    }

    /// <summary>
    /// Fastest turn (rad/s) the body keeps: a faster one is cut to it before each step, its axis
    /// kept. None by default. Jointed light parts (a ragdoll's limbs) pressed between contacts can
    /// pick up spin the solver never takes out again; a cap keeps them tumbling as bodies do.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = value > 0f && !float.IsNaN(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The cap must be more than 0 (infinity for none).");
    }

    private static float NonNegative(float value, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
        => value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The value must be finite and not negative.");

    /// <summary>Velocity of the centre of mass in world units per second. Kinematic and suspended bodies have none: writes are ignored.</summary>
    public Vector3 Velocity
    {
        get => Body.Jitter is { } j ? j.Velocity.ToNumerics() : velocity;
        set
        {
            if (isKinematic || suspended)
            {
                return;
            }
            if (Body.Jitter is { } j)
            {
                j.Velocity = value.ToJitter();
                Body.WakeIfMoving(value);
            }
            else
            {
                velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes (ignored for kinematic and suspended bodies).</summary>
    public Vector3 AngularVelocity
    {
        get => Body.Jitter is { } j ? j.AngularVelocity.ToNumerics() : angularVelocity;
        set
        {
            if (isKinematic || suspended)
            {
                return;
            }
            if (Body.Jitter is { } j)
            {
                j.AngularVelocity = value.ToJitter();
                Body.WakeIfMoving(value);
            }
            else
            {
                angularVelocity = value;
            }
        }
    }

    /// <summary>World position of the object (set: teleport at once).</summary>
    public Vector3 Position
    {
        get => Body.InWorld ? Body.ObjectPosition : Transform.Position;
        set
        {
            Transform.Position = value;
            Body.SyncFromTransform();
        }
    }

    /// <summary>World rotation of the object (set: teleport at once).</summary>
    public Quaternion Rotation
    {
        get => Body.InWorld ? Body.ObjectRotation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Body.SyncFromTransform();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body.Jitter is { } j ? j.Position.ToNumerics() : Transform.Position;

    /// <summary>Asleep: a dynamic body the solver has put to rest, or a held kinematic body.</summary>
    public bool IsSleeping => isKinematic ? held : Body.Jitter is { } j && !j.IsActive;

    internal PhysicsBody Body { get; }

    internal bool Held => held;

    internal Vector3 PendingForce { get; private set; }

    internal Vector3 PendingAcceleration { get; private set; }

    internal bool HasPendingPush { get; private set; }

    /// <summary>Moves the body (and its object) to <paramref name="position"/> now; a held kinematic body wakes.</summary>
    public void MovePosition(Vector3 position)
    {
        WakeHeld();
        Position = position;
    }

    /// <summary>Turns the body (and its object) to <paramref name="rotation"/> now; a held kinematic body wakes.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        WakeHeld();
        Rotation = rotation;
    }

    /// <summary>
    /// Pushes the body in world axes. Forces and accelerations added during a frame add up and are applied
    /// over the next physics step only (velocity += (force / mass + acceleration) × step), then cleared:
    /// a push added once per rendered frame therefore depends on the frame rate. Impulses and velocity
    /// changes apply at once. Kinematic bodies ignore all of them.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            throw new ArgumentException($"A force must be finite, not {force}.", nameof(force));
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                QueuePush();
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                QueuePush();
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / mass);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: <paramref name="force"/> along the line from the blast to the
    /// centre of mass, falling off linearly to nothing at <paramref name="radius"/> (radius 0: full force at
    /// any distance). <paramref name="upwardsModifier"/> lowers the blast point to lift the body more.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var origin = position - new Vector3(0f, upwardsModifier, 0f);
        var delta = WorldCenterOfMass - origin;
        float distance = delta.Length();
        if (radius > 0f && distance >= radius)
        {
            return;
        }
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        var direction = distance > 1e-6f ? delta / distance : Vector3.UnitY;
        AddForce(direction * (force * falloff), mode);
    }

    /// <summary>Puts a dynamic body to rest until something touches or wakes it; holds a kinematic one (see the class notes).</summary>
    public void Sleep()
    {
        if (isKinematic && !held)
        {
            held = true;
            Body.ApplyMotion();
        }
        else if (!isKinematic)
        {
            Body.WakeRequested = false;
            Body.Jitter?.SetActivationState(false);
        }
    }

    public void WakeUp()
    {
        if (!WakeHeld())
        {
            Body.Wake();
        }
    }

    /// <summary>Lifts every per-axis freeze (<see cref="Constraints"/> = None); joints stay.</summary>
    public void RemoveAllConstraints() => Constraints = RigidbodyConstraints.None;

    /// <summary>Turns this step's forces and accelerations into a velocity change and clears them.</summary>
    internal void ApplyPendingPush(float step)
    {
        var change = (PendingForce / mass + PendingAcceleration) * step;
        PendingForce = default;
        PendingAcceleration = default;
        HasPendingPush = false;
        if (!isKinematic)
        {
            ChangeVelocity(change);
        }
    }

    /// <summary>The velocities a new body starts with; they are then the body's.</summary>
    internal (Vector3 Linear, Vector3 Angular) TakeStartVelocities()
    {
        var v = (velocity, angularVelocity);
        velocity = default;
        angularVelocity = default;
        return v;
    }

    protected internal override void OnEnable()
    {
        Body.World = PhysicsWorld.For(SceneObject.Scene.Runtime);
        Body.World.Register(this);
    }

    protected internal override void OnDisable() => Body.World?.Unregister(this);

    // Its colliders turn static now, even if it was disabled (and so out of the world) before.
    protected internal override void OnDestroy() => Body.World?.MarkStructureChanged();

    private void ChangeVelocity(Vector3 change)
    {
        if (isKinematic || suspended || change == Vector3.Zero)
        {
            return;
        }
        if (Body.Jitter is { } j)
        {
            j.Velocity += change.ToJitter();
            Body.Wake();
        }
        else
        {
            velocity += change;
        }
    }

    private void QueuePush()
    {
        if (!HasPendingPush)
        {
            HasPendingPush = true;
            Body.World?.QueuePush(this);
        }
    }

    private bool WakeHeld()
    {
        if (!held)
        {
            return false;
        }
        held = false;
        Body.ApplyMotion(wake: true);
        return true;
    }
}
