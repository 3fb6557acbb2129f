/// <summary>The straight track: the ground the game stretches, the road along z and its trackside.</summary>
public sealed record Track
{
    public required SceneObject root { get; init; }

    /// <summary>The ground plane; the game sets its local scale to (10, 1, distance + 20).</summary>
    public required SceneObject ground { get; init; }
    public required BoxCollider groundCollider { get; init; }
    public required SceneObject road { get; init; }
    public required SceneObject trackside { get; init; }

    /// <summary>Puts the ground and the trackside in a scenery theme's colours.</summary>
    public required TrackDressing dressing { get; init; }
}

/// <summary>
/// Builds the track. The ground is the one piece the game resizes, and only by scale, so its mesh is
/// made at a unit size chosen for that scale: across, ±6 (±60 once scaled by 10); along z, from
/// −2.5 to +2.6 with the pivot at z = 0, so a scale of distance + 20 covers from −2.5 × distance − 50
/// (behind any start, which lies at most 2.5 × distance + 10 back) to at least +65 (past the statue
/// at z = 50) for every distance from 5 to 150. The road and the trackside are fixed: long enough
/// for the longest run (from z = −400 to +130). The road comes in chunks of <see cref="CHUNK_LENGTH"/>
/// along z, so that what lies behind the camera is left out whole instead of being transformed and
/// clipped vertex by vertex (at the start of a short run that is most of the track); so does the
/// trackside. The ground and the trackside come in the four scenery themes (<see cref="SceneryKit"/>):
/// one ground mesh and one set of trackside chunks per theme, built once and shared, swapped on the
/// same renderers.
/// </summary>
public static class TrackBuilder
{
    public const float GROUND_HALF_WIDTH = 6f;
    public const float GROUND_MIN_Z = -2.5f;
    public const float GROUND_MAX_Z = 2.6f;
    public const float GROUND_WIDTH_SCALE = 10f;

    /// <summary>
    /// The ground's surface: under the scenery's own ground (never lower than −0.04), so that
    /// ground shows wherever a scenery piece lies and this one fills in only where none does.
    /// </summary>
    public const float GROUND_Y = -0.1f;

    public const float ROAD_HALF_WIDTH = 2f;
    public const float TRACK_FROM_Z = -400f;
    public const float TRACK_TO_Z = 130f;

    /// <summary>Length along z of one chunk of the road and of the trackside.</summary>
    public const float CHUNK_LENGTH = 60f;

    public static int ChunkCount => (int)MathF.Ceiling((TRACK_TO_Z - TRACK_FROM_Z) / CHUNK_LENGTH);

    /// <summary>
    /// The side of the road where the menu camera stands (x ≈ +6.7 beside the bike, looking
    /// across the road): the trackside there keeps to knee-high things, or whatever stood between
    /// the camera and the road would fill the view behind the menu's buttons.
    /// </summary>
    public const float MENU_SIDE = 1f;

    /// <summary>The menu camera's place beside the bike, as the camera rig sets it: across the road (x) and ahead of the bike (z).</summary>
    public static readonly Vector2 MenuCamera = new(6.74f, 4.85f);

    /// <summary>How far back the bike's start moves with each Distance level (2.5 × the 5 Distance a level adds).</summary>
    public const float START_STEP = 12.5f;

    /// <summary>Half the bike's length with a margin: what the menu view must keep clear around it.</summary>
    public const float BIKE_HALF_LENGTH = 1.3f;

    /// <summary>
    /// Pennant posts stand this far from the centre line, half a start step apart along the road,
    /// placed so that at every Distance level the menu's line of sight to the bike passes midway
    /// between two posts on either side.
    /// </summary>
    public const float POST_X = ROAD_HALF_WIDTH + 0.8f;
    public const float POST_SPACING = START_STEP / 2f;

    /// <summary>Where the trackside's shrubs may stand, from the centre line: between the posts and the scenery's first props.</summary>
    public const float SHRUB_X_MIN = 3.5f;
    public const float SHRUB_X_MAX = 4.2f;

    /// <summary>Posts keep off the statue's plaza, shrubs off the ground where it breaks apart.</summary>
    public const float PLAZA_CLEARANCE = 7f;

