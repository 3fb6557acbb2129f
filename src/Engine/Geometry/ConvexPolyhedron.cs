using System.Numerics;

namespace Engine.Geometry;

/// <summary>
/// One planar face of a <see cref="ConvexPolyhedron"/>: a loop of vertex indices, counter-clockwise
/// seen from outside, on the plane <c>Normal · x = Offset</c> (the normal points out).
/// </summary>
public sealed class ConvexFace
{
    /// <summary>The tag of a face made by a cut rather than taken from the solid's own surface.</summary>
    public const int CutTag = -1;

    internal readonly int[] loop;
    internal readonly Double3 normal;
    internal readonly double offset;

    internal ConvexFace(int[] loop, Double3 normal, double offset, int tag)
    {
        this.loop = loop;
        this.normal = normal;
        this.offset = offset;
        Tag = tag;
    }

    public IReadOnlyList<int> Vertices => loop;

    public Vector3 Normal => normal.ToVector3();

    public float Offset => (float)offset;

    /// <summary>
    /// Non-negative: a face of the original solid's surface (its number there). Negative: a face
    /// made by a cut; a Voronoi fracture tags each cut face with <c>-1 - neighbour seed index</c>.
    /// </summary>
    public int Tag { get; }

    /// <summary>Lies on the original solid's surface, so it shows the outside colour.</summary>
    public bool IsSurface => Tag >= 0;
}

/// <summary>Volume and centre of mass of a solid of uniform density.</summary>
public readonly record struct MassProperties(double Volume, Vector3 CenterOfMass);

/// <summary>
/// A closed convex polyhedron with planar polygon faces. Immutable: cutting and moving give new
/// ones. Coordinates are kept in double precision; the float views are for meshes and physics.
/// </summary>
public sealed class ConvexPolyhedron
{
    internal readonly Double3[] points;
    internal readonly ConvexFace[] faces;
    private readonly double tolerance;
    private Vector3[]? vertices;
    // A reference, so that a solid shared between threads publishes its mass whole.
    private MassData? mass;

    internal ConvexPolyhedron(Double3[] points, ConvexFace[] faces)
    {
        this.points = points;
        this.faces = faces;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Double3.Min(min, p);
            max = Double3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
        // Relative to the size, so small cells are cut as carefully as big solids.
        tolerance = Math.Max((max - min).Length(), 1e-30) * 1e-9;
    }

    internal Double3 BoundsMin { get; }

    internal Double3 BoundsMax { get; }

    /// <summary>Distance under which a point counts as lying on a plane of this solid.</summary>
    internal double Tolerance => tolerance;

    public IReadOnlyList<Vector3> Vertices => vertices ??= Array.ConvertAll(points, p => p.ToVector3());

    public IReadOnlyList<ConvexFace> Faces => faces;

    public Bounds Bounds => new(BoundsMin.ToVector3(), BoundsMax.ToVector3());

    public MassProperties MassProperties => new(Mass.Volume, Mass.Center.ToVector3());

    public double Volume => Mass.Volume;

    public Vector3 CenterOfMass => Mass.Center.ToVector3();

    internal Double3 CenterOfMassExact => Mass.Center;

    private MassData Mass => mass ??= ComputeMass();

    /// <summary>The smallest hull around the points (see <see cref="ConvexHull"/>).</summary>
    public static ConvexPolyhedron FromPoints(IEnumerable<Vector3> points) => ConvexHull.Build(points).ToPolyhedron();

    /// <summary>Whether the point is inside, at least <paramref name="margin"/> away from every face.</summary>
    public bool Contains(Vector3 point, float margin = 0f) => Contains(Double3.From(point), margin);

