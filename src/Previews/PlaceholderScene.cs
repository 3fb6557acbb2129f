using System.Numerics;
using Engine;

namespace Previews;

/// <summary>
/// The stand-in world the widget and screen previews draw over: a straight road through a
/// meadow, a stone tower-statue at z = 50, a little creature on a bicycle rolling towards it, a
/// camera following from behind, sunlight and fog. Everything static is baked into as
/// few meshes as possible, the way the game will draw its levels.
/// </summary>
internal static class PlaceholderScene
{
    private static readonly Color Sky = new(0.52f, 0.74f, 0.96f);
    private static readonly Color Haze = new(0.78f, 0.86f, 0.95f);

    public static void Build()
    {
        RenderSettings.Ambient = new Color(0.4f, 0.44f, 0.55f);
        RenderSettings.FogColor = Haze;
        RenderSettings.FogStart = 35f;
        RenderSettings.FogEnd = 170f;
        RenderSettings.Fog = true;

        var sun = new SceneObject("Sun");
        // Low from the back left, so the sides facing the camera show light and shade.
        sun.Transform.EulerAngles = new Vector3(40f, 55f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.95f;

        var white = new Material("Vertex colours", Color.White);
        Renderer(new SceneObject("Environment"), Environment(), white);

        var statue = new SceneObject("Statue");
        statue.Transform.Position = GameScene.TARGET_POSITION;
        var statueRenderer = Renderer(statue, null, null);
        Statue().ApplyTo(statueRenderer);
        statueRenderer.BlobShadow = true;
        statueRenderer.BlobShadowRadius = 3.6f;

        var bike = BuildBike(white);

        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Near = 0.2f;
        camera.Far = 400f;
        camera.Background = Sky;
        var follow = cameraObject.AddComponent<FollowFromBehind>();
        follow.Target = bike.Transform;

        new SceneObject("Back quits").AddComponent<QuitOnBack>();
    }

    private static MeshRenderer Renderer(SceneObject obj, Mesh? mesh, Material? material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>Ground, road with its markings, trees and rocks: one mesh, one draw call.</summary>
    private static Mesh Environment()
    {
        var b = new MeshBuilder();
        // Near and covering things first, the meadow last: what the depth test hides is never shaded,
        // and pixels are what this scene spends most of its frame on.
        // The road's top is the shadows' ground (y = 0).
        b.Add(MeshBuilder.Box(new Vector3(6f, 0.1f, 260f), new Color(0.42f, 0.41f, 0.45f)), new Vector3(0, -0.05f, 100));
        // Kerbs along both sides, then the dashed middle line.
        b.Add(MeshBuilder.Box(new Vector3(0.35f, 0.16f, 260f), new Color(0.92f, 0.9f, 0.86f)), new Vector3(-3.1f, 0.02f, 100));
        b.Add(MeshBuilder.Box(new Vector3(0.35f, 0.16f, 260f), new Color(0.92f, 0.9f, 0.86f)), new Vector3(3.1f, 0.02f, 100));
        var dash = MeshBuilder.Plane(0.22f, 2f, new Color(0.98f, 0.92f, 0.55f));
        for (float z = -20; z < 230; z += 5f)
        {
            b.Add(dash, new Vector3(0, 0.012f, z));
        }

        // Fixed placement: the same view every run, whatever the game's seed. Few segments: every
        // triangle costs about 0.3 µs here, so the scenery keeps to a few thousand.
        var random = new Random(1234);
        var trunk = MeshBuilder.Cylinder(0.22f, 1.4f, 6, new Color(0.45f, 0.3f, 0.2f));
        var crownLow = MeshBuilder.Cone(1.5f, 2.4f, 7);
        var crownHigh = MeshBuilder.Cone(1.1f, 1.9f, 7);
        var bush = MeshBuilder.Sphere(1f, 8, 5);
        var rock = MeshBuilder.Sphere(1f, 6, 4, new Color(0.6f, 0.6f, 0.62f));
        for (float z = -15; z < 200; z += 7.5f)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x = side * (7f + (float)random.NextDouble() * 14f);
                float zz = z + (float)random.NextDouble() * 4f;
                float s = 0.8f + (float)random.NextDouble() * 0.7f;
                var green = Color.Lerp(new Color(0.18f, 0.45f, 0.2f), new Color(0.35f, 0.6f, 0.22f), (float)random.NextDouble());
                var at = new Vector3(x, 0, zz);
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);
                b.Add(trunk, MeshBuilder.Pose(at + new Vector3(0, 0.7f * s, 0), turn, new Vector3(s)));
                b.Add(crownLow, MeshBuilder.Pose(at + new Vector3(0, 2.3f * s, 0), turn, new Vector3(s)), green);
                b.Add(crownHigh, MeshBuilder.Pose(at + new Vector3(0, 3.4f * s, 0), turn, new Vector3(s)), green * 1.12f);
                if (random.NextDouble() < 0.5)
                {
                    var bushAt = new Vector3(side * (4.6f + (float)random.NextDouble() * 2f), 0.3f, zz + 2.5f);
                    b.Add(bush, MeshBuilder.Pose(bushAt, turn, new Vector3(0.9f, 0.6f, 0.8f) * s), green * 0.95f);
                }
                if (random.NextDouble() < 0.3)
                {
                    var rockAt = new Vector3(side * (5f + (float)random.NextDouble() * 10f), 0.1f, zz - 2f);
                    b.Add(rock, MeshBuilder.Pose(rockAt, turn, new Vector3(0.7f, 0.4f, 0.5f) * s));
                }
            }
        }
        // A little below the road, so the two never fight in depth.
        b.Add(MeshBuilder.Plane(new Vector2(500, 500), 1, 1, new Color(0.47f, 0.72f, 0.36f)), new Vector3(0, -0.03f, 100));
        return b.ToMesh("environment");
    }

    /// <summary>A stacked stone tower with a snowy cap: two materials, so two index ranges.</summary>
    private static BakedMesh Statue()
    {
        var stone = new Material("Stone", Color.White);
        var snowy = new Material("Snowy stone", Color.White) { WhitenProperty = Tuyul.SNOW };
        snowy.SetFloat(Tuyul.SNOW, 0.75f);
        var light = new Color(0.86f, 0.82f, 0.74f);
        var dark = new Color(0.68f, 0.63f, 0.58f);
        var moss = new Color(0.55f, 0.62f, 0.45f);

        var b = new MeshBuilder();
        b.StartSubMesh();
        b.Add(MeshBuilder.Box(new Vector3(4f, 0.8f, 4f), dark), new Vector3(0, 0.4f, 0));
        b.Add(MeshBuilder.Box(new Vector3(3.2f, 0.6f, 3.2f), light), new Vector3(0, 1.1f, 0));
        b.Add(MeshBuilder.Cylinder(1.05f, 3.2f, 16, light), new Vector3(0, 3f, 0));
        var ring = MeshBuilder.Torus(1.15f, 0.22f, 20, 6, moss);
        b.Add(ring, new Vector3(0, 2.2f, 0));
        b.Add(ring, new Vector3(0, 3.8f, 0));
        b.Add(MeshBuilder.Sphere(1.45f, 18, 11, dark), new Vector3(0, 5.6f, 0));
        b.Add(MeshBuilder.Box(new Vector3(3.6f, 0.35f, 0.6f), light), new Vector3(0, 5.6f, 0));
        b.Add(MeshBuilder.Capsule(0.75f, 2.2f, 14, 8, light), new Vector3(0, 7.6f, 0));
        b.StartSubMesh();
        b.Add(MeshBuilder.Cone(1.25f, 1.8f, 16, dark), new Vector3(0, 9.3f, 0));
        b.Add(MeshBuilder.Sphere(0.3f, 10, 6, light), new Vector3(0, 10.35f, 0));
        return new BakedMesh(b.ToMesh("statue"), [stone, snowy], b.SubMeshStarts);
    }

    /// <summary>The bike with its rider (one mesh) and two wheels that turn (one mesh each).</summary>
    private static SceneObject BuildBike(Material white)
    {
        var frame = new Color(0.86f, 0.2f, 0.22f);
        var metal = new Color(0.75f, 0.76f, 0.8f);
        var black = new Color(0.12f, 0.12f, 0.14f);
        var skin = new Color(0.63f, 0.72f, 0.62f);
        var shorts = new Color(0.95f, 0.75f, 0.2f);

        var b = new MeshBuilder();
        var tube = MeshBuilder.Cylinder(0.05f, 1f, 8);
        void Tube(Vector3 from, Vector3 to, Color c)
        {
            var d = to - from;
            var turn = Rotations.FromTo(Vector3.UnitY, Vector3.Normalize(d));
            b.Add(tube, MeshBuilder.Pose((from + to) * 0.5f, turn, new Vector3(1, d.Length(), 1)), c);
        }
        // Frame: rear axle (0, 0.35, -0.55), front axle (0, 0.35, 0.55), pedals at (0, 0.3, 0).
        var rear = new Vector3(0, 0.36f, -0.55f);
        var front = new Vector3(0, 0.36f, 0.55f);
        var crank = new Vector3(0, 0.32f, -0.02f);
        var seatTop = new Vector3(0, 0.85f, -0.22f);
        var head = new Vector3(0, 0.88f, 0.42f);
        Tube(rear, crank, frame);
        Tube(crank, seatTop, frame);
        Tube(seatTop, head, frame);
        Tube(crank, head, frame);
        Tube(rear, seatTop, frame);
        Tube(head, front, metal);
        Tube(head, head + new Vector3(0, 0.12f, -0.05f), metal);
        b.Add(MeshBuilder.Box(new Vector3(0.7f, 0.05f, 0.05f), black), head + new Vector3(0, 0.13f, -0.06f));
        b.Add(MeshBuilder.Box(new Vector3(0.16f, 0.06f, 0.3f), black), seatTop + new Vector3(0, 0.05f, -0.02f));
        b.Add(MeshBuilder.Cylinder(0.1f, 0.05f, 12, metal), crank, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Vector3.One);

        // The rider: a small bald creature with big ears, leaning to the handlebar.
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
        b.Add(MeshBuilder.Capsule(0.17f, 0.62f, 12, 8, shorts), MeshBuilder.Pose(new Vector3(0, 1.12f, -0.12f), lean, Vector3.One));
        b.Add(MeshBuilder.Sphere(0.24f, 16, 10, skin), new Vector3(0, 1.52f, 0.06f));
        var ear = MeshBuilder.Sphere(0.1f, 10, 6, skin);
        b.Add(ear, MeshBuilder.Pose(new Vector3(-0.25f, 1.56f, 0.04f), Quaternion.Identity, new Vector3(0.5f, 1.1f, 0.8f)));
        b.Add(ear, MeshBuilder.Pose(new Vector3(0.25f, 1.56f, 0.04f), Quaternion.Identity, new Vector3(0.5f, 1.1f, 0.8f)));
        var arm = MeshBuilder.Capsule(0.05f, 0.5f, 8, 6, skin);
        var armTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.05f);
        b.Add(arm, MeshBuilder.Pose(new Vector3(-0.2f, 1.15f, 0.25f), armTurn, Vector3.One));
        b.Add(arm, MeshBuilder.Pose(new Vector3(0.2f, 1.15f, 0.25f), armTurn, Vector3.One));
        var leg = MeshBuilder.Capsule(0.06f, 0.55f, 8, 6, skin);
        b.Add(leg, MeshBuilder.Pose(new Vector3(-0.12f, 0.62f, -0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f), Vector3.One));
        b.Add(leg, MeshBuilder.Pose(new Vector3(0.12f, 0.62f, -0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f), Vector3.One));

        var bike = new SceneObject("Bike");
        var body = Renderer(bike, b.ToMesh("bike and rider"), white);
        body.BlobShadow = true;
        body.BlobShadowRadius = 0.8f;
        var eyes = new Material("Eyes", new Color(0.3f, 0.05f, 0.05f)) { Emission = new Color(0.9f, 0.15f, 0.1f) };
        var eyeBall = MeshBuilder.Sphere(0.045f, 8, 6);
        var eyeObject = new SceneObject("Eyes");
        eyeObject.Transform.SetParent(bike.Transform, worldPositionStays: false);
        Renderer(eyeObject, new MeshBuilder().Add(eyeBall, new Vector3(-0.09f, 1.56f, 0.28f)).Add(eyeBall, new Vector3(0.09f, 1.56f, 0.28f)).ToMesh("eyes"), eyes);

        var wheelMesh = Wheel(black, metal);
        var roller = bike.AddComponent<RollForward>();
        foreach (var axle in (ReadOnlySpan<Vector3>)[rear, front])
        {
            var wheel = new SceneObject("Wheel");
            wheel.Transform.SetParent(bike.Transform, worldPositionStays: false);
            wheel.Transform.LocalPosition = axle;
            Renderer(wheel, wheelMesh, white);
            roller.Wheels.Add(wheel.Transform);
        }
        return bike;
    }

    /// <summary>A wheel turning about its local x axis: tyre, rim, hub and spokes.</summary>
    private static Mesh Wheel(Color tyre, Color metal)
    {
        var b = new MeshBuilder();
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        b.Add(MeshBuilder.Torus(0.31f, 0.045f, 28, 8, tyre), MeshBuilder.Pose(Vector3.Zero, upright));
        b.Add(MeshBuilder.Torus(0.27f, 0.015f, 24, 5, metal), MeshBuilder.Pose(Vector3.Zero, upright));
        b.Add(MeshBuilder.Cylinder(0.04f, 0.1f, 10, metal), MeshBuilder.Pose(Vector3.Zero, upright));
        var spoke = MeshBuilder.Box(new Vector3(0.012f, 0.54f, 0.012f), metal);
        for (int i = 0; i < 6; i++)
        {
            b.Add(spoke, MeshBuilder.Pose(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.PI / 6)));
        }
        return b.ToMesh("wheel");
    }
}

