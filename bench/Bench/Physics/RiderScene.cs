using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Engine;

namespace Bench.Physics;

/// <summary>
/// The riding scene's bodies: a ground, the game's largest statue (model 10, its real hull chunks)
/// held, a bike at 200 units/s
/// (continuous, x and rotation frozen) and an 11-box rider on 10 ball sockets, animated (kinematic,
/// following the bike) until the crash. Built twice, once on our layer and once on raw Jitter2, with
/// the same bodies and settings, so that the two step costs can be set side by side.
/// </summary>
internal abstract class RiderScene : IDisposable
{
    public const float Step = 0.02f;
    public const float Speed = 200f;
    /// <summary>The statue every figure is measured on: the game's largest.</summary>
    public const int StatueModelNumber = 10;

    public static StatueModel Statue => StatueModels.Get(StatueModelNumber);

    /// <summary>A chunk's mass as the game's statue gives it.</summary>
    public static float ChunkMass(StatueChunk chunk) => MathF.Max(0.5f, chunk.Volume * StatuePrefabs.CHUNK_DENSITY);
    public const float BikeMass = 20f;
    public static readonly Vector3 BikeSize = new(0.3f, 0.6f, 1.2f);
    public static readonly Vector3 Kick = new(0f, 150f, 150f);

    /// <summary>Rider parts: offset from the bike's origin, size, mass. Above the bike, so that they never overlap it.</summary>
    public static readonly (string Name, Vector3 Offset, Vector3 Size, float Mass)[] Parts =
    [
        ("Pelvis", new(0f, 1.25f, -0.1f), new(0.3f, 0.15f, 0.2f), 6f),
        ("Torso", new(0f, 1.55f, -0.1f), new(0.32f, 0.35f, 0.2f), 10f),
        ("Head", new(0f, 1.9f, -0.05f), new(0.2f, 0.2f, 0.2f), 4f),
        ("UpperArmL", new(-0.25f, 1.55f, 0f), new(0.1f, 0.25f, 0.1f), 2f),
        ("LowerArmL", new(-0.25f, 1.35f, 0.15f), new(0.08f, 0.25f, 0.08f), 1.5f),
        ("UpperArmR", new(0.25f, 1.55f, 0f), new(0.1f, 0.25f, 0.1f), 2f),
        ("LowerArmR", new(0.25f, 1.35f, 0.15f), new(0.08f, 0.25f, 0.08f), 1.5f),
        ("UpperLegL", new(-0.1f, 1.05f, 0.05f), new(0.12f, 0.3f, 0.12f), 5f),
        ("LowerLegL", new(-0.1f, 0.8f, 0.15f), new(0.1f, 0.3f, 0.1f), 3f),
        ("UpperLegR", new(0.1f, 1.05f, 0.05f), new(0.12f, 0.3f, 0.12f), 5f),
        ("LowerLegR", new(0.1f, 0.8f, 0.15f), new(0.1f, 0.3f, 0.1f), 3f),
    ];

    /// <summary>Joints: child part, parent part, anchor relative to the bike.</summary>
    public static readonly (int Child, int Parent, Vector3 Anchor)[] Sockets =
    [
        (1, 0, new(0f, 1.35f, -0.1f)),
        (2, 1, new(0f, 1.77f, -0.08f)),
        (3, 1, new(-0.2f, 1.7f, -0.05f)),
        (4, 3, new(-0.25f, 1.43f, 0.08f)),
        (5, 1, new(0.2f, 1.7f, -0.05f)),
        (6, 5, new(0.25f, 1.43f, 0.08f)),
        (7, 0, new(-0.1f, 1.2f, 0f)),
        (8, 7, new(-0.1f, 0.92f, 0.1f)),
        (9, 0, new(0.1f, 1.2f, 0f)),
        (10, 9, new(0.1f, 0.92f, 0.1f)),
    ];

    /// <summary>Where the bike starts (the statue stands 20 m on for the crash, 1500 m while held).</summary>
    protected static Vector3 BikeStart => new(0f, BikeSize.Y / 2f + 0.005f, 0f);

    public abstract void StepOnce();

    /// <summary>Rides up to the statue and collapses it as the bike is about to hit, as the game does on impact.</summary>
    public void RideIntoCollapse(float statueZ)
    {
        float front = statueZ + Statue.Bounds.Min.Z;
        while (BikeZ + BikeSize.Z / 2f + Speed * Step < front)
        {
            StepOnce();
        }
        Collapse();
    }

