/// <summary>
/// The scenery around the road in four themes: 0 meadow, 1 desert, 2 snow, 3 night. Three kinds of
/// piece, each one object with one renderer (one draw call, two at night for the glowing bits):
/// <list type="bullet">
/// <item>a segment: both sides of the road for z in [−SEGMENT_LENGTH, 0] from its origin; copies
/// at origin.z − k × SEGMENT_LENGTH join without a seam;</item>
/// <item>the fixed scenery around the statue, from z = 0 to the backdrop at z ≈ 150–260, with its
/// origin at the world origin and the statue's spot left clear; the one piece too big ever to be
/// out of view whole, so it is drawn cut into cells (<see cref="SceneryCells"/>), a renderer each;</item>
/// <item>the stay-back piece: the start gate and the hills behind the start, for z in
/// [−STAY_BACK_LENGTH, 0] from its origin, nothing above the road ahead of the gate. Its front
/// edge joins a segment's back edge.</item>
/// </list>
/// Meshes are built once per theme and shared by every copy: treat them as read-only.
/// </summary>
public static class SceneryKit
{
    /// <summary>Three of these make one run-up segment (see GameScene.SEGMENT_PIECES).</summary>
    public const int SEGMENT_LENGTH = 63;

    public const int THEME_COUNT = 4;

    public const int MEADOW = 0;
    public const int DESERT = 1;
    public const int SNOW = 2;
    public const int NIGHT = 3;

    /// <summary>Stages per theme before the next one comes round.</summary>
    public const int STAGES_PER_THEME = 15;

    /// <summary>Nothing stands within this distance of the road's centre line (the road is 6 wide).</summary>
    public const float ROAD_CLEARANCE = 4f;

    /// <summary>Nothing stands within this distance of the statue's spot, where it breaks apart.</summary>
    public const float STATUE_CLEARANCE = 12f;

    /// <summary>Where the fixed scenery's ground ends, behind the backdrop.</summary>
    public const float FIXED_END = 260f;

    /// <summary>How far the road stays clear in the fixed scenery; the backdrop's hills close the view behind it.</summary>
    public const float FIXED_ROAD_END = 150f;

    public const float STAY_BACK_LENGTH = 80f;

    /// <summary>Where the start gate stands in the stay-back piece, from its origin.</summary>
    public const float GATE_Z = -25f;

    /// <summary>The gate's banner is this high over the road, so the rider and the camera pass under it.</summary>
    public const float GATE_CLEARANCE = 6.5f;

    private static readonly SceneryTheme[] Themes = [new MeadowTheme(), new DesertTheme(), new SnowTheme(), new NightTheme()];