    private static readonly Color Asphalt = new(0.38f, 0.38f, 0.43f);
    private static readonly Color Line = new(0.96f, 0.95f, 0.9f);
    private static readonly Color Dash = new(1f, 0.86f, 0.3f);
    private static readonly Color KerbRed = new(0.9f, 0.25f, 0.22f);

    /// <summary>Strip edges of the ground across the road (in scene units, before the ground's scale): under the road and the verge, then wider.</summary>
    private static readonly float[] GroundStrips = [0f, ROAD_HALF_WIDTH + 0.3f, SceneryGround.VERGE, 7f, 12f, 20f, 30f, 44f, GROUND_HALF_WIDTH * GROUND_WIDTH_SCALE];

    private static readonly Lazy<Mesh>[] Grounds = PerTheme(GroundMeshOf);
    private static readonly Lazy<BakedMesh[]>[] Tracksides = PerTheme(TracksideMeshesOf);

    /// <summary>The ground's scale for a run of <paramref name="distance"/> (what the game sets).</summary>
    public static Vector3 GroundScale(float distance) => new(GROUND_WIDTH_SCALE, 1f, distance + 20f);

    public static Track Build(float distance = 30f)
    {
        var root = new SceneObject("Track");
        var ground = ModelKit.Child(root, "Ground");
        var groundRenderer = ModelKit.Renderer(ground, GroundMesh(SceneryKit.MEADOW), SceneryPiece.LitMaterial);
        // The collider's top is the road's surface (y = 0), where the bike rides and shadows lie.
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2f * GROUND_HALF_WIDTH, 1f, GROUND_MAX_Z - GROUND_MIN_Z);
        collider.Center = new Vector3(0f, -0.5f, (GROUND_MAX_Z + GROUND_MIN_Z) * 0.5f);
        ground.Transform.LocalScale = GroundScale(distance);

