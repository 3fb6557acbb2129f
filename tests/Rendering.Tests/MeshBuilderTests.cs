/*
 * Checks MeshBuilder's output by measuring it: volume, area, bounds, winding and counts, rather
 * than comparing stored vertex lists. SignedVolume and AssertFacesAgreeWithNormals do most of the
 * geometric work, and the latter also serves the blob shadow test. Mesh arrays may be longer than
 * the part in use, so the helpers go by VertexCount and IndexCount, never by array length. The two
 * comparers at the end let xUnit compare vectors and bounds with a tolerance.
 */
using System.Numerics;
using Engine;

namespace RenderingTests;

public class MeshBuilderTests
{
    /// <summary>
    /// Exact volumes of the round shapes, keyed by the names Primitive accepts. The capsule is 3
    /// high overall: a cylinder of height 2 plus a sphere of radius 0.5. The torus is 2 * pi² * R *
    /// r², with R = 2 and r = 0.5, about 9.87.
    /// </summary>
    public static TheoryData<string, float> ClosedPrimitives => new()
    {
        { "box", 2f * 3f * 4f },
        { "sphere", 4f / 3f * MathF.PI },
        { "cylinder", MathF.PI * 0.25f * 2f },
        { "cone", MathF.PI * 0.25f * 3f / 3f },
        { "capsule", MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f },
        { "torus", 2f * MathF.PI * MathF.PI * 2f * 0.25f },
    };

