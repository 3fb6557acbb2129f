using System.Numerics;
using Engine.Geometry;

namespace EngineTests.Geometry;

/// <summary>What every convex solid must satisfy, whatever made it.</summary>
internal static class SolidChecks
{
    /// <summary>
    /// Closed (every edge shared by two faces running opposite ways), faces planar, every vertex on
    /// or behind every face plane (convex, normals outward), and a positive volume.
    /// </summary>
    public static void AssertSoundConvex(ConvexPolyhedron solid, float tolerance = 1e-4f)
    {
        var edges = new HashSet<(int, int)>();
        foreach (var face in solid.Faces)
        {
            Assert.True(face.Vertices.Count >= 3);
            for (int k = 0; k < face.Vertices.Count; k++)
            {
                var edge = (face.Vertices[k], face.Vertices[(k + 1) % face.Vertices.Count]);
                Assert.True(edges.Add(edge), $"edge {edge} used twice the same way");
                Assert.True(MathF.Abs(Vector3.Dot(face.Normal, solid.Vertices[edge.Item1]) - face.Offset) < tolerance, "face not planar");
            }
            Assert.Equal(1f, face.Normal.Length(), 4);
            foreach (var v in solid.Vertices)
            {
                Assert.True(Vector3.Dot(face.Normal, v) - face.Offset < tolerance, "a vertex lies outside a face plane");
            }
        }
        foreach (var (a, b) in edges)
        {
            Assert.Contains((b, a), edges);
        }
        Assert.True(solid.Volume > 0);
    }

    public static void AssertSoundHull(ConvexHull hull, IEnumerable<Vector3> input, float tolerance = 1e-4f)
    {
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < hull.Triangles.Count; t++)
        {
            var (a, b, c) = hull.Triangles[t];
            Assert.True(edges.Add((a, b)) && edges.Add((b, c)) && edges.Add((c, a)), "edge used twice the same way");
            var n = hull.Normals[t];
            var pa = hull.Vertices[a];
            // Counter-clockwise from outside: the winding agrees with the stored normal.
            Assert.True(Vector3.Dot(Vector3.Cross(hull.Vertices[b] - pa, hull.Vertices[c] - pa), n) > 0, "winding disagrees with the normal");
            foreach (var p in input)
            {
                Assert.True(Vector3.Dot(n, p - pa) < tolerance, $"input point {p} lies outside the hull");
            }
        }
        foreach (var (a, b) in edges)
        {
            Assert.Contains((b, a), edges);
        }
        // A closed triangulated sphere: V − E + F = 2.
        Assert.Equal(2, hull.Vertices.Count - edges.Count / 2 + hull.Triangles.Count);
    }
}
