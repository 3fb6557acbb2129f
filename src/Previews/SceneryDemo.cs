using System.Numerics;
using Engine;

namespace Previews;

/// <summary>
/// A stage's scenery on its own, to look at and to measure: four segments, the fixed scenery, the
/// stay-back piece, a grey road, a statue and the theme's light, seen from one of a few cameras.
/// The bike starts as far back as four segments and the stay-back's front 50 units need.
/// </summary>
internal static class SceneryDemo
{
    public const int SEGMENTS = 4;

    /// <summary>The bike's start: the stay-back piece sits 50 units ahead of it, behind the last segment.</summary>
    public const float BIKE_START = -(SEGMENTS * SceneryKit.SEGMENT_LENGTH + 50f);

    public static float StayBackOrigin => BIKE_START + 50f;

    public static readonly string[] Views = ["chase", "road", "statue", "behind", "high"];

    public static readonly string[] Themes = [.. Enumerable.Range(0, SceneryKit.THEME_COUNT).Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>Builds the scene; returns the triangles of the scenery versions this view draws.</summary>
    public static int Build(int theme, string view = "chase")
    {
        if (Array.IndexOf(Views, view) < 0)
        {
            throw new ArgumentException($"Unknown view '{view}'; the views are {string.Join(", ", Views)}.", nameof(view));
        }
        var mood = SceneryKit.Mood(theme);
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Near = 0.2f;
        camera.Far = 600f;
        mood.Apply(camera, sun);

        var pieces = new List<SceneObject>();
        for (int k = 0; k < SEGMENTS; k++)
        {
            var segment = SceneryKit.BuildSegment(theme);
            segment.Transform.Position = new Vector3(0, 0, -k * SceneryKit.SEGMENT_LENGTH);
            pieces.Add(segment);
        }
        var fixedScenery = SceneryKit.BuildFixed(theme);
        StageLights.Build(theme).Transform.SetParent(fixedScenery.Transform, worldPositionStays: false);
        pieces.Add(fixedScenery);
        var stayBack = SceneryKit.BuildStayBack(theme);
        stayBack.Transform.Position = new Vector3(0, 0, StayBackOrigin);
        pieces.Add(stayBack);

        var road = new SceneObject("Road").AddComponent<MeshRenderer>();
        road.Mesh = Road(StayBackOrigin - SceneryKit.STAY_BACK_LENGTH, SceneryKit.FIXED_ROAD_END);
        road.Material = SceneryPiece.LitMaterial;

        var statue = new SceneObject("Statue");
        statue.Transform.Position = GameScene.TARGET_POSITION;
        var statueRenderer = statue.AddComponent<MeshRenderer>();
        statueRenderer.Mesh = StatueModels.Get(3).IntactMesh;
        statueRenderer.Material = SceneryPiece.LitMaterial;
        statueRenderer.BlobShadow = true;

        var (position, target) = view switch
        {
            "road" => (new Vector3(0, 3.6f, -60f), new Vector3(0, 1.7f, -40f)),
            "statue" => (new Vector3(0, 3.6f, 28f), new Vector3(0, 1.7f, 48f)),
            "behind" => (new Vector3(0, 5f, StayBackOrigin - SceneryKit.STAY_BACK_LENGTH - 6f), new Vector3(0, 3f, StayBackOrigin - 60f)),
            "high" => (new Vector3(40f, 50f, StayBackOrigin - 30f), new Vector3(0, 0, StayBackOrigin + 40f)),
            _ => (new Vector3(0, 3.6f, BIKE_START - 7.5f), new Vector3(0, 1.7f, BIKE_START + 12.5f)),
        };
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);

        // What this view draws: each piece's near or far version, as its detail switch will pick it.
        int triangles = 0;
        foreach (var piece in pieces)
        {
            var detail = piece.GetComponent<SceneryDetail>()!;
            var m = detail.Meshes!;
            bool near = detail.DistanceTo(position) <= SceneryDetail.SWITCH_DISTANCE;
            triangles += (near ? m.Near : m.Far).Mesh.IndexCount / 3;
            Log.Info($"  {piece.Name}: near {m.Near.Mesh.IndexCount / 3} triangles, far {m.Far.Mesh.IndexCount / 3}; this view: {(near ? "near" : "far")}");
        }
        Log.Info($"Scenery demo: theme {theme} ({SceneryKit.ThemeName(theme)}), view {view}, {pieces.Count} pieces, {triangles} scenery triangles in use");
        return triangles;
    }

    /// <summary>Grey asphalt with white kerbs and a dashed yellow middle line, from z0 to z1: one mesh.</summary>
    private static Mesh Road(float z0, float z1)
    {
        var b = new MeshBuilder();
        float length = z1 - z0, mid = (z0 + z1) / 2;
        b.Add(MeshBuilder.Box(new Vector3(6f, 0.1f, length), new Color(0.42f, 0.41f, 0.45f)), new Vector3(0, -0.05f, mid));
        b.Add(MeshBuilder.Box(new Vector3(0.35f, 0.16f, length), new Color(0.92f, 0.9f, 0.86f)), new Vector3(-3.1f, 0.02f, mid));
        b.Add(MeshBuilder.Box(new Vector3(0.35f, 0.16f, length), new Color(0.92f, 0.9f, 0.86f)), new Vector3(3.1f, 0.02f, mid));
        var dash = MeshBuilder.Plane(0.22f, 2f, new Color(0.98f, 0.92f, 0.55f));
        for (float z = z0 + 2f; z < z1; z += 5f)
        {
            b.Add(dash, new Vector3(0, 0.012f, z));
        }
        return b.ToMesh("road");
    }
}