    internal bool Contains(Double3 p, double margin)
    {
        foreach (var f in faces)
        {
            if (Double3.Dot(f.normal, p) - f.offset > -margin)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>How far the solid reaches outside the point's nearest face plane (negative inside).</summary>
    public float DistanceOutside(Vector3 point)
    {
        var p = Double3.From(point);
        double worst = double.NegativeInfinity;
        foreach (var f in faces)
        {
            worst = Math.Max(worst, Double3.Dot(f.normal, p) - f.offset);
        }
        return (float)worst;
    }

    /// <summary>Extent of the solid along a direction.</summary>
    public float WidthAlong(Vector3 direction)
    {
        var d = Double3.From(direction).Normalized();
        double lo = double.PositiveInfinity, hi = double.NegativeInfinity;
        foreach (var p in points)
        {
            double t = Double3.Dot(d, p);
            lo = Math.Min(lo, t);
            hi = Math.Max(hi, t);
        }
        return (float)(hi - lo);
    }

    /// <summary>
    /// The least width across the solid, measured along its face normals: small for flat slivers,
    /// which physics handles badly, whatever their volume.
    /// </summary>
    public float Thickness
    {
        get
        {
            double thinnest = double.PositiveInfinity;
            foreach (var f in faces)
            {
                double lo = double.PositiveInfinity;
                foreach (var p in points)
                {
                    lo = Math.Min(lo, Double3.Dot(f.normal, p));
                }
                thinnest = Math.Min(thinnest, f.offset - lo);
            }
            return (float)thinnest;
        }
    }

    /// <summary>
    /// The part on the inner side of the plane <c>normal · x ≤ offset</c>, with the cut closed by a
    /// new face tagged <paramref name="tag"/>; null when nothing is left. Vertices within a tiny
    /// tolerance of the plane count as lying on it, so a plane through vertices or along a face does
    /// not make needle faces.
    /// </summary>
    public ConvexPolyhedron? Clip(Vector3 normal, float offset, int tag = ConvexFace.CutTag)
    {
        var n = Double3.From(normal);
        double length = n.Length();
        if (!(length > 0) || !double.IsFinite(length))
        {
            throw new ArgumentException("A cutting plane needs a non-zero normal.", nameof(normal));
        }
        return Clip(n / length, offset / length, tag);
    }

    internal ConvexPolyhedron? Clip(Double3 n, double d, int tag)
    {
        double eps = tolerance;
        int count = points.Length;
        var dist = new double[count];
        var side = new sbyte[count];
        bool anyOut = false, anyIn = false;
        for (int i = 0; i < count; i++)
        {
            dist[i] = Double3.Dot(n, points[i]) - d;
            side[i] = dist[i] > eps ? (sbyte)1 : dist[i] < -eps ? (sbyte)-1 : (sbyte)0;
            anyOut |= side[i] > 0;
            anyIn |= side[i] < 0;
        }
        if (!anyOut)
        {
            return this;
        }
        if (!anyIn)
        {
            return null;
        }

        var kept = new List<Double3>(count + 8);
        var onPlane = new List<bool>(count + 8);
        var remap = new int[count];
        for (int i = 0; i < count; i++)
        {
            remap[i] = -1;
            if (side[i] <= 0)
            {
                remap[i] = kept.Count;
                kept.Add(points[i]);
                onPlane.Add(side[i] == 0);
            }
        }

        var cuts = new Dictionary<long, int>();
        int CutEdge(int a, int b)
        {
            // Always from the lower index, so both faces sharing the edge get the same point.
            int lo = Math.Min(a, b), hi = Math.Max(a, b);
            long key = (long)lo * count + hi;
            if (!cuts.TryGetValue(key, out int index))
            {
                double t = dist[lo] / (dist[lo] - dist[hi]);
                index = kept.Count;
                kept.Add(points[lo] + (points[hi] - points[lo]) * t);
                onPlane.Add(true);
                cuts[key] = index;
            }
            return index;
        }

        var loops = new List<(List<int> Loop, ConvexFace Source)>(faces.Length + 1);
        foreach (var f in faces)
        {
            var loop = new List<int>(f.loop.Length + 2);
            for (int k = 0; k < f.loop.Length; k++)
            {
                int a = f.loop[k], b = f.loop[(k + 1) % f.loop.Length];
                if (side[a] <= 0)
                {
                    loop.Add(remap[a]);
                }
                if (side[a] * side[b] < 0)
                {
                    loop.Add(CutEdge(a, b));
                }
            }
            if (loop.Count >= 3)
            {
                loops.Add((loop, f));
            }
        }

        // A kept vertex just inside the tolerance can sit next to a cut point: weld them, or the
        // cut face would get an edge of zero length.
        var weld = new int[kept.Count];
        var capPoints = new List<int>();
        double weldDistance = 4 * eps;
        for (int i = 0; i < kept.Count; i++)
        {
            weld[i] = i;
            if (!onPlane[i])
            {
                continue;
            }
            foreach (int c in capPoints)
            {
                if ((kept[c] - kept[i]).LengthSquared() <= weldDistance * weldDistance)
                {
                    weld[i] = c;
                    break;
                }
            }
            if (weld[i] == i)
            {
                capPoints.Add(i);
            }
        }

        var newFaces = new List<(int[] Loop, Double3 Normal, double Offset, int Tag)>(loops.Count + 1);
        foreach (var (loop, source) in loops)
        {
            var welded = new List<int>(loop.Count);
            bool allOnPlane = true;
            foreach (int v in loop)
            {
                int w = weld[v];
                if (welded.Count == 0 || welded[^1] != w)
                {
                    welded.Add(w);
                }
                allOnPlane &= onPlane[w];
            }
            while (welded.Count > 1 && welded[0] == welded[^1])
            {
                welded.RemoveAt(welded.Count - 1);
            }
            // A face reduced to points on the cut is a degenerate leftover of a face that only
            // touched the plane.
            if (welded.Count >= 3 && !allOnPlane)
            {
                newFaces.Add((welded.ToArray(), source.normal, source.offset, source.Tag));
            }
        }

        if (capPoints.Count >= 3)
        {
            newFaces.Add((SortAroundNormal(kept, capPoints, n), n, d, tag));
        }
        if (newFaces.Count < 4)
        {
            return null;
        }

        // Drop the vertices no face uses any more.
        var used = new int[kept.Count];
        Array.Fill(used, -1);
        var finalPoints = new List<Double3>(kept.Count);
        var finalFaces = new ConvexFace[newFaces.Count];
        for (int f = 0; f < newFaces.Count; f++)
        {
            var (loop, normal, offset, faceTag) = newFaces[f];
            for (int k = 0; k < loop.Length; k++)
            {
                int v = loop[k];
                if (used[v] < 0)
                {
                    used[v] = finalPoints.Count;
                    finalPoints.Add(kept[v]);
                }
                loop[k] = used[v];
            }
            finalFaces[f] = new ConvexFace(loop, normal, offset, faceTag);
        }
        var result = new ConvexPolyhedron(finalPoints.ToArray(), finalFaces);
        double size = (result.BoundsMax - result.BoundsMin).Length();
        return result.Volume > 1e-15 * size * size * size ? result : null;
    }

    /// <summary>The solid moved by an affine matrix (row vectors); a mirroring matrix keeps faces outward.</summary>
    public ConvexPolyhedron Transformed(in Matrix4x4 matrix)
    {
        var moved = new Double3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            moved[i] = points[i].TransformedBy(matrix);
        }
        double det = Determinant3(matrix);
        if (!(Math.Abs(det) > 1e-18))
        {
            throw new ArgumentException("The matrix flattens the solid.", nameof(matrix));
        }
        var newFaces = new ConvexFace[faces.Length];
        for (int f = 0; f < faces.Length; f++)
        {
            var loop = (int[])faces[f].loop.Clone();
            if (det < 0)
            {
                Array.Reverse(loop);
            }
            var (normal, offset) = PlaneOf(moved, loop);
            newFaces[f] = new ConvexFace(loop, normal, offset, faces[f].Tag);
        }
        return new ConvexPolyhedron(moved, newFaces);
    }

    /// <summary>
    /// The solid moved so that its centre of mass is the origin (a body's frame, as physics wants
    /// it); <paramref name="centerOfMass"/> is where that was.
    /// </summary>
    public ConvexPolyhedron CenteredOnMass(out Vector3 centerOfMass)
    {
        var c = CenterOfMassExact;
        centerOfMass = c.ToVector3();
        var moved = new Double3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            moved[i] = points[i] - c;
        }
        var newFaces = new ConvexFace[faces.Length];
        for (int f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            newFaces[f] = new ConvexFace(face.loop, face.normal, face.offset - Double3.Dot(face.normal, c), face.Tag);
        }
        return new ConvexPolyhedron(moved, newFaces);
    }

