/*
 * Builds small scenes in a live Runtime and checks what would be drawn from a fixed camera view.
 * The constructor sets the view, the tests place objects through Add and Renderer, and
 * DrawList.Build or BlobShadows.Build then collects the live ones. Each test gets its own Runtime,
 * which Dispose ends. Since one runtime is current for the whole process, these tests depend on
 * not running in parallel.
 */
using System.Numerics;
using Engine;

namespace RenderingTests;

/// <summary>What the renderer would draw, checked without a window: cameras, view, draw lists, shadows.</summary>
public sealed class SceneDrawingTests : IDisposable
{
    private readonly Runtime runtime = new();
    private readonly CameraView view = new();

    public SceneDrawingTests()
    {
        // Looking down +z from the origin.
        view.Set(Vector3.Zero, Quaternion.Identity, 60f, 9f / 16f, 0.1f, 100f);
    }

    /// <summary>
    /// xUnit calls this after each test. One test has already disposed the runtime by then, so
    /// disposing it twice must do no harm.
    /// </summary>
    public void Dispose() => runtime.Dispose();

    [Fact]
    public void The_view_keeps_plus_x_on_the_right_and_clips_behind_and_beyond()
    {
        var right = Clip(new Vector3(1, 0, 10));
        var up = Clip(new Vector3(0, 1, 10));
        var near = Clip(new Vector3(0, 0, 0.1f));
        var far = Clip(new Vector3(0, 0, 100f));

        Assert.True(right.X > 0, "+x is on the right of the screen");
        Assert.True(up.Y > 0, "+y is up on the screen");
        // Depth runs from -1 at the near plane to 1 at the far plane after the divide by w.
        Assert.Equal(-1f, near.Z, 1e-3f);
        Assert.Equal(1f, far.Z, 1e-3f);
        Assert.True(view.SphereVisible(new Vector3(0, 0, 50), 1));
        Assert.False(view.SphereVisible(new Vector3(0, 0, -5), 1));
        Assert.False(view.SphereVisible(new Vector3(0, 0, 150), 1));
        Assert.False(view.SphereVisible(new Vector3(60, 0, 10), 1));
        // The centre is 0.5 behind the camera, but radius 1 carries the sphere to z = 0.5, beyond
        // the near plane at 0.1.
        Assert.True(view.SphereVisible(new Vector3(0, 0, -0.5f), 1), "a sphere reaching into view counts");
        // A long strip beside the view: its sphere reaches in, the box does not; one crossing the view counts.
        var beside = new Bounds(new Vector3(20, -1, -60), new Vector3(22, 1, 20));
        // The strip is 80 long, so its bounding sphere has a radius of about 40 around (21, 0,
        // -20) and reaches into the view, while the box itself never comes nearer the axis than x
        // = 20.
        Assert.True(view.SphereVisible(beside.Center, beside.Size.Length() / 2));
        Assert.False(view.BoxVisible(beside));
        Assert.True(view.BoxVisible(new Bounds(new Vector3(-100, -1, 9), new Vector3(100, 1, 11))), "a box across the view counts");
        Assert.True(view.BoxVisible(new Bounds(new Vector3(-1, -1, -5), new Vector3(1, 1, 0.5f))), "a box reaching into view counts");
    }

    [Fact]
    public void The_main_camera_is_the_live_one_with_the_highest_depth_first_created_on_a_tie()
    {
        var low = Add<Camera>("low");
        var tieFirst = Add<Camera>("tie first");
        var tieSecond = Add<Camera>("tie second");
        var higher = Add<Camera>("higher");
        low.Depth = -1;
        tieFirst.Depth = tieSecond.Depth = 2;
        higher.Depth = 5;

        Assert.Same(higher, Camera.Main);
        // With depth 5 out of the running, the two cameras at depth 2 tie.
        higher.Enabled = false;
        Assert.Same(tieFirst, Camera.Main);
        tieFirst.SceneObject.SetActive(false);
        Assert.Same(tieSecond, Camera.Main);
        tieFirst.SceneObject.SetActive(true);
        // A camera that comes back takes its old place in the tie: creation order counts, not the
        // order of activation.
        Assert.Same(tieFirst, Camera.Main);
    }

    [Fact]
    public void The_draw_list_holds_live_renderers_in_view_opaque_nearest_first_and_transparent_farthest_first()
    {
        var opaque = new Material("opaque", Color.White);
        var glass = new Material("glass", Color.White) { Transparent = true };
        // Created in neither drawing order, so a list left unsorted would fail.
        var near = Renderer("near glass", new Vector3(0, 0, 5), glass);
        var far = Renderer("far glass", new Vector3(0, 0, 30), glass);
        var middle = Renderer("middle glass", new Vector3(0, 0, 12), glass);
        var solid = Renderer("solid", new Vector3(0, 0, 20), opaque);
        var nearSolid = Renderer("near solid", new Vector3(1, 0, 6), opaque);
        Renderer("behind", new Vector3(0, 0, -20), opaque);
        Renderer("disabled", new Vector3(0, 0, 8), opaque).Enabled = false;
        Renderer("inactive", new Vector3(0, 0, 8), opaque).SceneObject.SetActive(false);
        Renderer("no material", new Vector3(0, 0, 8), null);

        var list = new DrawList();
        list.Build(view);

        Assert.Equal([nearSolid, solid], list.Opaque.Select(i => i.Renderer));
        Assert.Equal([far, middle, near], list.Transparent.Select(i => i.Renderer));
        // Only the renderer behind the camera counts as culled. The disabled, inactive and
        // material-less ones stand in view at z = 8 and are left out without being counted.
        Assert.Equal(1, list.Culled);
    }