    private static readonly Lazy<SceneryMeshes>[] Segments = Pieces(MakeSegment);
    private static readonly Lazy<SceneryMeshes>[] Fixed = Pieces(MakeFixed);
    private static readonly Lazy<SceneryMeshes>[] StayBacks = Pieces(MakeStayBack);
    private static readonly Lazy<(BakedMesh Near, BakedMesh Far)[]>[] FixedCellMeshes = Themes
        .Select((t, i) => new Lazy<(BakedMesh Near, BakedMesh Far)[]>(() => SceneryCells.Cut(FixedMesh(i), 0f, FIXED_END + 40f, $"scenery fixed {t.Name} cell"), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    /// <summary>The theme of a stage: 1–14 meadow, 15–29 desert, 30–44 snow, 45–59 night, then round again.</summary>
    public static int ThemeOfStage(int stage) => Math.Max(0, stage) / STAGES_PER_THEME % THEME_COUNT;

    public static string ThemeName(int theme) => Themes[Check(theme)].Name;

    /// <summary>The light the theme is coloured for.</summary>
    public static SceneryMood Mood(int theme) => Themes[Check(theme)].Mood;

    /// <summary>The colours of the theme's own sky dome, or null for a theme under the stage's sky.</summary>
    public static SkyDome.Colours? DomeOf(int theme) => Themes[Check(theme)].Dome;

    /// <summary>The theme itself, for what dresses the track in its colours.</summary>
    internal static SceneryTheme Theme(int theme) => Themes[Check(theme)];

    /// <summary>Draw calls of one piece of the theme: its lit facets, and its glowing ones at night.</summary>
    public static int DrawCallsPerPiece(int theme) => Check(theme) == NIGHT ? 2 : 1;

    public static SceneObject BuildSegment(int theme) => Instantiate($"Scenery segment ({ThemeName(theme)})", SegmentMesh(theme));

    public static SceneObject BuildFixed(int theme)
    {
        var meshes = FixedMesh(theme);
        var obj = new SceneObject($"Scenery fixed ({ThemeName(theme)})");
        var cells = FixedCells(theme);
        var shown = new (MeshRenderer, BakedMesh, BakedMesh)[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = new SceneObject($"Cell {i}");
            cell.Transform.SetParent(obj.Transform, worldPositionStays: false);
            var renderer = cell.AddComponent<MeshRenderer>();
            cells[i].Near.ApplyTo(renderer);
            shown[i] = (renderer, cells[i].Near, cells[i].Far);
        }
        var detail = obj.AddComponent<SceneryDetail>();
        detail.Meshes = meshes;
        detail.Cells = shown;
        if (DomeOf(theme) is SkyDome.Colours dome)
        {
            SkyDome.Build(dome).Transform.SetParent(obj.Transform, worldPositionStays: false);
        }
        return obj;
    }

    public static SceneObject BuildStayBack(int theme) => Instantiate($"Scenery stay-back ({ThemeName(theme)})", StayBackMesh(theme));

    public static SceneryMeshes SegmentMesh(int theme) => Segments[Check(theme)].Value;

    public static SceneryMeshes FixedMesh(int theme) => Fixed[Check(theme)].Value;

    /// <summary>The fixed scenery cut into the cells it is drawn in: both versions of each.</summary>
    public static (BakedMesh Near, BakedMesh Far)[] FixedCells(int theme) => FixedCellMeshes[Check(theme)].Value;

    public static SceneryMeshes StayBackMesh(int theme) => StayBacks[Check(theme)].Value;

    private static SceneObject Instantiate(string name, SceneryMeshes meshes)
    {
        var obj = new SceneObject(name);
        meshes.Near.ApplyTo(obj.AddComponent<MeshRenderer>());
        obj.AddComponent<SceneryDetail>().Meshes = meshes;
        return obj;
    }

    private static SceneryMeshes MakeSegment(SceneryTheme theme)
    {
        var p = new SceneryPiece(theme.Seed) { Height = theme.Height };
        const float length = SEGMENT_LENGTH;
        var placer = new Placer((at, r) => MathF.Abs(at.X) - r >= ROAD_CLEARANCE + 0.2f && at.Y - r >= -length && at.Y + r <= 0f, length);
        theme.SegmentLandmarks(p, placer);
        theme.Populate(p, placer, -length, 0f);
        // The ground last: what props cover of it then fails the depth test before it is shaded.
        Ground(p, -length, 0f, 5f, theme);
        return p.Finish($"scenery segment {theme.Name}");
    }

    private static SceneryMeshes MakeFixed(SceneryTheme theme)
    {
        var p = new SceneryPiece(theme.Seed + 1) { Height = (x, z) => FixedHeight(theme, x, z) };
        var statue = new Vector2(GameScene.TARGET_POSITION.X, GameScene.TARGET_POSITION.Z);
        var placer = new Placer((at, r) =>
            at.Y - r >= 0f && at.Y + r <= FIXED_END
            && (MathF.Abs(at.X) - r >= ROAD_CLEARANCE + 0.2f || at.Y - r > FIXED_ROAD_END)
            && Vector2.Distance(at, statue) - r >= STATUE_CLEARANCE + 0.5f);
        theme.FixedLandmarks(p, placer);
        theme.Populate(p, placer, 0f, FIXED_ROAD_END, 0.7f);
        // Finer rows where the camera comes close, coarse ones under the backdrop.
        Ground(p, 0f, FIXED_ROAD_END, 6f, theme, underRoad: true);
        Ground(p, FIXED_ROAD_END, FIXED_END, 11f, theme, wide: true, underRoad: true);
        return p.Finish($"scenery fixed {theme.Name}");
    }

    private static SceneryMeshes MakeStayBack(SceneryTheme theme)
    {
        var p = new SceneryPiece(theme.Seed + 2) { Height = (x, z) => StayBackHeight(theme, x, z) };
        var placer = new Placer((at, r) =>
            MathF.Abs(at.X) - r >= ROAD_CLEARANCE + 0.2f && at.Y - r >= -STAY_BACK_LENGTH && at.Y + r <= 0f);
        theme.StayBackLandmarks(p, placer);
        theme.Populate(p, placer, -STAY_BACK_LENGTH, 0f, 0.6f);
        Ground(p, -STAY_BACK_LENGTH, 0f, 5f, theme);
        return p.Finish($"scenery stay-back {theme.Name}");
    }

    /// <summary>The ground twice: rows <paramref name="cell"/> apart for the near version, twice as far apart for the far one.</summary>
    private static void Ground(SceneryPiece p, float zFrom, float zTo, float cell, SceneryTheme theme, bool wide = false, bool underRoad = false)
    {
        p.Version = PieceVersion.Near;
        SceneryGround.Build(p, zFrom, zTo, cell, p.Height, theme.GroundColor, wide, underRoad);
        p.Version = PieceVersion.Far;
        SceneryGround.Build(p, zFrom, zTo, cell * 2f, p.Height, theme.GroundColor, wide, underRoad);
        p.Version = PieceVersion.Both;
    }

    /// <summary>
    /// The segment's ground, flattened around the statue (it breaks onto level ground) and rising
    /// into a ring of hills behind it, so the view past the statue ends on land, not on the void.
    /// </summary>
    internal static float FixedHeight(SceneryTheme theme, float x, float z)
    {
        float toStatue = Vector2.Distance(new Vector2(x, z), new Vector2(GameScene.TARGET_POSITION.X, GameScene.TARGET_POSITION.Z));
        float flat = SceneryGround.Smooth(STATUE_CLEARANCE + 2f, STATUE_CLEARANCE + 14f, toStatue);
        float rise = SceneryGround.Smooth(FIXED_ROAD_END, FIXED_END - 10f, z);
        return SceneryGround.LEVEL + (theme.Height(x, z) - SceneryGround.LEVEL) * flat + rise * rise * 26f;
    }

    /// <summary>The segment's ground, its valley closing behind the start into hills beside the road.</summary>
    internal static float StayBackHeight(SceneryTheme theme, float x, float z)
    {
        float back = SceneryGround.Smooth(-45f, -STAY_BACK_LENGTH, z);
        float beside = SceneryGround.Smooth(ROAD_CLEARANCE + 3f, 20f, MathF.Abs(x));
        return theme.Height(x, z) + back * beside * 14f;
    }


    private static Lazy<SceneryMeshes>[] Pieces(Func<SceneryTheme, SceneryMeshes> make) =>
        Themes.Select(t => new Lazy<SceneryMeshes>(() => make(t), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    private static int Check(int theme) =>
        theme is >= 0 and < THEME_COUNT ? theme : throw new ArgumentOutOfRangeException(nameof(theme), theme, "Scenery themes are numbered 0 to 3.");
}
