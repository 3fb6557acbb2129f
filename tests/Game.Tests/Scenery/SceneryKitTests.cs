namespace GameTests.Scenery;

/// <summary>The scenery pieces, built headless: what they keep clear, how they join, what they cost to draw.</summary>
public sealed class SceneryKitTests : IDisposable
{
    private const int L = SceneryKit.SEGMENT_LENGTH;

    private readonly Runtime runtime = new();
    private readonly HeadlessHost host;

    public SceneryKitTests()
    {
        host = new HeadlessHost(runtime);
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<int> Themes() => new(Enumerable.Range(0, SceneryKit.THEME_COUNT));

    public static TheoryData<int, string> ThemesAndPieces()
    {
        var data = new TheoryData<int, string>();
        for (int t = 0; t < SceneryKit.THEME_COUNT; t++)
        {
            foreach (var piece in Pieces.Keys)
            {
                data.Add(t, piece);
            }
        }
        return data;
    }

    private static readonly Dictionary<string, Func<int, SceneObject>> Pieces = new()
    {
        ["segment"] = SceneryKit.BuildSegment,
        ["fixed"] = SceneryKit.BuildFixed,
        ["stay-back"] = SceneryKit.BuildStayBack,
    };

    private static SceneryMeshes MeshesOf(SceneObject piece) => piece.GetComponent<SceneryDetail>()!.Meshes!;

    private static IEnumerable<(string Version, BakedMesh Baked)> Versions(SceneryMeshes m) => [("near", m.Near), ("far", m.Far)];

    private static IEnumerable<Vector3> Corners(Mesh mesh) => mesh.Positions.Take(mesh.VertexCount);

    [Theory]
    [MemberData(nameof(ThemesAndPieces))]
    public void Every_piece_is_one_renderer_drawn_with_the_stated_draw_calls(int theme, string name)
    {
        var piece = Pieces[name](theme);

        // The night's sky dome is a renderer of its own, one draw call beside the cells.
        var renderers = piece.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GetComponent<SkyDome>() == null).ToArray();
        Assert.Equal(theme == SceneryKit.NIGHT && name == "fixed" ? 1 : 0, piece.GetComponentsInChildren<SkyDome>(true).Length);
        if (name == "fixed")
        {
            // Cut into cells, a renderer each, that hold exactly the whole's triangles in either version.
            var cells = SceneryKit.FixedCells(theme);
            Assert.Equal(cells.Length, renderers.Length);
            Assert.Equal(cells.Select(c => c.Near.Mesh), renderers.Select(r => r.Mesh));
            foreach (var (version, whole, parts) in new[] { ("near", MeshesOf(piece).Near, cells.Select(c => c.Near)), ("far", MeshesOf(piece).Far, cells.Select(c => c.Far)) })
            {
                Assert.True(Triangles(whole).SetEquals(parts.SelectMany(Triangles)), $"fixed {version}: the cells draw other triangles than the whole");
                Assert.Equal(whole.Mesh.IndexCount, parts.Sum(p => p.Mesh.IndexCount));
                Assert.All(parts, p => Assert.Equal(whole.Materials, p.Materials));
            }
        }
        else
        {
            Assert.Single(renderers);
            Assert.Equal(MeshesOf(piece).Near.Mesh, renderers[0].Mesh);
        }
        foreach (var (version, baked) in Versions(MeshesOf(piece)))
        {
            int ranges = Math.Max(1, baked.SubMeshStarts.Length);
            Assert.Equal(baked.Materials.Length, ranges);
            Assert.InRange(ranges, 1, SceneryKit.DrawCallsPerPiece(theme));
            // More corners than 16-bit indices reach and the GPU cache cuts the mesh: a draw call more.
            Assert.True(baked.Mesh.VertexCount <= 65535, $"{name} {version}: {baked.Mesh.VertexCount} corners");
            Assert.True(baked.Mesh.IndexCount > 0, $"{name} {version} is empty");
        }
        // The far version leaves things out; it never adds to what a camera draws.
        var m = MeshesOf(piece);
        Assert.True(m.Far.Mesh.IndexCount < m.Near.Mesh.IndexCount, name);
    }