    [Fact]
    public void Sub_mesh_ranges_draw_with_their_own_materials_in_whole_triangles()
    {
        var a = new Material("a", Color.Red);
        var b = new Material("b", Color.Green) { Transparent = true };
        var r = Renderer("parts", new Vector3(0, 0, 10), a);
        r.Materials = [a, b, null!, a];
        // Each start opens a range that ends at the next start. Here they become 0-12 with a,
        // 12-18 with b, 18-30 skipped for its null material, and 30-36 with a; the fifth start
        // leaves nothing to draw.
        r.SubMeshStarts = [0, 12, 20, 30, 999];

        var list = new DrawList();
        list.Build(view);

        // 20 is not on a triangle boundary: it goes down to 18. Past the end clamps to the 36 indices.
        Assert.Equal([(0, 12, a), (30, 6, a)], list.Opaque.Select(i => (i.IndexStart, i.IndexCount, i.Material)));
        // Ranges are sorted into lists by their own material, so one renderer can appear in both.
        Assert.Equal([(12, 6, b)], list.Transparent.Select(i => (i.IndexStart, i.IndexCount, i.Material)));
    }

    [Fact]
    public void Blob_shadows_lie_on_the_ground_under_their_casters_and_fade_as_they_rise()
    {
        RenderSettings.Fog = false;
        // A unit box centred at y = 0.5 stands on the ground. The raised one hangs 3 above it, and
        // the one at 40 is too high to cast a blob, which leaves two.
        var grounded = Renderer("grounded", new Vector3(0, 0.5f, 10), new Material("m", Color.White));
        var raised = Renderer("raised", new Vector3(3, 3.5f, 10), new Material("m", Color.White));
        var flying = Renderer("flying", new Vector3(-3, 40f, 10), new Material("m", Color.White));
        Renderer("no shadow", new Vector3(0, 0.5f, 12), new Material("m", Color.White));
        grounded.BlobShadow = raised.BlobShadow = flying.BlobShadow = true;
        var shadows = new BlobShadows();

        // The light points straight down, so each blob lies directly below its caster with the
        // same x and z.
        shadows.Build(view, -Vector3.UnitY);

        Assert.Equal(2, shadows.Count);
        var mesh = shadows.Mesh;
        // Both blobs have the same number of vertices, each beginning with its centre, so the
        // second one's centre is at this index.
        int perBlob = mesh.VertexCount / 2;
        Assert.All(mesh.Positions.Take(mesh.VertexCount), p => Assert.Equal(BlobShadows.Lift, p.Y, 1e-5f));
        Assert.Equal(new Vector3(0, BlobShadows.Lift, 10), mesh.Positions[0]);
        Assert.Equal(new Vector3(3, BlobShadows.Lift, 10), mesh.Positions[perBlob]);
        Assert.Equal(1f, mesh.Colors![0].A, 1e-5f);
        Assert.InRange(mesh.Colors![perBlob].A, 0.05f, 0.6f);
        MeshBuilderTests.AssertFacesAgreeWithNormals(mesh);
    }

    [Fact]
    public void A_new_runtime_starts_with_no_live_renderers_from_the_last_one()
    {
        Renderer("left over", new Vector3(0, 0, 10), new Material("m", Color.White));
        // The renderer is deliberately left alive when its runtime ends; nothing of it may show up
        // in the next one.
        runtime.Dispose();

        using var next = new Runtime();
        var list = new DrawList();
        list.Build(view);

        Assert.Empty(list.Opaque);
        Assert.Null(Camera.Main);
    }

    /// <summary>
    /// Projects a world point to normalised device coordinates. The divide by w has no finite
    /// result for a point in the camera's own plane, where w is 0, so pass points in front of it.
    /// </summary>
    private Vector3 Clip(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), view.ViewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    private static T Add<T>(string name)
        where T : Component, new() => new SceneObject(name).AddComponent<T>();

    /// <summary>
    /// Places a unit box in view of the draw list. A null material is allowed, so a test can check
    /// that such a renderer is left out.
    /// </summary>
    private static MeshRenderer Renderer(string name, Vector3 position, Material? material)
    {
        var r = Add<MeshRenderer>(name);
        r.Transform.Position = position;
        r.Mesh = MeshBuilder.Box(1f);
        r.Material = material;
        return r;
    }
}
