/// <summary>The straight track: the grass ground the game stretches, the road along z and its trackside.</summary>
public sealed record Track
{
    public required SceneObject root { get; init; }

    /// <summary>The grass plane; the game sets its local scale to (10, 1, distance + 20).</summary>
    public required SceneObject ground { get; init; }
    public required BoxCollider groundCollider { get; init; }
    public required SceneObject road { get; init; }
    public required SceneObject trackside { get; init; }
}

/// <summary>
/// Builds the track. The ground is the one piece the game resizes, and only by scale, so its mesh is
/// made at a unit size chosen for that scale: across, ±6 (±60 once scaled by 10); along z, from
/// −2.5 to +2.6 with the pivot at z = 0, so a scale of distance + 20 covers from −2.5 × distance − 50
/// (behind any start, which lies at most 2.5 × distance + 10 back) to at least +65 (past the statue
/// at z = 50) for every distance from 5 to 150. The road and the trackside are fixed: long enough
/// for the longest run (from z = −400 to +130), each in batched meshes of <see cref="CHUNK_LENGTH"/>
/// along z, so that what lies behind the camera is left out whole instead of being transformed and
/// clipped vertex by vertex (at the start of a short run that is most of the track).
/// </summary>
public static class TrackBuilder
{
    public const float GROUND_HALF_WIDTH = 6f;
    public const float GROUND_MIN_Z = -2.5f;
    public const float GROUND_MAX_Z = 2.6f;
    public const float GROUND_WIDTH_SCALE = 10f;

    public const float ROAD_HALF_WIDTH = 2f;
    public const float TRACK_FROM_Z = -400f;
    public const float TRACK_TO_Z = 130f;
    public static readonly Vector3 StatuePosition = new(0f, 0f, 50f);

    /// <summary>Length along z of one chunk of the road and of the trackside.</summary>
    public const float CHUNK_LENGTH = 60f;

    public static int ChunkCount => (int)MathF.Ceiling((TRACK_TO_Z - TRACK_FROM_Z) / CHUNK_LENGTH);

    private static readonly Color GrassA = new(0.45f, 0.74f, 0.33f);
    private static readonly Color GrassB = new(0.4f, 0.68f, 0.3f);
    private static readonly Color Asphalt = new(0.38f, 0.38f, 0.43f);
    private static readonly Color Line = new(0.96f, 0.95f, 0.9f);
    private static readonly Color Dash = new(1f, 0.86f, 0.3f);
    private static readonly Color KerbRed = new(0.9f, 0.25f, 0.22f);

    /// <summary>The ground's scale for a run of <paramref name="distance"/> (what the game sets).</summary>
    public static Vector3 GroundScale(float distance) => new(GROUND_WIDTH_SCALE, 1f, distance + 20f);

    public static Track Build(float distance = 30f)
    {
        var root = new SceneObject("Track");
        var ground = ModelKit.Child(root, "Ground");
        ModelKit.Renderer(ground, GroundMesh(), ModelKit.VertexColours("Grass"));
        // The collider's top is the road's surface (y = 0), where the bike rides and shadows lie.
        var collider = ground.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2f * GROUND_HALF_WIDTH, 1f, GROUND_MAX_Z - GROUND_MIN_Z);
        collider.Center = new Vector3(0f, -0.5f, (GROUND_MAX_Z + GROUND_MIN_Z) * 0.5f);
        ground.Transform.LocalScale = GroundScale(distance);