    /// <summary>The solid scaled, then rotated, then moved.</summary>
    public ConvexPolyhedron Transformed(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Transformed(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position));

    /// <summary>Builds a solid from face loops (counter-clockwise from outside); planes come from the loops.</summary>
    internal static ConvexPolyhedron FromLoops(Double3[] points, IReadOnlyList<int[]> loops)
    {
        var faces = new ConvexFace[loops.Count];
        for (int f = 0; f < loops.Count; f++)
        {
            var (normal, offset) = PlaneOf(points, loops[f]);
            faces[f] = new ConvexFace(loops[f], normal, offset, f);
        }
        return new ConvexPolyhedron(points, faces);
    }

    /// <summary>The best-fit plane of a polygon loop (Newell's method, exact for planar loops).</summary>
    internal static (Double3 Normal, double Offset) PlaneOf(Double3[] points, int[] loop)
    {
        double nx = 0, ny = 0, nz = 0;
        var centre = Double3.Zero;
        for (int k = 0; k < loop.Length; k++)
        {
            var a = points[loop[k]];
            var b = points[loop[(k + 1) % loop.Length]];
            nx += (a.Y - b.Y) * (a.Z + b.Z);
            ny += (a.Z - b.Z) * (a.X + b.X);
            nz += (a.X - b.X) * (a.Y + b.Y);
            centre += a;
        }
        var normal = new Double3(nx, ny, nz).Normalized();
        return (normal, Double3.Dot(normal, centre / loop.Length));
    }