/// <summary>Rolls the bike slowly down the road, wheels turning, and starts over before the statue.</summary>
internal sealed class RollForward : Component
{
    public const float Speed = 2.2f;
    public const float WheelRadius = 0.355f;
    public const float From = 0f;
    public const float To = 36f;

    public List<Transform> Wheels { get; } = [];

    protected override void Update()
    {
        var p = Transform.Position;
        p.Z += Speed * Time.DeltaTime;
        if (p.Z > To)
        {
            p.Z = From;
        }
        Transform.Position = p;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Speed / WheelRadius * Time.DeltaTime);
        foreach (var wheel in Wheels)
        {
            wheel.LocalRotation = turn * wheel.LocalRotation;
        }
    }
}

/// <summary>Keeps the camera behind and above its target, looking ahead down the road.</summary>
internal sealed class FollowFromBehind : Component
{
    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; } = new(0.9f, 2.6f, -5.2f);

    public Vector3 LookAhead { get; set; } = new(0, 1.4f, 9f);

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Target == null)
        {
            return;
        }
        var t = Target.Position;
        Transform.Position = t + Offset;
        Transform.LookAt(t + LookAhead);
    }
}

/// <summary>Escape (the back key) leaves the placeholder.</summary>
internal sealed class QuitOnBack : Component
{
    protected override void Update()
    {
        if (Input.BackKeyDown)
        {
            Application.Quit();
        }
    }
}