        var road = ModelKit.Child(root, "Road");
        AddChunks(road, RoadMeshes(), ModelKit.VertexColours("Road"));
        var trackside = ModelKit.Child(root, "Trackside");
        AddChunks(trackside, TracksideMeshes(), ModelKit.VertexColours("Trackside"));
        return new Track { root = root, ground = ground, groundCollider = collider, road = road, trackside = trackside };
    }

    /// <summary>Scales the ground for a run (its collider follows the new scale at the next step).</summary>
    public static void FitGround(Track track, float distance) => track.ground.Transform.LocalScale = GroundScale(distance);

    /// <summary>Mown stripes along the road: flat cells, so the stripes stay crisp however far the game stretches them.</summary>
    public static Mesh GroundMesh()
    {
        var b = new MeshBuilder();
        const int across = 24;
        const int along = 40;
        float cellX = 2f * GROUND_HALF_WIDTH / across;
        float cellZ = (GROUND_MAX_Z - GROUND_MIN_Z) / along;
        var random = new Random(77);
        for (int i = 0; i < across; i++)
        {
            for (int j = 0; j < along; j++)
            {
                var c = (i % 2 == 0 ? GrassA : GrassB) * (0.96f + 0.06f * (float)random.NextDouble());
                float x0 = -GROUND_HALF_WIDTH + i * cellX, z0 = GROUND_MIN_Z + j * cellZ;
                int a = b.AddVertex(new Vector3(x0, -0.02f, z0), Vector3.UnitY, c.WithAlpha(1f));
                int d = b.AddVertex(new Vector3(x0 + cellX, -0.02f, z0), Vector3.UnitY, c.WithAlpha(1f));
                int e = b.AddVertex(new Vector3(x0 + cellX, -0.02f, z0 + cellZ), Vector3.UnitY, c.WithAlpha(1f));
                int f = b.AddVertex(new Vector3(x0, -0.02f, z0 + cellZ), Vector3.UnitY, c.WithAlpha(1f));
                // Counter-clockwise seen from above (+y).
                b.AddTriangle(a, f, e);
                b.AddTriangle(a, e, d);
            }
        }
        return b.ToMesh("ground");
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
        int n = 0;
        for (float z = TRACK_FROM_Z + 0.5f; z < TRACK_TO_Z; z += 1f, n++)
        {
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                At(chunks, z).Add(kerb, new Vector3(side * (ROAD_HALF_WIDTH + 0.15f), 0f, z), n % 2 == 0 ? KerbRed : Line);
            }
        }
        // The plaza under the statue, and a chequered line before it.
        var b = At(chunks, StatuePosition.Z);
        b.Add(MeshBuilder.Cylinder(5.5f, 0.06f, 32, new Color(0.78f, 0.74f, 0.68f)), StatuePosition + new Vector3(0f, -0.025f, 0f));
        b.Add(MeshBuilder.Torus(5.5f, 0.12f, 32, 4, new Color(0.62f, 0.58f, 0.54f)), StatuePosition + new Vector3(0f, 0.0f, 0f));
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

    /// <summary>Pennant posts, bushes, a few trees and distance boards: fixed placement, low poly, one mesh per chunk.</summary>
    public static Mesh[] TracksideMeshes()
    {
        var chunks = Builders();
        var random = new Random(2024);
        float R() => (float)random.NextDouble();
        var post = MeshBuilder.Cylinder(0.05f, 1.2f, 6, new Color(0.95f, 0.95f, 0.92f));
        var pennant = MeshBuilder.Cone(0.22f, 0.45f, 3);
        var bush = MeshBuilder.Sphere(1f, 7, 4);
        var trunk = MeshBuilder.Cylinder(0.16f, 1f, 5, new Color(0.45f, 0.3f, 0.2f));
        var crown = MeshBuilder.Cone(1f, 1f, 6);
        var board = MeshBuilder.Box(new Vector3(0.9f, 0.5f, 0.06f));
        Color[] flags = [new(1f, 0.35f, 0.3f), new(1f, 0.8f, 0.2f), new(0.3f, 0.6f, 1f), new(0.6f, 0.4f, 0.95f)];
        int n = 0;
        for (float z = TRACK_FROM_Z; z < TRACK_TO_Z; z += 6f, n++)
        {
            var b = At(chunks, z);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                // A post with a pennant every 6 units on both sides.
                float x = side * (ROAD_HALF_WIDTH + 0.8f);
                b.Add(post, new Vector3(x, 0.6f, z));
                b.Add(pennant, MeshBuilder.Pose(new Vector3(x - side * 0.2f, 1.05f, z), ModelKit.AboutZ(side * 90f), new Vector3(0.6f, 1f, 0.15f)), flags[(n + (side > 0 ? 1 : 0)) % flags.Length]);
                if (R() < 0.6f)
                {
                    var green = Color.Lerp(new Color(0.22f, 0.52f, 0.22f), new Color(0.4f, 0.66f, 0.25f), R());
                    float s = 0.5f + 0.4f * R();
                    b.Add(bush, MeshBuilder.Pose(new Vector3(side * (ROAD_HALF_WIDTH + 1.8f + 2f * R()), 0.25f * s, z + 3f * R()), Quaternion.Identity, new Vector3(1.1f, 0.75f, 0.9f) * s), green);
                }
                if (n % 2 == 0 && R() < 0.7f)
                {
                    var green = Color.Lerp(new Color(0.16f, 0.42f, 0.2f), new Color(0.3f, 0.56f, 0.22f), R());
                    float s = 0.9f + 0.6f * R();
                    var at = new Vector3(side * (ROAD_HALF_WIDTH + 5f + 9f * R()), 0f, z + 4f * R());
                    b.Add(trunk, MeshBuilder.Pose(at + new Vector3(0f, 0.5f * s, 0f), Quaternion.Identity, new Vector3(s)));
                    b.Add(crown, MeshBuilder.Pose(at + new Vector3(0f, 1.6f * s, 0f), Quaternion.Identity, new Vector3(1.3f, 1.8f, 1.3f) * s), green);
                }
            }
            // A distance board every 30 units on the right.
            if (n % 5 == 0)
            {
                var at = new Vector3(-(ROAD_HALF_WIDTH + 1.4f), 0f, z);
                b.Add(post, at + new Vector3(0f, 0.6f, 0f));
                b.Add(board, at + new Vector3(0f, 1.2f, 0f), flags[(n / 5) % flags.Length]);
            }
        }
        return Finish(chunks, "trackside");
    }

    private static MeshBuilder[] Builders() => Enumerable.Range(0, ChunkCount).Select(_ => new MeshBuilder()).ToArray();

    /// <summary>The builder of the chunk that a position along z falls in.</summary>
    private static MeshBuilder At(MeshBuilder[] chunks, float z) =>
        chunks[Math.Clamp((int)MathF.Floor((z - TRACK_FROM_Z) / CHUNK_LENGTH), 0, chunks.Length - 1)];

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