    /// <summary>Every chunk detaches (dynamic, under gravity) and the rider is thrown off the bike.</summary>
    public abstract void Collapse();

    /// <summary>Puts the bike back at its start (a teleport), so a long run keeps riding the same ground.</summary>
    public abstract void ResetBike();

    public abstract float BikeZ { get; }

    public abstract void Dispose();
}

/// <summary>The scene on our components, stepped through <see cref="PhysicsWorld.Step"/> as the main loop does.</summary>
internal sealed class EngineRiderScene : RiderScene
{
    private readonly Runtime runtime;
    private readonly PhysicsWorld world;
    private readonly Rigidbody bike;
    private readonly List<Rigidbody> chunks = [];
    private readonly List<Rigidbody> parts = [];

    public EngineRiderScene(float statueZ, int chunks = int.MaxValue)
    {
        runtime = new Runtime(new RuntimeOptions { RandomSeed = 1 });
        world = PhysicsWorld.Get();

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 1900f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 4000f);

        var statue = new SceneObject("Statue");
        statue.Transform.Position = new Vector3(0f, 0f, statueZ);
        foreach (var cell in Statue.Chunks.Take(chunks))
        {
            // As the game's statue builds a chunk: its shared hull, kinematic until the crash.
            var chunk = new SceneObject("Chunk");
            chunk.Transform.SetParent(statue.Transform, worldPositionStays: false);
            chunk.Transform.LocalPosition = cell.Center;
            var rb = chunk.AddComponent<Rigidbody>();
            StatuePrefabs.SetUpChunkBody(rb, cell);
            chunk.AddComponent<ConvexHullCollider>().Hull = cell.Hull;
            rb.Sleep();
            this.chunks.Add(rb);
        }

        var bikeObj = new SceneObject("Bike");
        bikeObj.Transform.Position = BikeStart;
        bikeObj.AddComponent<BoxCollider>().Size = BikeSize;
        bike = bikeObj.AddComponent<Rigidbody>();
        bike.Mass = BikeMass;
        bike.LinearDamping = 0f;
        bike.AngularDamping = 0f;
        bike.DetectionMode = CollisionDetectionMode.Continuous;
        bike.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        bike.Velocity = new Vector3(0f, 0f, Speed);

        var rider = new SceneObject("Rider");
        rider.Transform.SetParent(bikeObj.Transform, worldPositionStays: false);
        foreach (var (name, offset, size, mass) in Parts)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(rider.Transform, worldPositionStays: false);
            part.Transform.LocalPosition = offset;
            part.AddComponent<BoxCollider>().Size = size;
            var rb = part.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.IsKinematic = true;
            parts.Add(rb);
        }
        foreach (var (child, parent, anchor) in Sockets)
        {
            Joints.BallSocket(parts[child], parts[parent], BikeStart + anchor);
        }
        world.Synchronize();
    }

    public override float BikeZ => bike.Position.Z;

    public PhysicsWorld World => world;

    public IReadOnlyList<Rigidbody> Chunks => chunks;

    /// <summary>The bike and the rider's parts.</summary>
    public IEnumerable<Rigidbody> Riders => parts.Append(bike);

    public override void StepOnce() => world.Step(Step);

    public override void Collapse()
    {
        foreach (var rb in chunks)
        {
            // As the game's statue detaches a chunk: off the statue, dynamic, under gravity.
            rb.Transform.SetParent(null);
            rb.IsKinematic = false;
        }
        foreach (var rb in parts)
        {
            rb.Transform.SetParent(null);
            rb.IsKinematic = false;
            rb.DetectionMode = CollisionDetectionMode.Continuous;
        }
        parts[1].AddForce(Kick, ForceMode.Impulse);
    }

    public override void ResetBike() => bike.Transform.Position = BikeStart;

    public override void Dispose()
    {
        runtime.Shutdown();
        runtime.Dispose();
    }
}

/// <summary>The same bodies on raw Jitter2, held and animated the way the measured notes do it.</summary>
internal sealed class RawRiderScene : RiderScene
{
    private readonly World world;
    private readonly RigidBody bike;
    private readonly List<RigidBody> chunks = [];
    private readonly List<RigidBody> parts = [];
    private bool animated = true;