        var road = ModelKit.Child(root, "Road");
        AddChunks(road, RoadMeshes(), ModelKit.VertexColours("Road"));
        var trackside = ModelKit.Child(root, "Trackside");
        var meadow = TracksideMeshes(SceneryKit.MEADOW);
        var tracksideRenderers = new MeshRenderer[meadow.Length];
        for (int i = 0; i < meadow.Length; i++)
        {
            tracksideRenderers[i] = ModelKit.Child(trackside, $"Trackside {i}").AddComponent<MeshRenderer>();
            meadow[i].ApplyTo(tracksideRenderers[i]);
        }
        var dressing = root.AddComponent<TrackDressing>();
        dressing.ground = groundRenderer;
        dressing.trackside = tracksideRenderers;
        return new Track { root = root, ground = ground, groundCollider = collider, road = road, trackside = trackside, dressing = dressing };
    }

    /// <summary>Scales the ground for a run (its collider follows the new scale at the next step).</summary>
    public static void FitGround(Track track, float distance) => track.ground.Transform.LocalScale = GroundScale(distance);

    /// <summary>The ground in <paramref name="theme"/>'s colours; one mesh per theme, shared.</summary>
    public static Mesh GroundMesh(int theme) => Grounds[theme].Value;

    /// <summary>The trackside in <paramref name="theme"/>'s look, one mesh per chunk along z (as the road's); shared.</summary>
    public static BakedMesh[] TracksideMeshes(int theme) => Tracksides[theme].Value;

    /// <summary>
    /// Strips along z in the colours the theme's ground has beside the road: its verge under the
    /// road and up to the verge's edge, its ground further out. Nothing changes along z, so the
    /// game may stretch it as far as it likes; one quad a strip and side is all it takes.
    /// </summary>
    private static Mesh GroundMeshOf(int theme)
    {
        var look = SceneryKit.Theme(theme);
        var b = new MeshBuilder();
        float z0 = GROUND_MIN_Z, z1 = GROUND_MAX_Z;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (int i = 0; i + 1 < GroundStrips.Length; i++)
            {
                float inner = GroundStrips[i], outer = GroundStrips[i + 1];
                // Sampled between the night's lamp pools: the colour of open ground.
                var at = new Vector3(side * (inner + outer) * 0.5f, SceneryGround.LEVEL, -30f);
                var c = look.GroundColor(at, Vector3.UnitY).WithAlpha(1f);
                float xa = side * inner / GROUND_WIDTH_SCALE, xb = side * outer / GROUND_WIDTH_SCALE;
                int a = b.AddVertex(new Vector3(xa, GROUND_Y, z0), Vector3.UnitY, c);
                int d = b.AddVertex(new Vector3(xb, GROUND_Y, z0), Vector3.UnitY, c);
                int e = b.AddVertex(new Vector3(xb, GROUND_Y, z1), Vector3.UnitY, c);
                int f = b.AddVertex(new Vector3(xa, GROUND_Y, z1), Vector3.UnitY, c);
                // Counter-clockwise seen from above (+y); the left side runs the other way across.
                if (side > 0)
                {
                    b.AddTriangle(a, f, e);
                    b.AddTriangle(a, e, d);
                }
                else
                {
                    b.AddTriangle(a, e, f);
                    b.AddTriangle(a, d, e);
                }
            }
        }
        return b.ToMesh($"ground {SceneryKit.ThemeName(theme)}");
    }

    /// <summary>
    /// Asphalt, white edge lines, a dashed middle line, red-and-white kerbs and the round plaza the
    /// statue stands on, one mesh per chunk from the start of the track: each piece goes into the
    /// chunk its position falls in, so the chunks together hold the same pieces as one mesh would.
    /// </summary>
    public static Mesh[] RoadMeshes()
    {
        var chunks = Builders();
        for (int i = 0; i < chunks.Length; i++)
        {
            // The asphalt and the edge lines run the chunk's length; chunks meet end to end.
            float from = TRACK_FROM_Z + i * CHUNK_LENGTH, to = MathF.Min(TRACK_TO_Z, from + CHUNK_LENGTH);
            float length = to - from, middle = (from + to) * 0.5f;
            ModelKit.Box(chunks[i], new Vector3(0f, -0.04f, middle), new Vector3(2f * ROAD_HALF_WIDTH, 0.08f, length), Asphalt);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                ModelKit.Box(chunks[i], new Vector3(side * (ROAD_HALF_WIDTH - 0.22f), 0.002f, middle), new Vector3(0.14f, 0.01f, length), Line);
            }
        }
        var dash = MeshBuilder.Plane(0.12f, 1.6f, Dash);
        var kerb = MeshBuilder.Box(new Vector3(0.3f, 0.08f, 1f));
        for (float z = TRACK_FROM_Z; z < TRACK_TO_Z; z += 4f)
        {
            At(chunks, z + 1f).Add(dash, new Vector3(0f, 0.004f, z + 1f));
        }
        // The kerb stones touch end to end and sink into the ground, so only the first and the last
        // need their ends and none its underside: the box's two sides and top, 6 triangles of its 12.
        const int sidesAndTop = 18;
        int n = 0;
        for (float z = TRACK_FROM_Z + 0.5f; z < TRACK_TO_Z; z += 1f, n++)
        {
            bool end = z - 1f < TRACK_FROM_Z || z + 1f >= TRACK_TO_Z;
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var at = Matrix4x4.CreateTranslation(side * (ROAD_HALF_WIDTH + 0.15f), 0f, z);
                At(chunks, z).AddRange(kerb, 0, end ? kerb.IndexCount : sidesAndTop, at, n % 2 == 0 ? KerbRed : Line);
            }
        }
        // The plaza under the statue, and a chequered line before it.
        var b = At(chunks, GameScene.TARGET_POSITION.Z);
        b.Add(MeshBuilder.Cylinder(5.5f, 0.06f, 32, new Color(0.78f, 0.74f, 0.68f)), GameScene.TARGET_POSITION + new Vector3(0f, -0.025f, 0f));
        b.Add(MeshBuilder.Torus(5.5f, 0.12f, 32, 4, new Color(0.62f, 0.58f, 0.54f)), GameScene.TARGET_POSITION + new Vector3(0f, 0.0f, 0f));
        var square = MeshBuilder.Plane(0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            for (int row = 0; row < 2; row++)
            {
                var c = (i + row) % 2 == 0 ? Line : new Color(0.15f, 0.15f, 0.18f);
                At(chunks, 43.5f + row * 0.5f).Add(square, new Vector3(-ROAD_HALF_WIDTH + 0.25f + i * 0.5f, 0.006f, 43.5f + row * 0.5f), c);
            }
        }
        return Finish(chunks, "road");
    }

    /// <summary>
    /// Pennant posts along both kerbs (lanterns at night), a distance board every 25 units on the
    /// left, shrubs on the far side of the road from the menu camera and low things on its side,
    /// all in the theme's look: one mesh per chunk, lit (and a glowing part when the theme hangs
    /// lanterns). Each thing goes whole into the chunk its foot stands in, and the chunks draw from
    /// one random source, so together they are what one mesh would be. The spots are the same in
    /// every theme, so a change of theme keeps the road's rhythm.
    /// </summary>
    private static BakedMesh[] TracksideMeshesOf(int theme)
    {
        var look = SceneryKit.Theme(theme).Trackside;
        var random = new Random(5150 + theme);
        var pieces = Enumerable.Range(0, ChunkCount).Select(_ => new SceneryPiece(random)).ToArray();
        SceneryPiece P(float z) => pieces[ChunkOf(z)];
        var spots = new Random(2024);
        float R() => (float)spots.NextDouble();
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            bool menuSide = side == MENU_SIDE;
            int n = 0;
            for (float z = FirstPost(side); z < TRACK_TO_Z; z += POST_SPACING, n++)
            {
                if (Clear(POST_X, z, PLAZA_CLEARANCE))
                {
                    Post(P(z), look, new Vector3(side * POST_X, 0f, z), side, n + (menuSide ? 1 : 0));
                }
                // A distance board every fourth post on the far side.
                const float boardX = ROAD_HALF_WIDTH + 1.4f;
                if (!menuSide && n % 4 == 0 && Clear(boardX, z, PLAZA_CLEARANCE))
                {
                    var at = new Vector3(side * boardX, 0f, z);
                    var p = P(z);
                    Shapes.Frustum(p.Lit, at - new Vector3(0f, 0.05f, 0f), 0.05f, 0.05f, 1.0f, 4, look.Post, MathF.PI / 4, top: false);
                    Shapes.Box(p.Lit, at + new Vector3(0f, 0.95f, 0f), new Vector3(0.9f, 0.5f, 0.06f), 0f, look.Boards[n / 4 % look.Boards.Length], bottom: true);
                }
                // Two spots a post on the far side, where the menu view takes some; one on the menu's side.
                for (int k = 0; k < (menuSide ? 1 : 2); k++)
                {
                    float chance = R(), across = R(), along = R(), size = R();
                    if (chance >= 0.7f)
                    {
                        continue;
                    }
                    float x = menuSide ? 3.0f + 1.3f * across : SHRUB_X_MIN + (SHRUB_X_MAX - SHRUB_X_MIN) * across;
                    float dz = menuSide ? 1.2f + 3.8f * along : 0.6f + k * POST_SPACING / 2f + 2.2f * along;
                    var spot = new Vector3(side * x, 0f, z + dz);
                    float s = 0.55f + 0.3f * size;
                    // Low things on the menu's side pass under its line of sight; shrubs behind the bike would not.
                    if (!Clear(x, spot.Z, SceneryKit.STATUE_CLEARANCE) || (!menuSide && InMenuView(spot.X, spot.Z, 0.9f * s)))
                    {
                        continue;
                    }
                    (menuSide ? look.Low : look.Shrub)(P(spot.Z), spot, s);
                }
            }
        }
        return pieces.Select((p, i) => p.Finish($"trackside {SceneryKit.ThemeName(theme)} {i}").Near).ToArray();
    }

    /// <summary>A post by the kerb with a pennant pointing over the road, or a lantern on top.</summary>
    private static void Post(SceneryPiece p, TracksideLook look, Vector3 at, float side, int index)
    {
        const float height = 1.2f;
        Shapes.Frustum(p.Lit, at - new Vector3(0f, 0.05f, 0f), 0.05f, 0.045f, height + 0.05f, 4, look.Post, MathF.PI / 4);
        if (look.Lantern is Color light)
        {
            Shapes.Box(p.Glow, at + new Vector3(0f, height - 0.02f, 0f), new Vector3(0.17f, 0.22f, 0.17f), MathF.PI / 4, light);
            Shapes.Frustum(p.Lit, at + new Vector3(0f, height + 0.2f, 0f), 0.16f, 0f, 0.12f, 4, look.Post, 0f);
            return;
        }
        if (look.Pennants.Length == 0)
        {
            return;
        }
        // A flat triangle across the road's direction, seen from both sides.
        var c = look.Pennants[index % look.Pennants.Length];
        Vector3 top = at + new Vector3(0f, height, 0f), low = at + new Vector3(0f, height - 0.34f, 0f);
        var tip = at + new Vector3(-side * 0.5f, height - 0.17f, 0f);
        p.Lit.Tri(top, tip, low, c);
        p.Lit.Tri(top, low, tip, c * 0.85f);
    }

    /// <summary>
    /// The first post on a side: where the menu's line of sight to the bike crosses that side's
    /// row of posts (it runs from the camera's place to the bike's, which lies a whole number of
    /// start steps back) falls a quarter step from a post, so every view has posts only at its edges.
    /// </summary>
    public static float FirstPost(float side)
    {
        float crossing = MenuCamera.Y * side * POST_X / MenuCamera.X;
        float first = crossing + START_STEP / 4f;
        return first + MathF.Ceiling((TRACK_FROM_Z - first) / POST_SPACING) * POST_SPACING;
    }

    /// <summary>
    /// Whether something of radius <paramref name="radius"/> at (x, z) would stand in the menu
    /// view in front of or behind the bike at some Distance level: near the line from the
    /// camera's place to the bike's, widened with the distance from the camera as the bike's
    /// outline is.
    /// </summary>
    public static bool InMenuView(float x, float z, float radius)
    {
        // The bike's z for which the line of sight passes over this spot.
        float bike = z - MenuCamera.Y * x / MenuCamera.X;
        float m = bike - MathF.Floor(bike / START_STEP) * START_STEP;
        float off = MathF.Min(m, START_STEP - m);
        return off < BIKE_HALF_LENGTH * (MenuCamera.X - x) / MenuCamera.X + radius;
    }

    /// <summary>Whether a spot |x| from the centre line at z is at least <paramref name="clearance"/> from the statue.</summary>
    private static bool Clear(float x, float z, float clearance) =>
        Vector2.Distance(new Vector2(x, z), new Vector2(GameScene.TARGET_POSITION.X, GameScene.TARGET_POSITION.Z)) >= clearance;

    private static Lazy<T>[] PerTheme<T>(Func<int, T> make) =>
        Enumerable.Range(0, SceneryKit.THEME_COUNT).Select(t => new Lazy<T>(() => make(t), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    private static MeshBuilder[] Builders() => Enumerable.Range(0, ChunkCount).Select(_ => new MeshBuilder()).ToArray();

    /// <summary>The builder of the chunk that a position along z falls in.</summary>
    private static MeshBuilder At(MeshBuilder[] chunks, float z) => chunks[ChunkOf(z)];

    /// <summary>The chunk that a position along z falls in (the ends fall into the first and last).</summary>
    private static int ChunkOf(float z) => Math.Clamp((int)MathF.Floor((z - TRACK_FROM_Z) / CHUNK_LENGTH), 0, ChunkCount - 1);

    private static Mesh[] Finish(MeshBuilder[] chunks, string name) =>
        chunks.Select((b, i) => b.ToMesh($"{name} {i}")).ToArray();

    /// <summary>One child per chunk, all drawn with the one material.</summary>
    private static void AddChunks(SceneObject parent, Mesh[] meshes, Material material)
    {
        for (int i = 0; i < meshes.Length; i++)
        {
            ModelKit.Renderer(ModelKit.Child(parent, $"{parent.Name} {i}"), meshes[i], material);
        }
    }
}
