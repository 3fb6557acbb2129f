/// <summary>
/// A theme's own sky: a dome of unlit colour bands that keeps itself centred on the camera that
/// draws and just inside its far plane, so it closes every view (the menu's, the chase view, the
/// replay cameras) behind everything that camera can draw and in front of its background colour.
/// </summary>
public sealed class SkyDome : Component
{
    /// <summary>The dome's radius as a share of the drawing camera's far plane.</summary>
    public const float FAR_SHARE = 0.97f;

    private const int AROUND = 16;

    /// <summary>Elevations of the colour bands, in degrees, from straight down to straight up.</summary>
    private static readonly float[] Bands = [-90f, -10f, 0f, 12f, 35f, 90f];

    /// <summary>The sky's colour overhead, at the horizon and below it.</summary>
    public sealed record Colours(Color Zenith, Color Horizon, Color Nadir);

    public static SceneObject Build(Colours colours)
    {
        var obj = new SceneObject("Sky dome");
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = Paint(colours);
        renderer.Material = new Material("Sky dome", Color.White) { Unlit = true, DoubleSided = true };
        obj.AddComponent<SkyDome>();
        return obj;
    }

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    /// <summary>The colour of the sky at an elevation in degrees.</summary>
    public static Color At(Colours c, float elevation) => elevation switch
    {
        >= 35f => c.Zenith,
        >= 0f => Color.Lerp(c.Horizon, c.Zenith, elevation / 35f),
        >= -10f => c.Horizon,
        _ => Color.Lerp(c.Horizon, c.Nadir, (-10f - elevation) / 80f),
    };

    private void Follow()
    {
        if (Camera.Main is Camera camera)
        {
            Transform.Position = camera.Transform.Position;
            Transform.LocalScale = Vector3.One * (camera.Far * FAR_SHARE);
        }
    }

    /// <summary>Rings at the band elevations, coloured per ring so the bands blend smoothly.</summary>
    private static Mesh Paint(Colours colours)
    {
        var b = new MeshBuilder();
        var rings = new int[Bands.Length];
        for (int r = 0; r < Bands.Length; r++)
        {
            float e = Bands[r] * MathF.PI / 180f;
            var color = At(colours, Bands[r]);
            rings[r] = b.VertexCount;
            for (int i = 0; i <= AROUND; i++)
            {
                float a = i * MathF.Tau / AROUND;
                var dir = new Vector3(MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(a));
                b.AddVertex(dir, -dir, color);
            }
        }
        for (int r = 0; r + 1 < Bands.Length; r++)
        {
            for (int i = 0; i < AROUND; i++)
            {
                int a0 = rings[r] + i, a1 = a0 + 1, b0 = rings[r + 1] + i, b1 = b0 + 1;
                b.AddTriangle(a0, b0, a1);
                b.AddTriangle(a1, b0, b1);
            }
        }
        return b.ToMesh("sky dome");
    }
}
