using System.Numerics;

namespace Engine.Geometry;

/// <summary>Where a unit solid goes: scaled about its centre, then rotated, then moved.</summary>
public readonly record struct SolidPose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public static SolidPose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    /// <summary>Scaled and moved, not rotated.</summary>
    public static SolidPose At(Vector3 position, Vector3 scale) => new(position, Quaternion.Identity, scale);

    public Matrix4x4 Matrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(Rotation)) * Matrix4x4.CreateTranslation(Position);
}

/// <summary>
/// Convex solids to build with and to fracture. Each unit solid fills the box from −0.5 to 0.5 on
/// every axis (y up); its pose scales it to size, turns and places it. Round solids are polygons
/// with a flat side toward −z, measured across the flats, so that a four-sided one is exactly the
/// unit box and faces line up with boxes beside them.
/// </summary>
public static class ConvexSolids
{
    public static ConvexPolyhedron Box(in SolidPose pose) => Prism(4, 1f, 1f, pose);

    /// <summary>
    /// A box whose top face is scaled by (<paramref name="topScaleX"/>, <paramref name="topScaleZ"/>):
    /// 0 on one axis makes a wedge with a ridge, 0 on both a pyramid.
    /// </summary>
    public static ConvexPolyhedron Frustum(float topScaleX, float topScaleZ, in SolidPose pose) => Prism(4, topScaleX, topScaleZ, pose);

    /// <summary>A prism on a regular polygon of <paramref name="sides"/> sides, tapering to <paramref name="topScale"/> at the top.</summary>
    public static ConvexPolyhedron Cylinder(int sides, in SolidPose pose, float topScale = 1f) => Prism(sides, topScale, topScale, pose);

    /// <summary>A cone on a regular polygon (four sides: a square pyramid) with its apex at the top.</summary>
    public static ConvexPolyhedron Cone(int sides, in SolidPose pose) => Prism(sides, 0f, 0f, pose);

    /// <summary>
    /// A sphere as a subdivided icosahedron, its corners on the unit-diameter sphere (0 steps: 20
    /// faces, 1: 80, 2: 320).
    /// </summary>
    public static ConvexPolyhedron Sphere(int subdivisions, in SolidPose pose)
    {
        if (subdivisions is < 0 or > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(subdivisions), subdivisions, "From 0 to 4 subdivisions.");
        }
        double t = (1 + Math.Sqrt(5)) / 2;
        var corners = new List<Double3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[][] tris =
        [
            [0, 11, 5], [0, 5, 1], [0, 1, 7], [0, 7, 10], [0, 10, 11], [1, 5, 9], [5, 11, 4], [11, 10, 2], [10, 7, 6], [7, 1, 8],
            [3, 9, 4], [3, 4, 2], [3, 2, 6], [3, 6, 8], [3, 8, 9], [4, 9, 5], [2, 4, 11], [6, 2, 10], [8, 6, 7], [9, 8, 1],
        ];
        var list = tris.ToList();
        for (int s = 0; s < subdivisions; s++)
        {
            var middle = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = (Math.Min(a, b), Math.Max(a, b));
                if (!middle.TryGetValue(key, out int m))
                {
                    m = corners.Count;
                    corners.Add((corners[a] + corners[b]) * 0.5);
                    middle[key] = m;
                }
                return m;
            }
            var next = new List<int[]>(list.Count * 4);
            foreach (var tri in list)
            {
                int ab = Mid(tri[0], tri[1]), bc = Mid(tri[1], tri[2]), ca = Mid(tri[2], tri[0]);
                next.Add([tri[0], ab, ca]);
                next.Add([tri[1], bc, ab]);
                next.Add([tri[2], ca, bc]);
                next.Add([ab, bc, ca]);
            }
            list = next;
        }
        var points = corners.Select(c => (c.Normalized() * 0.5).ToVector3());
        return ConvexHull.Build(points).ToPolyhedron().Transformed(pose.Matrix);
    }

    /// <summary>The hull of points given in the unit solid's space, placed by the pose.</summary>
    public static ConvexPolyhedron Hull(IEnumerable<Vector3> points, in SolidPose pose) =>
        ConvexHull.Build(points).ToPolyhedron().Transformed(pose.Matrix);

    private static ConvexPolyhedron Prism(int sides, float topX, float topZ, in SolidPose pose)
    {
        if (sides < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(sides), sides, "A polygon has at least three sides.");
        }
        if (!(topX >= 0) || !(topZ >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(topX), "The top cannot be scaled by a negative amount.");
        }
        bool apex = topX == 0 && topZ == 0;
        double radius = 0.5 / Math.Cos(Math.PI / sides);
        var points = new List<Double3>(2 * sides);
        for (int k = 0; k < sides; k++)
        {
            // The side between corners 0 and 1 faces −z.
            double angle = -Math.PI / 2 - Math.PI / sides + 2 * Math.PI * k / sides;
            points.Add(new Double3(radius * Math.Cos(angle), -0.5, radius * Math.Sin(angle)));
        }
        for (int k = 0; k < (apex ? 1 : sides); k++)
        {
            var b = points[k];
            points.Add(apex ? new Double3(0, 0.5, 0) : new Double3(b.X * topX, 0.5, b.Z * topZ));
        }
        var loops = new List<int[]> { Enumerable.Range(0, sides).ToArray() };
        if (!apex)
        {
            loops.Add(Enumerable.Range(sides, sides).ToArray());
        }
        for (int k = 0; k < sides; k++)
        {
            int k1 = (k + 1) % sides;
            loops.Add(apex ? [k, k1, sides] : [k, k1, sides + k1, sides + k]);
        }
        if (!apex && (topX == 0 || topZ == 0))
        {
            // A ridge: the top corners pair up, which the hull welds.
            return ConvexHull.Build(points.Select(q => q.ToVector3())).ToPolyhedron().Transformed(pose.Matrix);
        }
        var array = points.ToArray();
        var inside = new Double3(0, apex ? -0.25 : 0, 0);
        foreach (var loop in loops)
        {
            var (normal, offset) = ConvexPolyhedron.PlaneOf(array, loop);
            if (Double3.Dot(normal, inside) - offset > 0)
            {
                Array.Reverse(loop);
            }
        }
        return ConvexPolyhedron.FromLoops(array, loops).Transformed(pose.Matrix);
    }
}