    /// <summary>Each triangle as its corners, colours and material, in its winding (rotated to start at its least corner).</summary>
    private static HashSet<string> Triangles(BakedMesh baked)
    {
        var mesh = baked.Mesh;
        var starts = baked.SubMeshStarts;
        var set = new HashSet<string>();
        for (int t = 0; t + 2 < mesh.IndexCount; t += 3)
        {
            int range = starts.Count(s => s <= t) - 1;
            var corners = Enumerable.Range(0, 3).Select(k => mesh.Indices[t + k])
                .Select(v => $"{mesh.Positions[v]}|{mesh.Normals[v]}|{mesh.Colors?[v]}").ToArray();
            int first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
            set.Add($"{baked.Materials[Math.Max(0, range)].Name}:{corners[first]};{corners[(first + 1) % 3]};{corners[(first + 2) % 3]}");
        }
        return set;
    }

    [Fact]
    public void Only_the_night_glows_so_only_the_night_needs_a_second_draw_call()
    {
        for (int theme = 0; theme < SceneryKit.THEME_COUNT; theme++)
        {
            var materials = SceneryKit.SegmentMesh(theme).Near.Materials;
            Assert.Equal(theme == SceneryKit.NIGHT ? 2 : 1, materials.Length);
            Assert.Equal(theme == SceneryKit.NIGHT, materials.Any(m => m.Unlit));
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_segment_keeps_the_road_clear_and_spans_exactly_its_length(int theme)
    {
        foreach (var (version, baked) in Versions(SceneryKit.SegmentMesh(theme)))
        {
            var bounds = baked.Mesh.Bounds;
            Assert.Equal(-L, bounds.Min.Z, 3);
            Assert.Equal(0f, bounds.Max.Z, 3);
            var inRoad = Corners(baked.Mesh).Where(p => MathF.Abs(p.X) < SceneryKit.ROAD_CLEARANCE && p.Y > 0.05f).ToList();
            Assert.True(inRoad.Count == 0, $"{version}: {inRoad.Count} corners over the road, e.g. {inRoad.FirstOrDefault()}");
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Pieces_meet_corner_to_corner_where_they_join(int theme)
    {
        var segment = SceneryKit.SegmentMesh(theme);
        var fixedPiece = SceneryKit.FixedMesh(theme);
        var stayBack = SceneryKit.StayBackMesh(theme);

        // A segment's front edge meets the next copy's back edge, and near and far versions meet
        // each other, so a copy may switch version while its neighbour does not.
        var front = Edge(segment.Near.Mesh, 0f);
        Assert.NotEmpty(front);
        SameCorners(front, Edge(segment.Near.Mesh, -L), "a segment's two ends");
        SameCorners(front, Edge(segment.Far.Mesh, 0f), "near and far fronts");
        SameCorners(front, Edge(segment.Far.Mesh, -L), "near front and far back");
        // The fixed scenery starts where the first segment ends, and the stay-back piece's front edge meets the last segment's back edge.
        SameCorners(front, Edge(fixedPiece.Near.Mesh, 0f), "segment and fixed scenery");
        SameCorners(front, Edge(fixedPiece.Far.Mesh, 0f), "segment and far fixed scenery");
        SameCorners(front, Edge(stayBack.Near.Mesh, 0f), "segment and stay-back");
        SameCorners(front, Edge(stayBack.Far.Mesh, 0f), "segment and far stay-back");
    }

    /// <summary>The ground's corners on the line z = <paramref name="z"/>, across and up.</summary>
    private static List<Vector2> Edge(Mesh mesh, float z) => Corners(mesh)
        .Where(p => MathF.Abs(p.Z - z) < 1e-4f && MathF.Abs(p.X) >= SceneryGround.ROAD_EDGE - 1e-4f)
        .Select(p => new Vector2(p.X, p.Y))
        .Distinct()
        .ToList();

    /// <summary>Every corner of one edge has a twin on the other within a thousandth of a unit, and the other way round.</summary>
    private static void SameCorners(List<Vector2> expected, List<Vector2> actual, string what)
    {
        static bool Twin(List<Vector2> set, Vector2 p) => set.Any(q => Vector2.Distance(p, q) < 1e-3f);
        var missing = expected.Where(p => !Twin(actual, p)).ToList();
        var extra = actual.Where(p => !Twin(expected, p)).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{what}: {missing.Count} corners without a twin ({string.Join(" ", missing.Take(3))}), {extra.Count} extra ({string.Join(" ", extra.Take(3))})");
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_fixed_scenery_leaves_the_statue_and_the_road_clear_and_fills_the_horizon(int theme)
    {
        var statue = new Vector2(GameScene.TARGET_POSITION.X, GameScene.TARGET_POSITION.Z);
        foreach (var (version, baked) in Versions(SceneryKit.FixedMesh(theme)))
        {
            var corners = Corners(baked.Mesh).ToList();
            var nearStatue = corners.Where(p => p.Y > 0.05f && Vector2.Distance(new Vector2(p.X, p.Z), statue) < SceneryKit.STATUE_CLEARANCE).ToList();
            Assert.True(nearStatue.Count == 0, $"{version}: {nearStatue.Count} corners where the statue breaks, e.g. {nearStatue.FirstOrDefault()}");
            // Clouds may drift over the road; nothing stands in the way of the rider or the chase camera.
            var onRoad = corners.Where(p => p.Y is > 0.05f and < 15f && MathF.Abs(p.X) < SceneryKit.ROAD_CLEARANCE && p.Z < SceneryKit.FIXED_ROAD_END).ToList();
            Assert.True(onRoad.Count == 0, $"{version}: {onRoad.Count} corners over the road, e.g. {onRoad.FirstOrDefault()}");

            // Behind the statue, hills stand high on both sides of the road and across it.
            var backdrop = corners.Where(p => p.Z is >= 150f and <= 300f).ToList();
            Assert.Contains(backdrop, p => p.X < -20f && p.Y > 25f);
            Assert.Contains(backdrop, p => p.X > 20f && p.Y > 25f);
            Assert.Contains(backdrop, p => MathF.Abs(p.X) < 10f && p.Y > 15f);
            Assert.InRange(baked.Mesh.Bounds.Min.Z, -0.001f, 0.001f);
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_stay_back_piece_lies_behind_its_origin_and_leaves_the_way_through_the_gate_open(int theme)
    {
        foreach (var (version, baked) in Versions(SceneryKit.StayBackMesh(theme)))
        {
            var bounds = baked.Mesh.Bounds;
            Assert.Equal(-SceneryKit.STAY_BACK_LENGTH, bounds.Min.Z, 3);
            Assert.Equal(0f, bounds.Max.Z, 3);
            var inWay = Corners(baked.Mesh)
                .Where(p => MathF.Abs(p.X) < SceneryKit.ROAD_CLEARANCE && p.Y > 0.05f && p.Y < SceneryKit.GATE_CLEARANCE)
                .ToList();
            Assert.True(inWay.Count == 0, $"{version}: {inWay.Count} corners in the way, e.g. {inWay.FirstOrDefault()}");
            // The gate spans the road above that height: a triangle there reaches from one side to the other.
            var mesh = baked.Mesh;
            bool spans = false;
            for (int i = 0; i < mesh.IndexCount && !spans; i += 3)
            {
                Vector3 a = mesh.Positions[mesh.Indices[i]], b = mesh.Positions[mesh.Indices[i + 1]], c = mesh.Positions[mesh.Indices[i + 2]];
                spans = MathF.Min(a.X, MathF.Min(b.X, c.X)) < -3f && MathF.Max(a.X, MathF.Max(b.X, c.X)) > 3f
                    && MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) >= SceneryKit.GATE_CLEARANCE && MathF.Abs(a.Z - SceneryKit.GATE_Z) < 1f;
            }
            Assert.True(spans, $"{version}: no gate over the road");
        }
    }

    [Fact]
    public void Copies_share_one_mesh_and_themes_look_apart()
    {
        var a = SceneryKit.BuildSegment(SceneryKit.SNOW);
        var b = SceneryKit.BuildSegment(SceneryKit.SNOW);
        Assert.Same(a.GetComponent<MeshRenderer>()!.Mesh, b.GetComponent<MeshRenderer>()!.Mesh);

        // The average colour of a segment: green, sand, white, blue-violet, each far from the others.
        var average = Enumerable.Range(0, SceneryKit.THEME_COUNT).Select(t =>
        {
            var mesh = SceneryKit.SegmentMesh(t).Near.Mesh;
            var sum = Vector3.Zero;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                sum += new Vector3(mesh.Colors![i].R, mesh.Colors[i].G, mesh.Colors[i].B);
            }
            return sum / mesh.VertexCount;
        }).ToArray();
        for (int i = 0; i < average.Length; i++)
        {
            for (int j = i + 1; j < average.Length; j++)
            {
                Assert.True(Vector3.Distance(average[i], average[j]) > 0.15f, $"themes {i} and {j}: {average[i]} and {average[j]}");
            }
        }
        Assert.True(average[SceneryKit.MEADOW].Y > average[SceneryKit.MEADOW].X, "the meadow is green");
        Assert.True(average[SceneryKit.DESERT].X > average[SceneryKit.DESERT].Z, "the desert is warm");
        Assert.True(average[SceneryKit.SNOW].Length() > average[SceneryKit.MEADOW].Length(), "the snow is bright");
        Assert.True(average[SceneryKit.NIGHT].Z > average[SceneryKit.NIGHT].X * 1.25f, $"the night is blue: {average[SceneryKit.NIGHT]}");
        Assert.All(average.Take(SceneryKit.NIGHT), day => Assert.True(average[SceneryKit.NIGHT].Length() < day.Length(), "the night is the darkest"));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(14, 0)]
    [InlineData(15, 1)]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(44, 2)]
    [InlineData(45, 3)]
    [InlineData(59, 3)]
    [InlineData(60, 0)]
    [InlineData(75, 1)]
    [InlineData(119, 3)]
    public void Themes_follow_the_stages_round_and_round(int stage, int theme) => Assert.Equal(theme, SceneryKit.ThemeOfStage(stage));

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_theme_out_of_range_is_refused(int theme)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneryKit.BuildSegment(theme));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneryKit.BuildFixed(theme));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneryKit.BuildStayBack(theme));
    }