    /// <summary>Orders points of a convex planar polygon counter-clockwise seen from +normal.</summary>
    private static int[] SortAroundNormal(List<Double3> all, List<int> indices, Double3 normal)
    {
        var u = Math.Abs(normal.X) < 0.6 ? Double3.Cross(normal, new Double3(1, 0, 0)) : Double3.Cross(normal, new Double3(0, 1, 0));
        u = u.Normalized();
        var v = Double3.Cross(normal, u);
        var centre = Double3.Zero;
        foreach (int i in indices)
        {
            centre += all[i];
        }
        centre /= indices.Count;
        var keyed = new (double Angle, int Index)[indices.Count];
        for (int k = 0; k < indices.Count; k++)
        {
            var r = all[indices[k]] - centre;
            keyed[k] = (Math.Atan2(Double3.Dot(r, v), Double3.Dot(r, u)), indices[k]);
        }
        Array.Sort(keyed);
        return Array.ConvertAll(keyed, k => k.Index);
    }

    private static double Determinant3(in Matrix4x4 m) =>
        (double)m.M11 * ((double)m.M22 * m.M33 - (double)m.M23 * m.M32)
        - (double)m.M12 * ((double)m.M21 * m.M33 - (double)m.M23 * m.M31)
        + (double)m.M13 * ((double)m.M21 * m.M32 - (double)m.M22 * m.M31);

    private MassData ComputeMass()
    {
        // Tetrahedra from the vertex average to each fan triangle; near the solid, so little cancels.
        var r = Double3.Zero;
        foreach (var p in points)
        {
            r += p;
        }
        r /= points.Length;
        double sixVolume = 0;
        var weighted = Double3.Zero;
        foreach (var f in faces)
        {
            var a = points[f.loop[0]];
            for (int k = 1; k + 1 < f.loop.Length; k++)
            {
                var b = points[f.loop[k]];
                var c = points[f.loop[k + 1]];
                double v6 = Double3.Dot(a - r, Double3.Cross(b - r, c - r));
                sixVolume += v6;
                weighted += (r + a + b + c) * v6;
            }
        }
        return new MassData(sixVolume / 6, sixVolume != 0 ? weighted / (4 * sixVolume) : r);
    }

    private sealed record MassData(double Volume, Double3 Center);
}
