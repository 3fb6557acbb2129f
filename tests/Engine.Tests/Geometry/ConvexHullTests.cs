/*
 * Builds convex hulls from point clouds whose hull is known beforehand and compares the result
 * with that knowledge. Good clouds go through ConvexHull.Build, then SolidChecks.AssertSoundHull
 * tests closure, winding and that no input point sticks out; some go on through ToPolyhedron,
 * which joins triangles into flat faces and supplies the volume. Clouds without volume must make
 * TryBuild return false and Build throw. The random clouds come from fixed seeds, so a failure can
 * be repeated.
 */
using System.Numerics;
using Engine.Geometry;

namespace EngineTests.Geometry;

public class ConvexHullTests
{
    /// <summary>
    /// Corners of the cube from 0 to 1 on each axis, so its centre is (0.5, 0.5, 0.5) and its
    /// volume 1. The expected numbers of the tests that use it rest on this.
    /// </summary>
    private static readonly Vector3[] CubeCorners =
    [
        new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0),
        new(0, 0, 1), new(1, 0, 1), new(0, 1, 1), new(1, 1, 1),
    ];

    [Fact]
    public void Cube_corners_give_eight_vertices_twelve_outward_triangles_and_six_square_faces()
    {
        // Interior points, face centres, edge midpoints and repeats must all be dropped.
        var points = CubeCorners
            .Concat(CubeCorners)
            .Append(new Vector3(0.5f, 0.5f, 0.5f))
            .Append(new Vector3(0.5f, 0.5f, 0f))
            .Append(new Vector3(1f, 0.5f, 0.5f))
            .Append(new Vector3(0.5f, 0f, 0f))
            .Append(new Vector3(0.2f, 0.7f, 0.4f))
            .ToArray();

        var hull = ConvexHull.Build(points);

        Assert.Equal(8, hull.Vertices.Count);
        // A closed triangle mesh with V vertices has 2V − 4 triangles, so 8 corners give 12, two
        // to a side.
        Assert.Equal(12, hull.Triangles.Count);
        // Both sides are sorted because the hull may list its vertices in another order. The
        // coordinates are compared exactly, so the hull has to hand back the input points
        // unrounded.
        Assert.Equal(CubeCorners.OrderBy(v => (v.X, v.Y, v.Z)), hull.Vertices.OrderBy(v => (v.X, v.Y, v.Z)));
        var centre = new Vector3(0.5f);
        for (int t = 0; t < hull.Triangles.Count; t++)
        {
            var (a, b, c) = hull.Triangles[t];
            var faceCentre = (hull.Vertices[a] + hull.Vertices[b] + hull.Vertices[c]) / 3;
            // The cube's centre lies inside, so the direction from it to a triangle's centre has a
            // positive dot product with an outward normal.
            Assert.True(Vector3.Dot(hull.Normals[t], faceCentre - centre) > 0);
            // Axis normals only: no triangle cuts across the cube.
            Assert.Equal(1f, MathF.Max(MathF.Abs(hull.Normals[t].X), MathF.Max(MathF.Abs(hull.Normals[t].Y), MathF.Abs(hull.Normals[t].Z))), 5);
        }
        SolidChecks.AssertSoundHull(hull, points);

        var solid = hull.ToPolyhedron();
        // The two coplanar triangles on each side become one four-cornered face: 12 triangles, 6
        // faces.
        Assert.Equal(6, solid.Faces.Count);
        Assert.All(solid.Faces, f => Assert.Equal(4, f.Vertices.Count));
        Assert.All(solid.Faces, f => Assert.True(f.IsSurface));
        Assert.Equal(1.0, solid.Volume, 9);
        Assert.Equal(centre, solid.CenterOfMass);
        SolidChecks.AssertSoundConvex(solid);
    }

    public static TheoryData<string, Vector3[], double> NearlyFlatClouds()
    {
        var random = new Random(7);
        // Maps the generator's 0 to 1 onto −size to size. It draws from the same generator as the
        // clouds below, so adding or moving a call changes the points that follow.
        float Noise(float size) => (float)(random.NextDouble() * 2 - 1) * size;
        var data = new TheoryData<string, Vector3[], double>();

        // A square of grid points wobbling by 1e-6 under an apex: a pyramid of volume 4·1/3.
        var grid = new List<Vector3>();
        // Gives 21 × 21 points with x and z from −1 to 1, a base of area 4. With the apex at
        // height 1 the volume is 4 · 1 / 3.
        for (int i = 0; i <= 20; i++)
        {
            for (int j = 0; j <= 20; j++)
            {
                grid.Add(new Vector3(i / 10f - 1, Noise(1e-6f), j / 10f - 1));
            }
        }
        grid.Add(new Vector3(0, 1, 0));
        data.Add("grid under an apex", grid.ToArray(), 4.0 / 3);

        // Every face of a cube densely sampled, each point off its face by up to 1e-7.
        var faces = new List<Vector3>(CubeCorners);
        for (int n = 0; n < 600; n++)
        {
            int axis = n % 3;
            // Integer division holds the side for three points while the axis cycles, so six
            // points visit six faces: n = 4 gives axis 1, side 1. The 600 points put 100 on each
            // face.
            float side = (n / 3) % 2;
            var p = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble());
            p = axis switch
            {
                0 => p with { X = side + Noise(1e-7f) },
                1 => p with { Y = side + Noise(1e-7f) },
                _ => p with { Z = side + Noise(1e-7f) },
            };
            faces.Add(p);
        }
        data.Add("jittered cube faces", faces.ToArray(), 1.0);

        // Points on one circle plus two poles: many coplanar, cocircular points.
        var bicone = new List<Vector3> { new(0, 1, 0), new(0, -1, 0) };
        for (int k = 0; k < 64; k++)
        {
            float a = k * MathF.Tau / 64;
            bicone.Add(new Vector3(MathF.Cos(a), Noise(1e-7f), MathF.Sin(a)));
        }
        // Two pyramids of height 1 share the 64-sided ring. Its area is 64 / 2 · sin(τ / 64), and
        // each pyramid takes a third of that.
        data.Add("cocircular ring between poles", bicone.ToArray(), 2.0 / 3 * 64 / 2 * Math.Sin(Math.Tau / 64));

        // A thin slab, 1e-3 thick, of random points.
        var slab = Enumerable.Range(0, 300).Select(_ => new Vector3(Noise(1), Noise(5e-4f), Noise(1))).ToList();
        // The eight exact corners pin the hull to 2 × 2 × 1e-3 = 4e-3. Random points alone would
        // fall short of the corners and leave the volume unknown.
        slab.AddRange([new(-1, -5e-4f, -1), new(1, -5e-4f, -1), new(-1, -5e-4f, 1), new(1, -5e-4f, 1)]);
        slab.AddRange([new(-1, 5e-4f, -1), new(1, 5e-4f, -1), new(-1, 5e-4f, 1), new(1, 5e-4f, 1)]);
        data.Add("thin slab", slab.ToArray(), 4e-3);
        return data;
    }

    [Theory]
    [MemberData(nameof(NearlyFlatClouds))]
    public void Nearly_coplanar_points_still_give_a_closed_convex_hull_around_all_of_them(string name, Vector3[] points, double volume)
    {
        var hull = ConvexHull.Build(points);

        // Ten times tighter than the default tolerance, which would be a tenth of the thin slab's
        // whole thickness.
        SolidChecks.AssertSoundHull(hull, points, 1e-5f);
        var solid = hull.ToPolyhedron();
        SolidChecks.AssertSoundConvex(solid, 1e-5f);
        // The relative part scales with the solid; the absolute 1e-6 leaves room for the slab,
        // whose relative share is only 4e-7.
        Assert.True(Math.Abs(solid.Volume - volume) < 1e-4 * volume + 1e-6, $"{name}: volume {solid.Volume}, expected {volume}");
    }

    [Fact]
    public void Points_on_a_sphere_are_all_corners()
    {
        var random = new Random(3);
        var points = Enumerable.Range(0, 500).Select(_ =>
        {
            var v = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            // Points on a sphere bulge past any plane through their neighbours, so none may be
            // dropped. The radius of 3 and the shift away from the origin keep the coordinates
            // from being a tidy unit case.
            return Vector3.Normalize(v) * 3 + new Vector3(10, -4, 7);
        }).ToArray();

        var hull = ConvexHull.Build(points);

        Assert.Equal(points.Length, hull.Vertices.Count);
        // The 2V − 4 rule again: 500 points give 996 triangles.
        Assert.Equal(2 * points.Length - 4, hull.Triangles.Count);
        SolidChecks.AssertSoundHull(hull, points);
    }

    /// <summary>
    /// Clouds that enclose nothing: too few points, a single place, a line, and a 5 × 6 grid whose
    /// heights differ by 1e-9, which has to count as flat although it isn't exactly so.
    /// </summary>
    public static TheoryData<string, Vector3[]> Flat() => new()
    {
        { "none", [] },
        { "three points", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] },
        { "one point repeated", [new(1, 2, 3), new(1, 2, 3), new(1, 2, 3), new(1, 2, 3), new(1, 2, 3)] },
        { "a line", Enumerable.Range(0, 10).Select(i => new Vector3(i, 2 * i, -i)).ToArray() },
        { "a plane", Enumerable.Range(0, 30).Select(i => new Vector3(i % 5, 1e-9f * (i % 2), i / 5)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Flat))]
    public void Points_without_volume_have_no_hull(string name, Vector3[] points)
    {
        Assert.False(ConvexHull.TryBuild(points, out var hull), name);
        Assert.Null(hull);
        Assert.Throws<ArgumentException>(() => ConvexHull.Build(points));
    }

    [Fact]
    public void A_point_that_is_not_a_number_is_refused()
    {
        // The cube alone would build, so the NaN point is what causes the refusal. Assert.Throws
        // wants exactly ArgumentException, not a subclass.
        Assert.Throws<ArgumentException>(() => ConvexHull.Build(CubeCorners.Append(new Vector3(float.NaN, 0, 0))));
    }
}
