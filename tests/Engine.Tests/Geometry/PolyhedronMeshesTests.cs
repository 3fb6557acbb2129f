/*
 * Tests the step from solids to render meshes: FromPolyhedron turns a solid into a flat-shaded
 * mesh, and Merge bakes several placed meshes into one. Expected counts follow from the solid's
 * faces, while positions, normals and colours are compared with values worked out by hand.
 */
using System.Numerics;
using Engine.Geometry;

namespace EngineTests.Geometry;

public class PolyhedronMeshesTests
{
    /// <summary>
    /// Stone is for faces of the outer surface, Inside for faces made by a cut.
    /// </summary>
    private static readonly Color Stone = new(0.6f, 0.6f, 0.55f);
    private static readonly Color Inside = new(0.9f, 0.4f, 0.3f);

    [Fact]
    public void A_flat_shaded_mesh_has_one_colour_and_normal_per_face_and_winds_outward()
    {
        // A cube with a corner cut off: three squares, three pentagons and the triangle of the cut.
        var solid = ConvexSolids.Box(SolidPose.Identity).Clip(new Vector3(1, 1, 1), 0.6f)!;
        var origin = new Vector3(0.1f, -0.2f, 0.3f);

        var mesh = PolyhedronMeshes.FromPolyhedron(solid, Stone, Inside, origin, "piece");

        Assert.Equal("piece", mesh.Name);
        // Faces don't share vertices, since each needs its own normal and colour: 3 · 4 + 3 · 5 +
        // 3 = 30.
        Assert.Equal(solid.Faces.Sum(f => f.Vertices.Count), mesh.VertexCount);
        Assert.Equal(PolyhedronMeshes.TriangleCount(solid) * 3, mesh.IndexCount);
        // A face with k corners takes k − 2 triangles: 6 from the squares, 9 from the pentagons
        // and 1 from the cut make 16.
        Assert.Equal(3 * 2 + 3 * 3 + 1, PolyhedronMeshes.TriangleCount(solid));
        for (int t = 0; t < mesh.IndexCount; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var n = mesh.Normals[a];
            Assert.Equal(n, mesh.Normals[b]);
            Assert.Equal(mesh.Colors![a], mesh.Colors[c]);
            var winding = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(Vector3.Dot(winding, n) > 0);
            // The cut face alone takes the inside colour.
            bool onCut = Vector3.Distance(n, Vector3.Normalize(Vector3.One)) < 1e-5f;
            Assert.Equal(onCut ? Inside : Stone, mesh.Colors[a]);
        }
        // Positions are stored relative to the given origin, so the bounds shift by it.
        Assert.True(Vector3.Distance(mesh.Bounds.Min, solid.Bounds.Min - origin) < 1e-6f);
    }

    [Fact]
    public void Merged_meshes_keep_every_triangle_moved_by_its_own_transform()
    {
        var box = PolyhedronMeshes.FromPolyhedron(ConvexSolids.Box(SolidPose.Identity), Stone, Inside);
        var plain = new Mesh("plain");
        // The order 0, 2, 1 winds the triangle so that it faces +y, as its normals do. It has no
        // colours, unlike the box.
        plain.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 2, 1]);
        // Matrices here apply from left to right: scale, turn, move. The point (1, 0, 0) is left
        // alone by the scale, turns to (0, 1, 0) and ends at (10, 1, 0).
        var squash = Matrix4x4.CreateScale(1, 4, 1) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);

        var merged = PolyhedronMeshes.Merge([new MeshInstance(box, Matrix4x4.CreateTranslation(0, 5, 0)), new MeshInstance(plain, squash)], "baked");

        Assert.Equal(box.VertexCount + 3, merged.VertexCount);
        Assert.Equal(box.IndexCount + 3, merged.IndexCount);
        Assert.Equal(box.Positions[0] + new Vector3(0, 5, 0), merged.Positions[0]);
        // Indices of the second mesh are raised by the vertex count of the first. With the box's
        // 24 vertices, 0, 2, 1 becomes 24, 26, 25.
        Assert.Equal([box.VertexCount, box.VertexCount + 2, box.VertexCount + 1], merged.Indices[^3..]);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitX, squash), merged.Positions[box.VertexCount + 1]) < 1e-5f);
        // The y normal turned by a quarter about z points along −x, still of unit length despite the scale.
        Assert.True(Vector3.Distance(-Vector3.UnitX, merged.Normals[^1]) < 1e-5f);
        Assert.Equal(box.Colors![0], merged.Colors![0]);
        // Once one mesh has colours the merged one needs them throughout, so vertices without a
        // colour become white.
        Assert.Equal(Color.White, merged.Colors[^1]);
        Assert.Null(merged.Uvs);
    }
}
