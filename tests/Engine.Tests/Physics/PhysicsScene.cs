using System.Numerics;

namespace EngineTests.PhysicsLayer;

/// <summary>A fresh runtime stepped the way the game steps it (headless, 1/30 s frames), with builders for bodies.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float FrameTime = 1f / 30f;

    public PhysicsScene(float frameTime = FrameTime)
    {
        Runtime = new Runtime(new RuntimeOptions { RandomSeed = 7 });
        Host = new HeadlessHost(Runtime, frameTime);
        World = PhysicsWorld.Get();
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    public long Steps => Runtime.Clock.PhysicsStepCount;

    public void Frames(int count) => Host.Step(count);

    /// <summary>Frames until at least <paramref name="steps"/> more physics steps have run.</summary>
    public void RunSteps(int steps)
    {
        long end = Steps + steps;
        while (Steps < end)
        {
            Host.Step();
        }
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return obj;
    }

    /// <summary>A static floor whose top face is at y = 0.</summary>
    public static SceneObject Ground(float friction = 0.2f)
    {
        var ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 2000f));
        ground.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = friction };
        return ground;
    }

    public static Rigidbody Body(SceneObject obj, float mass = 1f, bool gravity = true)
    {
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the contact hooks its object hears, in order.</summary>
internal sealed class ContactLog : Component
{
    public List<Collision> Collisions { get; } = [];

    public List<Collider> Triggers { get; } = [];

    public List<long> CollisionSteps { get; } = [];

    public Action<Collision>? OnCollision { get; set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        CollisionSteps.Add(SceneObject.Scene.Runtime.Clock.PhysicsStepCount);
        OnCollision?.Invoke(collision);
    }

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}

/// <summary>Runs an action in every physics step's hook, i.e. just after the previous step's results are in place.</summary>
internal sealed class StepProbe : Component
{
    public Action? Each { get; set; }

    protected internal override void FixedUpdate() => Each?.Invoke();
}