    /// <param name="statueZ">Where the statue stands.</param>
    /// <param name="chunks">How many of its chunks are built.</param>
    /// <param name="solveMode">Jitter2's own default is the regular solver; the game needs the deterministic one.</param>
    public RawRiderScene(float statueZ, int chunks = int.MaxValue, SolveMode solveMode = SolveMode.Deterministic)
    {
        world = new World { SolveMode = solveMode, Gravity = new JVector(0f, -9.81f, 0f) };

        foreach (var cell in Statue.Chunks.Take(chunks))
        {
            // Jitter2 turns bodies about their origin: centre the hull on its centre of mass.
            var shape = new PointCloudShape(cell.Points.Select(p => new JVector(p.X, p.Y, p.Z)).ToArray());
            shape.CalculateMassInertia(out _, out var com, out _);
            shape.Shift = -com;
            shape.UpdateShape();
            var chunk = world.CreateRigidBody();
            chunk.AddShape(shape, MassInertiaUpdateMode.Preserve);
            chunk.SetMassInertia(ChunkMass(cell));
            chunk.Position = new JVector(cell.Center.X + com.X, cell.Center.Y + com.Y, statueZ + cell.Center.Z + com.Z);
            chunk.MotionType = MotionType.Static;
            chunk.SetActivationState(false);
            this.chunks.Add(chunk);
        }

        bike = world.CreateRigidBody();
        bike.AddShape(new BoxShape(BikeSize.X, BikeSize.Y, BikeSize.Z), MassInertiaUpdateMode.Preserve);
        bike.SetMassInertia(BikeMass);
        bike.Position = BikeStart.ToJ();
        bike.Damping = (0f, 0f);
        bike.EnableCcd = true;
        bike.AllowedMotion = MotionAxes.LinearY | MotionAxes.LinearZ;
        bike.Velocity = new JVector(0f, 0f, Speed);

        foreach (var (_, offset, size, mass) in Parts)
        {
            var part = world.CreateRigidBody();
            part.Tag = parts.Count;
            part.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
            part.SetMassInertia(mass);
            part.Position = (BikeStart + offset).ToJ();
            part.AllowedMotion = MotionAxes.None;
            part.AffectedByGravity = false;
            part.DeactivationTime = TimeSpan.FromDays(36500);
            parts.Add(part);
        }
        // Created last, as our layer builds static colliders after rigid bodies: the broad-phase tree
        // comes out the same shape, and its shape shows in the step cost.
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40f, 1f, 4000f));
        ground.Position = new JVector(0f, -0.5f, 1900f);
        ground.MotionType = MotionType.Static;
        ground.SetActivationState(false);

        var jointed = new bool[Parts.Length, Parts.Length];
        foreach (var (child, parent, anchor) in Sockets)
        {
            world.CreateConstraint<BallSocket>(parts[child], parts[parent]).Initialize((BikeStart + anchor).ToJ());
            jointed[child, parent] = jointed[parent, child] = true;
        }
        // Joined parts overlap; like our layer's joints, keep them out of contact.
        world.BroadPhaseFilter = new JointFilter(jointed);
    }

    public override float BikeZ => bike.Position.Z;

    public bool MultiThreaded { get; set; }

    /// <summary>Jitter2's own timings of the last step's stages, in milliseconds.</summary>
    public ReadOnlySpan<double> StageTimings => world.DebugTimings;

    public World World => world;

    public override void StepOnce()
    {
        world.Step(Step, MultiThreaded);
        if (!animated)
        {
            return;
        }
        // Animated parts take the bike's pose after each step (setting them before it lags a step).
        // Written once Step has returned, as our layer does: inside World.PostStep the same writes
        // measured almost twice as dear.
        var p = bike.Position;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Position = p + Parts[i].Offset.ToJ();
            parts[i].Orientation = JQuaternion.Identity;
        }
    }

    public override void Collapse()
    {
        foreach (var chunk in chunks)
        {
            chunk.MotionType = MotionType.Dynamic;
            chunk.AffectedByGravity = true;
            chunk.SetActivationState(true);
        }
        animated = false;
        foreach (var part in parts)
        {
            part.AllowedMotion = MotionAxes.All;
            part.AffectedByGravity = true;
            part.DeactivationTime = TimeSpan.FromSeconds(1);
            part.EnableCcd = true;
        }
        parts[1].ApplyImpulse(Kick.ToJ());
    }

    public override void ResetBike() => bike.Position = BikeStart.ToJ();

    public override void Dispose() => world.Dispose();

    /// <summary>Rider parts carry their index as tag; a table says which of them are joined.</summary>
    private sealed class JointFilter(bool[,] jointed) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || a.RigidBody.Tag is not int i || b.RigidBody.Tag is not int j || !jointed[i, j];
    }
}

internal static class VectorExtensions
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
}
