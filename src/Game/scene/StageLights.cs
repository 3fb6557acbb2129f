/// <summary>
/// Two stage lights on poles in front of the statue, left and right of the road, aimed at the
/// statue with visible beams, tinted for each theme. They stand clear of the road and of
/// the lines from every replay camera to the statue, and have no colliders, so flying chunks and
/// the rider pass through. Cost: one draw call for both fixtures and one per beam.
/// </summary>
public static class StageLights
{
    /// <summary>Where the poles stand (x mirrored), and how high the lamps hang.</summary>
    public static readonly Vector3 POLE = new(7.5f, 0f, 40f);

    public const float LAMP_HEIGHT = 9f;

    /// <summary>The point of the statue the lamps aim at.</summary>
    public static readonly Vector3 AIM = GameScene.TARGET_POSITION + new Vector3(0f, 3f, 0f);

    public const float SPOT_ANGLE = 22f;

    /// <summary>Reaches just past the statue, onto the plaza behind it.</summary>
    public const float RANGE = 15f;

    /// <summary>A theme's look: the light colour (its alpha scales the beam) and the beam's opacity at its tip.</summary>
    private readonly record struct Tint(Color Light, float Opacity);

    // Meadow, desert, snow, night: warm sun-gold, hot amber, icy blue, and a stronger violet-white at
    // night, where a beam reads best. Daylight beams stay faint: added onto a bright sky they wash it out.
    private static readonly Tint[] Tints =
    [
        new(new Color(1f, 0.86f, 0.55f), 0.1f),
        new(new Color(1f, 0.66f, 0.32f), 0.12f),
        new(new Color(0.62f, 0.86f, 1f), 0.08f),
        new(new Color(0.78f, 0.7f, 1f), 0.2f),
    ];

    private static readonly Color Steel = new(0.26f, 0.27f, 0.31f);
    private static readonly Color Housing = new(0.14f, 0.14f, 0.17f);
    private static readonly Color Lens = new(1f, 0.98f, 0.9f);

    /// <summary>The beam material: vertex colours added onto what is behind, seen from inside too, unlit, no depth write.</summary>
    public static readonly Material BeamMaterial = new("Volumetric beam", Color.White) { Unlit = true, Transparent = true, Additive = true, DoubleSided = true };

    private static readonly Lazy<Mesh> Fixtures = new(BuildFixtures, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The lights of one theme (0 meadow, 1 desert, 2 snow, 3 night), in world space.</summary>
    public static SceneObject Build(int theme)
    {
        var tint = Tints[Math.Clamp(theme, 0, Tints.Length - 1)];
        var root = new SceneObject("Stage lights");
        ModelKit.Renderer(ModelKit.Child(root, "Fixtures"), Fixtures.Value, SceneryPiece.LitMaterial);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var lamp = ModelKit.Child(root, side < 0 ? "Spot left" : "Spot right", Lamp(side));
            lamp.Transform.LookAt(AIM);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Spot;
            light.SpotAngle = SPOT_ANGLE;
            light.Range = RANGE;
            light.Color = tint.Light;
            ModelKit.Renderer(lamp, new Mesh("Volumetric Light Beam"), BeamMaterial);
            lamp.AddComponent<VolumetricSpotLight>().maximumOpacity = tint.Opacity;
        }
        return root;
    }

    /// <summary>The lamp's position on the pole on one side (−1 left, +1 right).</summary>
    public static Vector3 Lamp(float side) => new(side * POLE.X, LAMP_HEIGHT, POLE.Z);

    /// <summary>Both poles with their yokes and lamp housings, baked into one mesh.</summary>
    private static Mesh BuildFixtures()
    {
        var b = new MeshBuilder();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var foot = new Vector3(side * POLE.X, 0f, POLE.Z);
            var lamp = Lamp(side);
            ModelKit.Box(b, foot + new Vector3(0f, 0.15f, 0f), new Vector3(1.1f, 0.3f, 1.1f), Steel);
            ModelKit.Tube(b, foot, lamp - new Vector3(0f, 0.55f, 0f), 0.11f, Steel, 6);
            ModelKit.Box(b, lamp - new Vector3(0f, 0.5f, 0f), new Vector3(1.1f, 0.1f, 0.12f), Steel);
            var facing = Rotations.FromTo(Vector3.UnitZ, Vector3.Normalize(AIM - lamp));
            // The housing reaches back from the lamp's point; the lens is its front face.
            var back = lamp + Vector3.Transform(new Vector3(0f, 0f, -0.35f), facing);
            b.Add(MeshBuilder.Cylinder(0.42f, 0.7f, 10, Housing), MeshBuilder.Pose(back, facing * ModelKit.AboutX(90f)));
            b.Add(MeshBuilder.Cylinder(0.36f, 0.04f, 10, Lens), MeshBuilder.Pose(lamp, facing * ModelKit.AboutX(90f)));
            ModelKit.Tube(b, lamp - new Vector3(side * 0.5f, 0.5f, 0f), back + Vector3.Transform(new Vector3(-side * 0.45f, 0f, 0f), facing), 0.05f, Steel, 5);
            ModelKit.Tube(b, lamp - new Vector3(-side * 0.5f, 0.5f, 0f), back + Vector3.Transform(new Vector3(side * 0.45f, 0f, 0f), facing), 0.05f, Steel, 5);
        }
        return b.ToMesh("stage light fixtures");
    }
}