    /// <summary>
    /// Sizes here must match the volumes in ClosedPrimitives. Flat facets enclose slightly less
    /// than the round shape: 64 sides cost a cylinder about 0.16%, well inside the 2% the test
    /// allows.
    /// </summary>
    private static Mesh Primitive(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4)),
        "sphere" => MeshBuilder.Sphere(1f, 64, 48),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 64),
        "cone" => MeshBuilder.Cone(0.5f, 3f, 64),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f, 64, 48),
        "torus" => MeshBuilder.Torus(2f, 0.5f, 96, 48),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedPrimitives))]
    public void Closed_primitives_enclose_their_volume_with_outward_faces(string name, float volume)
    {
        var mesh = Primitive(name);

        // Positive signed volume means the winding faces out; its size checks the geometry.
        Assert.Equal(volume, SignedVolume(mesh), volume * 0.02f);
        AssertFacesAgreeWithNormals(mesh);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void Plane_faces_up_and_covers_its_size()
    {
        var mesh = MeshBuilder.Plane(new Vector2(4, 6), 3, 2);

        // A grid of 3 by 2 cells has (3 + 1) * (2 + 1) = 12 corners, shared between neighbouring
        // cells.
        Assert.Equal(12, mesh.VertexCount);
        Assert.Equal(24f, Area(mesh), 1e-3f);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        AssertFacesAgreeWithNormals(mesh);
        Assert.Equal(new Bounds(new Vector3(-2, 0, -3), new Vector3(2, 0, 3)), mesh.Bounds);
    }

    [Fact]
    public void Merging_moves_parts_and_keeps_normals_perpendicular_under_uneven_scale()
    {
        var sphere = MeshBuilder.Sphere(1f, 32, 24);
        // With y stretched three times, normals transformed like plain directions would lean off
        // the surface, and without rescaling they would lose unit length. The turn makes sure
        // rotation and scale are combined in the right order.
        var pose = MeshBuilder.Pose(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f), new Vector3(1, 3, 1));

        var merged = new MeshBuilder().Add(sphere, pose).Add(sphere, new Vector3(-10, 0, 0)).ToMesh();

        Assert.Equal(2 * sphere.IndexCount, merged.IndexCount);
        // The second sphere, radius 1 at x = -10, reaches furthest left.
        Assert.Equal(-11f, merged.Bounds.Min.X, 1e-3f);
        // The tilted ellipsoid's highest point: sqrt((3 cos a)² + (sin a)²).
        Assert.Equal(MathF.Sqrt(9f * MathF.Cos(0.7f) * MathF.Cos(0.7f) + MathF.Sin(0.7f) * MathF.Sin(0.7f)), merged.Bounds.Max.Y, 0.02f);
        AssertFacesAgreeWithNormals(merged);
        // The stretch triples one sphere's volume and the other keeps its own, so the total is 3 +
        // 1 = 4 unit spheres, about 16.76.
        Assert.Equal(4f / 3f * MathF.PI * 4f, SignedVolume(merged), 0.4f);
    }

    [Fact]
    public void A_mirroring_pose_keeps_faces_outward()
    {
        var box = MeshBuilder.Box(new Vector3(1, 2, 3));

        // A negative scale on one axis turns every triangle inside out unless its corner order is
        // reversed as well; the volume would then come out as -6 instead of 6.
        var mirrored = new MeshBuilder().Add(box, Matrix4x4.CreateScale(-1, 1, 1)).ToMesh();

        Assert.Equal(6f, SignedVolume(mirrored), 1e-3f);
        AssertFacesAgreeWithNormals(mirrored);
    }

    [Fact]
    public void Tints_become_vertex_colours_and_an_all_white_mesh_has_none()
    {
        var box = MeshBuilder.Box(1f);
        var red = new Color(1, 0, 0);

        var plain = new MeshBuilder().Add(box, Vector3.Zero).ToMesh();
        // The second box has its own vertex colours, which the tint multiplies channel by channel:
        // (0.5, 0.5, 1) * (1, 0, 0) = (0.5, 0, 0). The first box's 24 vertices, four per face,
        // must turn white once the mesh has colours.
        var tinted = new MeshBuilder().Add(box, Vector3.Zero).Add(MeshBuilder.Box(1f, new Color(0.5f, 0.5f, 1f)), Vector3.One, red).ToMesh();

        Assert.Null(plain.Colors);
        Assert.NotNull(tinted.Colors);
        Assert.All(tinted.Colors!.Take(24), c => Assert.Equal(Color.White, c));
        Assert.All(tinted.Colors!.Skip(24), c => Assert.Equal(new Color(0.5f, 0, 0), c));
    }

    [Fact]
    public void A_range_copies_only_the_vertices_its_triangles_use()
    {
        var box = MeshBuilder.Box(1f);

        // Indices 6 to 11 are the box's second face: two triangles sharing four vertices.
        var oneFace = new MeshBuilder().AddRange(box, 6, 6, Matrix4x4.Identity, Color.White).ToMesh();
        // Four indices cannot make two triangles, so a single whole one is kept.
        var misaligned = new MeshBuilder().AddRange(box, 7, 4, Matrix4x4.Identity, Color.White).ToMesh();

        Assert.Equal(4, oneFace.VertexCount);
        Assert.Equal(6, oneFace.IndexCount);
        Assert.Equal(3, misaligned.IndexCount);
    }

    [Fact]
    public void Sub_mesh_starts_mark_each_started_range()
    {
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Box(1f), Vector3.Zero);
        b.StartSubMesh();
        // A second start with nothing added since the first must not leave an empty range.
        b.StartSubMesh();
        b.Add(MeshBuilder.Box(1f), Vector3.One);

        Assert.Equal([0, 36], b.SubMeshStarts);
    }

    [Fact]
    public void Writing_to_a_mesh_reuses_its_arrays_while_they_fit()
    {
        var mesh = new Mesh("dynamic") { Dynamic = true };
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Box(1f), Vector3.Zero, new Color(1, 0, 0));
        b.WriteTo(mesh);
        var positions = mesh.Positions;
        int version = mesh.Version;

        b.Clear();
        b.Add(MeshBuilder.Box(1f), Vector3.Zero);
        b.WriteTo(mesh);

        Assert.Same(positions, mesh.Positions);
        Assert.True(mesh.Version > version);
        Assert.Equal(24, mesh.VertexCount);
        // The first write left red in the colour array, so a reused array must be overwritten with
        // white, not left as it was.
        Assert.All(mesh.Colors!.Take(24), c => Assert.Equal(Color.White, c));

        // The builder is not cleared here, so these ten boxes join the one already in it: 11 in
        // all, too many for the old arrays.
        for (int i = 0; i < 10; i++)
        {
            b.Add(MeshBuilder.Box(1f), new Vector3(i, 0, 0));
        }
        b.WriteTo(mesh);

        Assert.NotSame(positions, mesh.Positions);
        Assert.Equal(11 * 24, mesh.VertexCount);
        Assert.Equal(11 * 36, mesh.IndexCount);
        Assert.True(mesh.Positions.Length >= mesh.VertexCount);
    }

    [Fact]
    public void Baking_a_tree_gives_one_range_per_material_in_the_roots_space()
    {
        using var runtime = new Runtime();
        var stone = new Material("stone", Color.Gray);
        var gold = new Material("gold", Color.Yellow);
        var root = new SceneObject("statue");
        root.Transform.Position = new Vector3(100, 0, 0);
        // The root is moved and turned so that a bake left in world space would fail. A quarter
        // turn keeps a unit box's extents, so the expected bounds stay exact.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Part(root, "base", new Vector3(100, 0, 0), stone);
        Part(root, "cap", new Vector3(100, 2, 0), gold);
        Part(root, "top", new Vector3(100, 4, 0), stone);
        var hidden = Part(root, "hidden", new Vector3(100, 9, 0), gold);
        // Were it baked, this box would raise the top to 9.5 and add 36 indices.
        hidden.SceneObject.SetActive(false);

        var baked = MeshBuilder.Bake(root.Transform);

        Assert.Equal([stone, gold], baked.Materials);
        // The two stone boxes are joined although gold lies between them: 2 * 36 = 72 indices,
        // then gold's 36, making 108.
        Assert.Equal([0, 72], baked.SubMeshStarts);
        Assert.Equal(108, baked.Mesh.IndexCount);
        Assert.Equal(new Bounds(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 4.5f, 0.5f)), baked.Mesh.Bounds, new BoundsTolerance(1e-4f));
    }

    private static MeshRenderer Part(SceneObject root, string name, Vector3 worldPosition, Material material)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(root.Transform);
        // Set after parenting, so the part ends up at this world position whatever the root's
        // pose.
        part.Transform.Position = worldPosition;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(1f);
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. For a closed mesh the
    /// parts outside cancel, so its position does not matter; an open mesh gives no meaningful
    /// volume. The sum is kept in double to limit rounding over many small terms.
    /// </summary>
    internal static float SignedVolume(Mesh mesh)
    {
        double v = 0;
        for (int i = 0; i < mesh.IndexCount; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    private static float Area(Mesh mesh)
    {
        float area = 0;
        for (int i = 0; i < mesh.IndexCount; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            // The cross product of two edges is as long as the parallelogram they span, twice the
            // triangle's area.
            area += Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a).Length() / 2;
        }
        return area;
    }

    /// <summary>Every triangle winds the way its corners' normals point, and the normals are unit length.</summary>
    internal static void AssertFacesAgreeWithNormals(Mesh mesh)
    {
        for (int i = 0; i < mesh.IndexCount; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // Its direction follows the winding and its length is zero for a collapsed triangle,
            // so one vector serves both checks.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.LengthSquared() > 0, $"triangle {i / 3} has no area");
            var normals = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0, $"triangle {i / 3} winds against its normals");
        }
        Assert.All(mesh.Normals.Take(mesh.VertexCount), n => Assert.Equal(1f, n.Length(), 1e-4f));
    }
}

/// <summary>
/// Treats vectors as equal when they lie at most the tolerance apart.
/// </summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Near-equal vectors must share a hash, and a constant is the simple way to ensure it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// Compares the two corners separately, so an error in either one counts in full.
/// </summary>
internal sealed class BoundsTolerance(float tolerance) : IEqualityComparer<Bounds>
{
    public bool Equals(Bounds a, Bounds b) => Vector3.Distance(a.Min, b.Min) <= tolerance && Vector3.Distance(a.Max, b.Max) <= tolerance;

    public int GetHashCode(Bounds b) => 0;
}