    [Fact]
    public void A_piece_draws_its_far_version_while_the_camera_is_far_and_its_near_one_when_it_comes_close()
    {
        var segment = SceneryKit.BuildSegment(SceneryKit.MEADOW);
        segment.Transform.Position = new Vector3(0, 0, -2 * L);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var meshes = MeshesOf(segment);
        var renderer = segment.GetComponent<MeshRenderer>()!;

        camera.Transform.Position = new Vector3(0, 3.6f, 200f);
        host.Step();
        Assert.Same(meshes.Far.Mesh, renderer.Mesh);

        // Just past the switch distance in front of the segment's front edge, then just inside it.
        camera.Transform.Position = new Vector3(0, 3.6f, -2 * L + SceneryDetail.SWITCH_DISTANCE + 5f);
        host.Step();
        Assert.Same(meshes.Far.Mesh, renderer.Mesh);
        camera.Transform.Position = new Vector3(0, 3.6f, -2 * L + SceneryDetail.SWITCH_DISTANCE - 5f);
        host.Step();
        Assert.Same(meshes.Near.Mesh, renderer.Mesh);
        Assert.Equal(meshes.Near.SubMeshStarts, renderer.SubMeshStarts);

        // Riding through it and past it: near inside, far again once it is well behind.
        camera.Transform.Position = new Vector3(0, 3.6f, -2 * L - 30f);
        host.Step();
        Assert.Same(meshes.Near.Mesh, renderer.Mesh);
        camera.Transform.Position = new Vector3(0, 3.6f, -3 * L - SceneryDetail.SWITCH_DISTANCE - 5f);
        host.Step();
        Assert.Same(meshes.Far.Mesh, renderer.Mesh);
    }
}
