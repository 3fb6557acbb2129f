using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// One Jitter2 body: a <see cref="Engine.Rigidbody"/>'s, or a static collider's own. The body's
/// frame is the object's frame moved by an offset (the centre of mass, a capsule's axis), because
/// Jitter2 turns bodies about their origin.
/// </summary>
internal sealed class PhysicsBody
{
    // Kinematic bodies never sleep: a resting one must still report the contacts it is moved into.
    private static readonly TimeSpan Never = TimeSpan.FromDays(36500);

    private Vector3 offsetPosition;
    private Quaternion offsetRotation = Quaternion.Identity;
    private bool hasOffset;

    public PhysicsBody(Rigidbody rigidbody)
    {
        Rigidbody = rigidbody;
        (beginCollide, endCollide) = ContactHandlers();
    }

    public PhysicsBody(Collider staticCollider)
    {
        StaticCollider = staticCollider;
        (beginCollide, endCollide) = ContactHandlers();
    }

    // Made with the component (a statue's at its load), not when its body is built in a step.
    // Each arbiter is raised on both of its bodies; the report is taken from the first only.
    private (Action<Arbiter>, Action<Arbiter>) ContactHandlers() => (
        arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, Jitter))
            {
                reports!.OnBeginCollide(this, arbiter);
            }
        },
        arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, Jitter))
            {
                reports!.OnEndCollide(this, arbiter);
            }
        });

    public Rigidbody? Rigidbody { get; }

    public Collider? StaticCollider { get; }

    public PhysicsWorld? World { get; set; }

    /// <summary>The object whose transform the body follows and whose components hear its contacts.</summary>
    public SceneObject Object => Rigidbody?.SceneObject ?? StaticCollider!.SceneObject;

    /// <summary>Creation order of the owning component: the stable order of bodies in reports.</summary>
    public long Order => Rigidbody?.CreationOrder ?? StaticCollider!.CreationOrder;

    /// <summary>Colliders whose shapes are in this body, in creation order.</summary>
    // Made with the room a first collider gives a list, with the component and not in the step that
    // first places a collider here (a bike part that breaks off, a statue switched on).
    public List<Collider> Colliders { get; } = new(4);

    public RigidBody? Jitter { get; private set; }

    public bool InWorld => Jitter != null;

    /// <summary>The body as the physics library holds it, in the engine's own types (null until built).</summary>
    public BodyReadout? Readout
    {
        get
        {
            if (Jitter is not { } body)
            {
                return null;
            }
            var i = body.InverseInertia.ToMatrix();
            // The colliders keep their shapes while a suspended body is without them.
            var shape = body.Shapes.Count > 0 ? body.Shapes[0] : Colliders.Find(c => c.Shape != null)!.Shape!;
            var box = shape.WorldBoundingBox;
            return new BodyReadout(
                body.Mass,
                new Matrix4x4(i.M11, i.M12, i.M13, 0f, i.M21, i.M22, i.M23, 0f, i.M31, i.M32, i.M33, 0f, 0f, 0f, 0f, 1f),
                body.Position.ToNumerics(),
                body.Orientation.ToNumerics(),
                body.MotionType.ToString(),
                body.IsActive,
                shape,
                box.Min.ToNumerics(),
                box.Max.ToNumerics(),
                body.EnableCcd);
        }
    }

    /// <summary>Shapes must be rebuilt before the next step.</summary>
    public bool Dirty { get; set; }

    /// <summary>The object's scale when the shapes were last built: shapes are sized by it.</summary>
    public Vector3 BuiltScale { get; private set; }

    /// <summary>The object was scaled since its shapes were built (the game stretches its ground).</summary>
    public bool ScaleChanged => Jitter != null && Object.Transform.LossyScale != BuiltScale;

    /// <summary>Changes whenever the Jitter2 body or its frame is replaced, so joints know to re-anchor.</summary>
    public int Generation { get; private set; }

    public bool HasTriggers { get; private set; }

    /// <summary>Joints on this body that switch off contacts with the body at their other end.</summary>
    public int NoContactJoints { get; set; }

    /// <summary>The transform pose last exchanged with the body; a different one means the game moved it.</summary>
    public Vector3 SyncedPosition { get; private set; }

    public Quaternion SyncedRotation { get; private set; }

    /// <summary>Follows its transform before and after each step.</summary>
    public bool FollowsTransform => Rigidbody is { IsKinematic: true, Held: false, Suspended: false };

    public bool IsDynamic => Rigidbody is { IsKinematic: false, Suspended: false };

    /// <summary>Out of the simulation (<see cref="Rigidbody.Suspended"/>): static, asleep, its shapes out of the broad phase.</summary>
    public bool Suspended => Rigidbody is { Suspended: true };

    /// <summary>The shapes are off the body (and so out of the broad phase) while it is suspended.</summary>
    private bool shapesOut;

    private ContactReports? reports;
    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;

    public Vector3 ObjectPosition
    {
        get
        {
            var p = Jitter!.Position.ToNumerics();
            return hasOffset ? p - Vector3.Transform(offsetPosition, ObjectRotation) : p;
        }
    }

    public Quaternion ObjectRotation
    {
        get
        {
            var r = Jitter!.Orientation.ToNumerics();
            return hasOffset ? r * Quaternion.Conjugate(offsetRotation) : r;
        }
    }

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Shape, shape))
            {
                return list[i];
            }
        }
        return null;
    }

    public Collider? ColliderOf(ulong shapeId)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Shape is { } s && s.ShapeId == shapeId)
            {
                return list[i];
            }
        }
        return null;
    }

    /// <summary>(Re)creates the Jitter2 body from the colliders and the transform as they are now.</summary>
    public void Build(Jitter2.World world, ContactReports reports)
    {
        var t = Object.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        bool created = Jitter == null;
        this.reports = reports;
        RigidBody body;
        if (Jitter == null)
        {
            body = World is { } pooled ? pooled.RentBody() : world.CreateRigidBody();
            if (StaticCollider != null)
            {
                World?.MakeStaticContactRoom(body);
            }
            body.Tag = this;
            ContactHooks.Learn(Object);
            body.BeginCollide += beginCollide;
            body.EndCollide += endCollide;
            Jitter = body;
        }
        else
        {
            body = Jitter;
            // Dropping shapes drops their arbiters without end events.
            reports.ForgetContacts(this);
            // One at a time: Jitter2's clear makes a set of the shapes' ids at every call, even for
            // none (a body out of the simulation has its shapes off).
            while (body.Shapes.Count > 0)
            {
                body.RemoveShape(body.Shapes[^1], MassInertiaUpdateMode.Preserve);
            }
            shapesOut = false;
        }

        // The pose goes in before the shapes: each shape's box is then filed in the broad phase once,
        // where it belongs, instead of at the origin and again at the pose.
        var shapes = CollectShapes(position, rotation);
        SetPose(position, rotation);
        AddShapes(body, shapes);

        if (Rigidbody != null)
        {
            ApplyMass();
            if (created)
            {
                var (linear, angular) = Rigidbody.TakeStartVelocities();
                body.Velocity = linear.ToJitter();
                body.AngularVelocity = angular.ToJitter();
            }
        }
        var material = FirstSolidMaterial();
        body.Friction = material.Friction;
        body.Restitution = material.Bounciness;
        ApplyMotion(wake: created);
        if (Suspended)
        {
            TakeShapesOut(body);
        }
        BuiltScale = Object.Transform.LossyScale;
        Dirty = false;
        Generation++;
    }

    /// <summary>
    /// Takes the body out of the simulation or brings it back, as its owner's
    /// <see cref="Rigidbody.Suspended"/> says. Out, it is static and asleep with no shapes, so moving
    /// it files nothing in the broad phase, drops no contacts and wakes nothing; back, its shapes go
    /// in at its transform's pose and its own settings apply again.
    /// </summary>
    public void ApplySuspension()
    {
        if (Jitter is not { } body)
        {
            // Built later, and suspended then if it still is.
            return;
        }
        if (Suspended)
        {
            TakeShapesOut(body);
            ApplyMotion();
            return;
        }
        if (!shapesOut)
        {
            return;
        }
        shapesOut = false;
        var t = Object.Transform;
        SetPose(t.Position, t.Rotation);
        foreach (var c in Colliders)
        {
            if (c.Shape is { } shape)
            {
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        ApplyMotion(wake: true);
    }

    private void TakeShapesOut(RigidBody body)
    {
        if (shapesOut)
        {
            return;
        }
        // Removing a shape drops its contacts without end events.
        reports?.ForgetContacts(this);
        foreach (var c in Colliders)
        {
            if (c.Shape is { } shape)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
        }
        shapesOut = true;
    }

    public void Remove(Jitter2.World world)
    {
        if (Jitter == null)
        {
            return;
        }
        var body = Jitter;
        body.BeginCollide -= beginCollide;
        body.EndCollide -= endCollide;
        // Not kept for another body: one handed on after it had been static or asleep steps
        // otherwise than a new one.
        world.Remove(body);
        Jitter = null;
        shapesOut = false;
        Generation++;
        foreach (var c in Colliders)
        {
            c.Shape = null;
            c.ShapesLeft();
        }
    }

    public void ApplyMass()
    {
        if (Jitter is not { } body || Rigidbody == null)
        {
            return;
        }
        try
        {
            body.SetMassInertia(Rigidbody.Mass);
        }
        catch (ArgumentException e)
        {
            // A sliver of a hull can have an inertia that does not invert; a unit sphere's will do.
            Log.Error($"Rigidbody on '{Object.Name}': {e.Message}; using a plain inertia.");
            var inertia = JSymmetricMatrix.Identity * (0.4f * Rigidbody.Mass);
            body.SetMassInertia(inertia, Rigidbody.Mass, false);
        }
    }

    /// <summary>Maps the owner's settings onto Jitter2's motion type, allowed axes, gravity, damping and CCD.</summary>
    public void ApplyMotion(bool wake = false)
    {
        if (Jitter is not { } body)
        {
            return;
        }
        if (Rigidbody is not { } rb)
        {
            // Held static bodies must be deactivated too, or they cost steps for a second.
            body.MotionType = MotionType.Static;
            body.SetActivationState(false);
            return;
        }
        if (rb.Suspended || (rb.IsKinematic && rb.Held))
        {
            if (body.MotionType != MotionType.Static)
            {
                body.MotionType = MotionType.Static;
            }
            body.SetActivationState(false);
        }
        else if (rb.IsKinematic)
        {
            // Jitter2's own kinematic bodies meet no static ones; an immovable dynamic body meets everything.
            SetDynamic(body, MotionAxes.None, gravity: false, Never);
            if (wake)
            {
                body.SetActivationState(true);
            }
        }
        else
        {
            bool wasStatic = body.MotionType == MotionType.Static;
            SetDynamic(body, ToMotionAxes(rb.Constraints), rb.UseGravity, TimeSpan.FromSeconds(rb.SleepDelay));
            var still = (rb.SleepAngularSpeed, rb.SleepSpeed);
            if (body.DeactivationThreshold != still)
            {
                body.DeactivationThreshold = still;
            }
            if (wake || wasStatic)
            {
                body.SetActivationState(true);
            }
        }
        if (rb.DetectionMode != CollisionDetectionMode.Continuous)
        {
            body.EnableCcd = false;
        }
        var damping = (rb.LinearDamping, rb.AngularDamping);
        if (body.Damping != damping)
        {
            body.Damping = damping;
        }
    }

    public void WakeIfMoving(Vector3 velocity)
    {
        if (velocity != Vector3.Zero && IsDynamic)
        {
            Wake();
        }
    }

    /// <summary>A dynamic body woken since the last step: the world checks after the step that it did wake.</summary>
    public bool WakeRequested { get; set; }

    /// <summary>Wakes the body at the next step, and has the world see to it that the wake holds.</summary>
    public void Wake()
    {
        if (Jitter is not { } body)
        {
            return;
        }
        body.SetActivationState(true);
        if (IsDynamic && !WakeRequested)
        {
            WakeRequested = true;
            World?.NoteWoken(this);
        }
    }

    /// <summary>Teleports the body to its transform if the game moved it; true when it did.</summary>
    public bool SyncFromTransform()
    {
        if (Jitter == null)
        {
            return false;
        }
        var t = Object.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (position == SyncedPosition && rotation == SyncedRotation)
        {
            return false;
        }
        SetPose(position, rotation);
        return true;
    }

    /// <summary>
    /// Puts a kinematic body exactly at its transform's pose after a step: even with no velocity Jitter2
    /// renormalises its orientation, which would leave it a rounding off what the game wrote.
    /// </summary>
    public void FollowTransform()
    {
        var body = Jitter!;
        var t = Object.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var target = hasOffset ? position + Vector3.Transform(offsetPosition, rotation) : position;
        var targetRotation = hasOffset ? rotation * offsetRotation : rotation;
        if (body.Position.ToNumerics() != target || body.Orientation.ToNumerics() != targetRotation)
        {
            SetPose(position, rotation);
        }
        else
        {
            SyncedPosition = position;
            SyncedRotation = rotation;
        }
    }

    /// <summary>Gives the transform the body's simulated pose.</summary>
    public void WriteToTransform()
    {
        var t = Object.Transform;
        t.Position = ObjectPosition;
        t.Rotation = ObjectRotation;
        // What the transform holds after its own rounding is what later changes are compared with.
        SyncedPosition = t.Position;
        SyncedRotation = t.Rotation;
    }

    private static void SetDynamic(RigidBody body, MotionAxes axes, bool gravity, TimeSpan deactivation)
    {
        if (body.MotionType != MotionType.Dynamic)
        {
            body.MotionType = MotionType.Dynamic;
        }
        // Each assignment clears impulses and wakes the body, so only real changes are made.
        if (body.AllowedMotion != axes)
        {
            body.AllowedMotion = axes;
        }
        if (body.AffectedByGravity != gravity)
        {
            body.AffectedByGravity = gravity;
        }
        if (body.DeactivationTime != deactivation)
        {
            body.DeactivationTime = deactivation;
        }
    }

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }
        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }
        return axes;
    }

    private void SetPose(Vector3 position, Quaternion rotation)
    {
        var body = Jitter!;
        var p = hasOffset ? position + Vector3.Transform(offsetPosition, rotation) : position;
        var r = hasOffset ? rotation * offsetRotation : rotation;
        // The turn goes in with the move: each of Jitter2's pose setters files the body's shapes in
        // the broad phase again, and a replay's statue poses a hundred chunks every step.
        body.Data.Orientation = r.ToJitter();
        if (shapesOut)
        {
            // Out of the simulation: the pose only, without the setter's waking of the body and
            // what it touches (a static body moved this way stays awake and costs each step).
            body.Data.Position = p.ToJitter();
        }
        else
        {
            body.Position = p.ToJitter();
            if (Rigidbody is null or { IsKinematic: true, Held: true })
            {
                // Jitter2 wakes a static body it moves, and one awake stays so, costing each step,
                // until something puts it to sleep: a statue put back together stayed awake through
                // a replay's run-up.
                body.SetActivationState(false);
            }
        }
        SyncedPosition = position;
        SyncedRotation = rotation;
    }

    [ThreadStatic]
    private static List<(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)>? scratchShapes;

    /// <summary>Builds the colliders' shapes and sets the body frame's offset from the object's frame.</summary>
    private List<(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)> CollectShapes(Vector3 position, Quaternion rotation)
    {
        var inverse = Quaternion.Conjugate(rotation);
        // One list for every build on this thread: a body's build is done with it before the next.
        var shapes = scratchShapes ??= new(8);
        shapes.Clear();
        HasTriggers = false;
        foreach (var c in Colliders)
        {
            c.Shape = null;
            c.BeginBuild();
            var ct = c.Transform;
            var shape = c.BuildShape(ct.LossyScale, out var framePosition, out var frameRotation);
            if (shape == null)
            {
                continue;
            }
            if (c.SceneObject != Object)
            {
                // A child's collider: express its frame in the body object's frame.
                var childRotation = ct.Rotation;
                framePosition = Vector3.Transform(ct.Position + Vector3.Transform(framePosition, childRotation) - position, inverse);
                frameRotation = Quaternion.Normalize(inverse * childRotation * frameRotation);
            }
            shapes.Add((c, shape, framePosition, frameRotation));
            HasTriggers |= c.IsTrigger;
        }

        if (shapes.Count == 1)
        {
            // One shape stays unwrapped (cheaper support mapping); the body frame carries its offset.
            SetOffset(shapes[0].Position, shapes[0].Rotation);
            return shapes;
        }

        // A compound: the body's origin goes to the centre of mass of the solid shapes (all, if none is solid).
        bool anySolid = shapes.Exists(s => !s.Collider.IsTrigger);
        var weighted = Vector3.Zero;
        float total = 0f;
        foreach (var s in shapes)
        {
            if (anySolid && s.Collider.IsTrigger)
            {
                continue;
            }
            s.Shape.CalculateMassInertia(out _, out _, out float volume);
            weighted += s.Position * volume;
            total += volume;
        }
        var com = total > 0f ? weighted / total : Vector3.Zero;
        SetOffset(com, Quaternion.Identity);
        for (int i = 0; i < shapes.Count; i++)
        {
            var (c, shape, p, r) = shapes[i];
            shapes[i] = (c, c.Wrap(shape, (p - com).ToJitter(), JMatrix.CreateFromQuaternion(r.ToJitter())), p, r);
        }
        return shapes;
    }

    private void AddShapes(RigidBody body, List<(Collider Collider, RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)> shapes)
    {
        foreach (var (c, shape, _, _) in shapes)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shape = shape;
            c.NoteAdded(shape);
        }
        extentsKnown = false;
    }

    private bool extentsKnown;
    private float thinnest;
    private Vector3 halfExtent;

    /// <summary>
    /// The smallest side of the smallest box around one of its solid shapes, and how far they reach
    /// from the body's origin along each of its axes (turning, no point of them moves faster than
    /// that box's corners allow); worked out for continuous bodies only.
    /// </summary>
    private void MeasureExtents()
    {
        extentsKnown = true;
        thinnest = float.PositiveInfinity;
        halfExtent = Vector3.Zero;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || c.Shape is not { } shape)
            {
                continue;
            }
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var size = box.Max - box.Min;
            thinnest = MathF.Min(thinnest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            halfExtent = Vector3.Max(halfExtent, Vector3.Max(Vector3.Abs(box.Max.ToNumerics()), Vector3.Abs(box.Min.ToNumerics())));
        }
        if (!float.IsFinite(thinnest))
        {
            thinnest = 0f;
        }
    }

    /// <summary>Before a step, for an awake body: its turn cut to the owner's cap, then whether it is swept.</summary>
    public void BeforeStep(float step)
    {
        if (Jitter is not { } body || Rigidbody is not { } rb)
        {
            return;
        }
        float cap = rb.MaxAngularVelocity;
        if (cap < float.PositiveInfinity && !rb.IsKinematic)
        {
            var w = body.AngularVelocity;
            float speed = w.Length();
            if (speed > cap)
            {
                body.AngularVelocity = w * (cap / speed);
            }
        }
        if (rb.DetectionMode == CollisionDetectionMode.Continuous)
        {
            ChooseCcd(body, step);
        }
    }

    /// <summary>
    /// A continuous body is swept only while it could cross a wall within one step: while it would
    /// move more than <see cref="CcdTravel"/> of its thinnest side (turning included). Slower, the
    /// ordinary contacts hold it and the sweeps, the dearest part of a step, are saved. Decided from
    /// the velocity the step starts with (pushes applied), so every run makes the same choice.
    /// </summary>
    private void ChooseCcd(RigidBody body, float step)
    {
        if (!extentsKnown)
        {
            MeasureExtents();
        }
        float travel = (body.Velocity.Length() + TurningSpeed(body)) * step;
        bool sweep = travel > CcdTravel * thinnest;
        if (body.EnableCcd != sweep)
        {
            body.EnableCcd = sweep;
        }
    }

    /// <summary>
    /// The most any point of the body's shapes moves from its turning alone: |ω × p| over the box of
    /// half sides h, bounded a component at a time in the body's own axes, e.g. (ω × p).x ≤ |ωy| hz +
    /// |ωz| hy. A limb rolling about its own length moves by its thickness, not by its length.
    /// </summary>
    private float TurningSpeed(RigidBody body)
    {
        var w = Vector3.Transform(body.AngularVelocity.ToNumerics(), Quaternion.Conjugate(body.Orientation.ToNumerics()));
        w = Vector3.Abs(w);
        var h = halfExtent;
        var bound = new Vector3(w.Y * h.Z + w.Z * h.Y, w.X * h.Z + w.Z * h.X, w.X * h.Y + w.Y * h.X);
        return bound.Length();
    }

    /// <summary>A body moving less than this share of its thinnest side in a step still overlaps anything it meets, from the side it came.</summary>
    public const float CcdTravel = 0.25f;

    private void SetOffset(Vector3 position, Quaternion rotation)
    {
        offsetPosition = position;
        offsetRotation = rotation;
        hasOffset = position != Vector3.Zero || rotation != Quaternion.Identity;
    }

    private PhysicsMaterial FirstSolidMaterial()
    {
        foreach (var c in Colliders)
        {
            if (!c.IsTrigger && c.Shape != null)
            {
                return c.Material ?? PhysicsMaterial.Default;
            }
        }
        return Colliders.Count > 0 ? Colliders[0].Material ?? PhysicsMaterial.Default : PhysicsMaterial.Default;
    }
}

/// <summary>
/// A body's state inside the physics library, for checks: its mass and inverse inertia (the
/// upper-left 3 × 3; the rest is identity), pose, how it moves ("Static", "Kinematic" or "Dynamic"),
/// whether it is awake, its first shape (the same object for bodies that share one), that
/// shape's world box, and whether the last step swept it (continuous detection on).
/// </summary>
internal readonly record struct BodyReadout(
    float Mass,
    Matrix4x4 InverseInertia,
    Vector3 Position,
    Quaternion Orientation,
    string Motion,
    bool IsActive,
    object FirstShape,
    Vector3 BoundsMin,
    Vector3 BoundsMax,
    bool Swept);
