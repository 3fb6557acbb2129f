using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// The rigid-body world of one runtime, on Jitter2: plugged into <see cref="Runtime.Physics"/> the first
/// time a physics component or query needs it, disposed with the runtime. Gravity (0, -9.81, 0), the
/// deterministic solver (bit-identical results across runs and processes), stepped by the main loop.
/// <para>
/// Each step: build bodies whose colliders changed, teleport bodies whose transforms the game moved,
/// apply the pushes gathered since the last step, step Jitter2, give dynamic bodies' transforms their
/// new poses (parents first) and move kinematic bodies to their transforms, then deliver the contact
/// hooks. Queries do the first two parts first, so they see the scene as it is.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly Runtime runtime;
    private readonly World world;
    private readonly ContactReports reports;
    private readonly PairFilter pairFilter;
    // Room from the start for a scene with two large statues in it (the old and the new one are
    // registered together for a frame when a stage loads), so a load does not grow these.
    private readonly List<Collider> colliders = new(INITIAL_BODY_ROOM);
    private readonly List<Rigidbody> rigidbodies = new(INITIAL_BODY_ROOM);
    private readonly List<PhysicsBody> bodies = new(INITIAL_BODY_ROOM);

    private const int INITIAL_BODY_ROOM = 512;
    private readonly List<BallSocketJoint> joints = [];
    private readonly Dictionary<(long, long), int> noContactPairs = [];
    // The per-step lists, with the same room: a load makes sure they hold every body, and with it
    // made here the boot's statue does not grow them in the menu's first frame.
    private readonly List<Rigidbody> pushes = new(INITIAL_BODY_ROOM);
    private readonly List<PhysicsBody> moved = new(INITIAL_BODY_ROOM);
    private readonly List<int> movedDepths = new(INITIAL_BODY_ROOM);
    private readonly List<PhysicsBody> following = new(INITIAL_BODY_ROOM);
    private List<PhysicsBody> woken = new(INITIAL_BODY_ROOM);
    private List<PhysicsBody> wokenNext = new(INITIAL_BODY_ROOM);
    private bool structureDirty;
    private bool stepping;
    private bool disposed;

    private PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            ThreadModel = World.ThreadModelType.Regular,
            Gravity = DefaultGravity.ToJitter(),
            // 1.0 sometimes stopped a fast body short of a wall; 0.9 leaves a small margin.
            CcdRelaxationFactor = 0.9f,
        };
        // The lists' searches (a push queued, a body taken out) use the default comparers, which the
        // runtime makes once per process at their first use: here, not in the first ride's frames.
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<PhysicsBody>.Default;
        _ = EqualityComparer<Collider>.Default;
        reports = new ContactReports(runtime, world.NarrowPhaseFilter);
        pairFilter = new PairFilter(world, noContactPairs);
        world.BroadPhaseFilter = pairFilter;
        InitQueries();
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJitter();
    }

    /// <summary>
    /// Steps on Jitter2's worker threads while at least <see cref="MultiThreadedFromBodies"/> bodies are
    /// awake; fewer step on the calling thread, where the workers' hand-offs would cost more than they
    /// save. Results are the same either way (deterministic solver). Off by default.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Awake bodies from which a multi-threaded step pays. Measured on a 15-core machine, statues of a
    /// growing number of chunks collapsing (bench physics-collapse threads): the workers lose at ~20
    /// awake bodies, break even near 30 and save a third at 60, half from 90 on.
    /// </summary>
    public int MultiThreadedFromBodies { get; set; } = DefaultMultiThreadedFromBodies;

    public const int DefaultMultiThreadedFromBodies = 50;

    /// <summary>Whether the last step ran on the worker threads.</summary>
    public bool LastStepMultiThreaded { get; private set; }

    /// <summary>Whether queries return trigger colliders (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver iterations per step (Jitter2's default 6).</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.Item1;
        set => world.SolverIterations = (value, world.SolverIterations.Item2);
    }

    /// <summary>Velocity relaxation iterations per step (Jitter2's default 4).</summary>
    public int RelaxationIterations
    {
        get => world.SolverIterations.Item2;
        set => world.SolverIterations = (world.SolverIterations.Item1, value);
    }

    /// <summary>
    /// Extra contact points between flat faces when they first touch (Jitter2's default, on). Off saves
    /// about a tenth of a collapse step and lets resting piles settle a little less neatly.
    /// </summary>
    public bool AuxiliaryContactPoints
    {
        get => world.EnableAuxiliaryContactPoints;
        set => world.EnableAuxiliaryContactPoints = value;
    }

    /// <summary>Sweeps of the continuous bodies per step (Jitter2's default 4): later passes catch what earlier responses set moving.</summary>
    public int CcdPasses
    {
        get => world.CcdIterations;
        set => world.CcdIterations = value;
    }

    /// <summary>
    /// New held bodies (kinematic ones put to sleep, as a statue's chunks wait) a step builds at most;
    /// the rest wait for the next steps, in the order they came, so a large statue is put up over a
    /// few steps instead of stalling one frame. A held body touches only what moves into it, and
    /// queries still build every body first. 0 (the default) builds every body at once.
    /// </summary>
    public int HeldBodiesPerStep
    {
        get => heldBodiesPerStep;
        set => heldBodiesPerStep = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The count cannot be negative.");
    }

    private int heldBodiesPerStep;

    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = value;
    }

    /// <summary>Pairs in contact the narrow phase has skipped since the world was made because both bodies lay still on them (<see cref="Rigidbody.RestsOnContacts"/>).</summary>
    public long RestingPairsSkipped => pairFilter.Skipped;

    /// <summary>Bodies in the world (rigid bodies and static colliders).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>
    /// Pairs the contact reports keep track of (bodies in touch, trigger overlaps, reports to deliver):
    /// a few for each body alive, never more as bodies come and go.
    /// </summary>
    public int ContactEntryCount => reports.EntryCount;

    /// <summary>Bodies the last step simulated (awake dynamic and kinematic ones).</summary>
    public int ActiveBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in world.RigidBodies.Active)
            {
                if (b.Tag is PhysicsBody)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal World Jitter => world;

    internal bool IsDisposed => disposed;

    /// <summary>The world of the running runtime, created on first use.</summary>
    public static PhysicsWorld Get() => For(Runtime.Current);

    /// <summary>Advances the world by <paramref name="step"/> seconds and delivers the contact hooks.</summary>
    public void Step(float step)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (stepping)
        {
            throw new InvalidOperationException("The physics world is already stepping.");
        }
        Synchronize(heldBodiesPerStep);
        for (int i = 0; i < pushes.Count; i++)
        {
            pushes[i].ApplyPendingPush(step);
        }
        pushes.Clear();
        // Only awake bodies move: Jitter2's own active list, not every body, sleeping piles included.
        foreach (var jb in world.RigidBodies.Active)
        {
            if (jb.Tag is PhysicsBody b)
            {
                b.BeforeStep(step);
            }
        }
        // Jitter2 (its regular thread model) parks its workers after every step, so between steps,
        // and through steps on this thread, they wait without spinning.
        bool multi = MultiThreaded && world.RigidBodies.ActiveCount - AwakePooledBodies() >= MultiThreadedFromBodies;
        LastStepMultiThreaded = multi;
        stepping = true;
        try
        {
            world.Step(step, multi);
        }
        finally
        {
            stepping = false;
        }
        KeepWakes();
        WriteBack();
        reports.Deliver();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.Dispose();
        if (runtime.Physics == this)
        {
            runtime.Physics = null;
        }
    }

    internal static PhysicsWorld For(Runtime runtime)
    {
        if (runtime.Physics is PhysicsWorld existing)
        {
            return existing;
        }
        if (runtime.Physics != null)
        {
            throw new InvalidOperationException($"The runtime steps another simulation ({runtime.Physics.GetType().Name}).");
        }
        var created = new PhysicsWorld(runtime);
        runtime.Physics = created;
        return created;
    }

    internal void Register(Collider collider)
    {
        colliders.Add(collider);
        structureDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (disposed)
        {
            return;
        }
        colliders.Remove(collider);
        Detach(collider);
        structureDirty = true;
    }

    internal void OnColliderChanged(Collider collider)
    {
        if (collider.Body != null)
        {
            collider.Body.Dirty = true;
        }
        structureDirty = true;
    }

    internal void Register(Rigidbody rigidbody)
    {
        rigidbodies.Add(rigidbody);
        if (rigidbody.HasPendingPush)
        {
            pushes.Add(rigidbody);
        }
        structureDirty = true;
    }

    internal void Unregister(Rigidbody rigidbody)
    {
        if (disposed)
        {
            return;
        }
        rigidbodies.Remove(rigidbody);
        pushes.Remove(rigidbody);
        RemoveBody(rigidbody.Body);
        // Its colliders turn static if the rigid body is gone for good, or wait for it to come back.
        structureDirty = true;
    }

    internal void MarkStructureChanged() => structureDirty = true;

    internal void NoteWoken(PhysicsBody body) => woken.Add(body);

    internal void QueuePush(Rigidbody rigidbody)
    {
        if (rigidbodies.Contains(rigidbody))
        {
            pushes.Add(rigidbody);
        }
    }

    internal void Register(BallSocketJoint joint) => joints.Add(joint);

    internal BallSocketJoint[] JointsConnectedTo(Rigidbody body) => joints.FindAll(j => j.ConnectedBody == body).ToArray();

    internal void Unregister(BallSocketJoint joint)
    {
        joints.Remove(joint);
        joint.Disconnect(this);
    }

    /// <summary>Brings bodies in line with the scene: new or changed colliders, moved transforms, joints.</summary>
    internal void Synchronize() => Synchronize(0);

    /// <summary>Brings bodies in line with the scene, building at most <paramref name="heldBudget"/> new held bodies (0: all).</summary>
    private void Synchronize(int heldBudget)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        for (int i = 0; i < bodies.Count; i++)
        {
            // A rescaled object needs its shapes built again at the new size.
            if (bodies[i].ScaleChanged)
            {
                bodies[i].Dirty = true;
                structureDirty = true;
            }
        }
        if (structureDirty)
        {
            Reconcile(heldBudget);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].SyncFromTransform();
        }
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].Connect(this);
        }
    }

    internal void AddNoContactPair(PhysicsBody a, PhysicsBody b)
    {
        var key = PairFilter.Key(a, b);
        noContactPairs[key] = noContactPairs.GetValueOrDefault(key) + 1;
        a.NoContactJoints++;
        b.NoContactJoints++;
    }

    internal void RemoveNoContactPair(PhysicsBody a, PhysicsBody b)
    {
        var key = PairFilter.Key(a, b);
        int n = noContactPairs.GetValueOrDefault(key) - 1;
        if (n > 0)
        {
            noContactPairs[key] = n;
        }
        else
        {
            noContactPairs.Remove(key);
        }
        a.NoContactJoints--;
        b.NoContactJoints--;
    }

    private static Rigidbody? FindOwner(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null)
            {
                return rb;
            }
        }
        return null;
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    private static void InsertByOrder<T>(List<T> list, T item, Func<T, long> order)
    {
        int i = list.Count;
        while (i > 0 && order(list[i - 1]) > order(item))
        {
            i--;
        }
        list.Insert(i, item);
    }

    /// <summary>Places every collider in its body (the nearest rigid body above it, or its own static one) and rebuilds changed bodies.</summary>
    private void Reconcile(int heldBudget)
    {
        structureDirty = false;
        int heldLeft = heldBudget > 0 ? heldBudget : int.MaxValue;
        foreach (var c in colliders)
        {
            var owner = FindOwner(c);
            PhysicsBody? target = owner == null
                ? c.StaticBody ??= new PhysicsBody(c) { World = this }
                : owner.IsActiveAndEnabled ? owner.Body : null;
            if (target == c.Body)
            {
                continue;
            }
            Detach(c);
            if (target != null)
            {
                InsertByOrder(target.Colliders, c, static x => x.Order);
                target.Dirty = true;
                c.Body = target;
            }
        }
        foreach (var rb in rigidbodies)
        {
            if (!rb.Body.InWorld && rb.IsKinematic && rb.Held)
            {
                if (heldLeft == 0)
                {
                    // Built in a later step; until then it is not in the world to be touched.
                    structureDirty = true;
                    continue;
                }
                heldLeft--;
            }
            if (rb.Body.Dirty || !rb.Body.InWorld)
            {
                Build(rb.Body);
            }
        }
        foreach (var c in colliders)
        {
            if (c.Body is { } b && b == c.StaticBody && (b.Dirty || !b.InWorld))
            {
                Build(b);
            }
        }
        bool triggers = false;
        foreach (var b in bodies)
        {
            triggers |= b.HasTriggers;
        }
        // Jitter2's own filter stays in place while no trigger needs ours in front of it.
        world.NarrowPhaseFilter = triggers ? reports : reports.Next;
        // The per-step lists get room for every body now, at a load, not step by step in the next ride.
        pushes.EnsureCapacity(rigidbodies.Count);
        woken.EnsureCapacity(bodies.Count);
        wokenNext.EnsureCapacity(bodies.Count);
        moved.EnsureCapacity(bodies.Count);
        movedDepths.EnsureCapacity(bodies.Count);
        following.EnsureCapacity(bodies.Count);
    }

    private void Build(PhysicsBody body)
    {
        bool added = !body.InWorld;
        body.World ??= this;
        body.Build(world, reports);
        if (added)
        {
            InsertByOrder(bodies, body, static x => x.Order);
        }
    }

    /// <summary>Takes a collider out of its body: a static one's body leaves at once, a rigid one is rebuilt before the next step.</summary>
    private void Detach(Collider collider)
    {
        var body = collider.Body;
        if (body == null)
        {
            return;
        }
        body.Colliders.Remove(collider);
        collider.Shape = null;
        collider.Body = null;
        if (body.StaticCollider == collider)
        {
            RemoveBody(body);
        }
        else
        {
            body.Dirty = true;
        }
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (!body.InWorld)
        {
            return;
        }
        reports.ForgetBody(body);
        body.Remove(world);
        bodies.Remove(body);
    }

    /// <summary>
    /// A wake asked for before a step must hold. Jitter2 decides an island's sleep from the step
    /// before, and a wake of a body that is still awake only restarts its rest time: a body pushed in
    /// the very step its island falls asleep sleeps on with its new velocity. A bike pushed past its
    /// top speed in one push was then never pushed, nor woken, again, and its ride never ended. Such a
    /// body is woken once more (asleep now, the wake takes) and checked again after the next step.
    /// </summary>
    private void KeepWakes()
    {
        (woken, wokenNext) = (wokenNext, woken);
        for (int i = 0; i < wokenNext.Count; i++)
        {
            var body = wokenNext[i];
            if (body.WakeRequested && body.Jitter is { IsActive: false } jb && body.IsDynamic)
            {
                jb.SetActivationState(true);
                woken.Add(body);
            }
            else
            {
                body.WakeRequested = false;
            }
        }
        wokenNext.Clear();
    }

    /// <summary>After a step: dynamic bodies' poses to their transforms (parents before children), kinematic bodies to theirs.</summary>
    private void WriteBack()
    {
        moved.Clear();
        movedDepths.Clear();
        following.Clear();
        int maxDepth = 0;
        foreach (var jb in world.RigidBodies.Active)
        {
            if (jb.Tag is not PhysicsBody b || b.Rigidbody == null)
            {
                continue;
            }
            if (b.FollowsTransform)
            {
                following.Add(b);
            }
            else if (b.IsDynamic)
            {
                int depth = Depth(b.Object.Transform);
                moved.Add(b);
                movedDepths.Add(depth);
                maxDepth = Math.Max(maxDepth, depth);
            }
        }
        for (int depth = 0; depth <= maxDepth; depth++)
        {
            for (int i = 0; i < moved.Count; i++)
            {
                if (movedDepths[i] == depth)
                {
                    moved[i].WriteToTransform();
                }
            }
        }
        // Kinematic bodies take their transforms' poses now, so that they never lag a parent body by a step.
        for (int i = 0; i < following.Count; i++)
        {
            following[i].FollowTransform();
        }
    }

    /// <summary>
    /// The pairs whose boxes overlap that the narrow phase skips: the bodies at the ends of a joint
    /// (kept out of contact with each other), and two bodies in contact that rest on their contacts
    /// while both are still (<see cref="Rigidbody.RestsOnContacts"/>). Reads only what the step
    /// starts from (velocities, the contacts kept from the last step), so a step on the workers skips
    /// the same pairs as one on this thread.
    /// </summary>
    private sealed class PairFilter(World world, Dictionary<(long, long), int> pairs) : IBroadPhaseFilter
    {
        public static (long, long) Key(PhysicsBody a, PhysicsBody b) => a.Order <= b.Order ? (a.Order, b.Order) : (b.Order, a.Order);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb
                || sa.RigidBody.Tag is not PhysicsBody a || sb.RigidBody.Tag is not PhysicsBody b)
            {
                return true;
            }
            if (a.NoContactJoints > 0 && b.NoContactJoints > 0 && pairs.ContainsKey(Key(a, b)))
            {
                return false;
            }
            // Still bodies not yet in contact are tested as ever: one drifting slowly into the other meets it.
            if (a.Rigidbody is { RestsOnContacts: true } && b.Rigidbody is { RestsOnContacts: true }
                && Still(sa.RigidBody) && Still(sb.RigidBody) && InContact(sa, sb))
            {
                Interlocked.Increment(ref skipped);
                return false;
            }
            return true;
        }

        private long skipped;

        public long Skipped => Interlocked.Read(ref skipped);

        // Jitter2 files a pair's contacts under its shapes' ids, the lower first.
        private bool InContact(RigidBodyShape a, RigidBodyShape b) =>
            a.ShapeId < b.ShapeId ? world.GetArbiter(a.ShapeId, b.ShapeId, out _) : world.GetArbiter(b.ShapeId, a.ShapeId, out _);

        private static bool Still(RigidBody body)
        {
            if (body.MotionType != MotionType.Dynamic)
            {
                return false;
            }
            var (angular, linear) = body.DeactivationThreshold;
            return body.Velocity.LengthSquared() < linear * linear && body.AngularVelocity.LengthSquared() < angular * angular;
        }
    }
}
