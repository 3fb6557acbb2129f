namespace GameTests.Rider;

/// <summary>A headless runtime at 1/30 s frames with a ground whose top is y = 0, and the rider rig built on it.</summary>
internal sealed class RigWorld : IDisposable
{
    private RiderRig? rig;

    public RigWorld(RiderHooks? hooks = null, bool buildRig = true)
    {
        // Drawn as the window would draw it, so that the batched meshes follow their parts.
        Runtime = new Runtime(new RuntimeOptions { RandomSeed = 7 }) { IsDrawn = true };
        Host = new HeadlessHost(Runtime, 1f / 30f);
        Ground = new SceneObject("Ground");
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 2000f);
        if (buildRig)
        {
            rig = RiderRig.Build(hooks ?? new RiderHooks(_ => { }, _ => { }));
        }
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public SceneObject Ground { get; }

    public RiderRig Rig => rig ?? throw new InvalidOperationException("No rig was built.");

    public float Time => (float)Runtime.Clock.Time;

    public void Frames(int n) => Host.Step(n);

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 30f));

    public void Dispose()
    {
        Runtime.Shutdown();
        Runtime.Dispose();
    }
}

/// <summary>Every contact the object's body makes, by the other object's name.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Names { get; } = [];

    protected override void OnCollisionEnter(Collision collision) => Names.Add(collision.SceneObject.Name);
}
