using Engine.Geometry;

/// <summary>The two colours of a part: its outside, and the inside that its broken faces show.</summary>
internal readonly record struct StatueColors(Color Outer, Color Inner)
{
    public static StatueColors Of(string outer, string inner) => new(Color.FromHex(outer), Color.FromHex(inner));
}

/// <summary>One convex part of a statue design, broken into about <see cref="Chunks"/> pieces.</summary>
internal sealed record StatuePart(string Name, ConvexPolyhedron Solid, StatueColors Colors, int Chunks);

/// <summary>
/// A statue being designed: parts added one by one. Parts must not overlap (touching is fine):
/// the helpers that grow a part out of another cut the other first, so the new part lies beyond the
/// cut. Chunks are shared out by volume times weight; small details stay in one piece.
/// </summary>
internal sealed class StatueBlueprint(string name, int chunkBudget)
{
    private readonly List<(string Name, ConvexPolyhedron Solid, StatueColors Colors, float Weight)> parts = [];

    public string Name { get; } = name;

    public int ChunkBudget { get; } = chunkBudget;

    /// <summary>How the parts on the crash's path are cut.</summary>
    public StatueCut.Settings Cut { get; init; } = StatueCut.Settings.Standard;

    /// <summary>Adds a part; weight 0 keeps it in one piece.</summary>
    public ConvexPolyhedron Add(string part, ConvexPolyhedron solid, StatueColors colors, float weight = 1f)
    {
        parts.Add((part, solid, colors, weight));
        return solid;
    }

    /// <summary>Replaces an added part's solid (after a feature was cut out of it).</summary>
    public void Reshape(ConvexPolyhedron before, ConvexPolyhedron after)
    {
        int i = parts.FindIndex(p => ReferenceEquals(p.Solid, before));
        if (i < 0)
        {
            throw new ArgumentException("Not a part of this statue.", nameof(before));
        }
        parts[i] = parts[i] with { Solid = after };
    }

    public IReadOnlyList<StatuePart> Parts()
    {
        double weighted = parts.Sum(p => p.Solid.Volume * p.Weight);
        int fixedOnes = parts.Count(p => p.Weight == 0);
        return parts.ConvertAll(p =>
        {
            int share = p.Weight == 0 ? 1 : Math.Max(1, (int)Math.Round((ChunkBudget - fixedOnes) * p.Solid.Volume * p.Weight / weighted));
            return new StatuePart(p.Name, p.Solid, p.Colors, share);
        });
    }
}

/// <summary>
/// Shapes for statue designs, in the statue's frame: y up, standing on y = 0, front toward −z.
/// Standing solids take the height of their base.
/// </summary>
internal static class StatueShapes
{
    /// <summary>A box standing on <paramref name="baseY"/>, centred on (x, z).</summary>
    public static ConvexPolyhedron Block(float width, float height, float depth, float baseY, float x = 0f, float z = 0f) =>
        ConvexSolids.Box(SolidPose.At(new Vector3(x, baseY + height / 2, z), new Vector3(width, height, depth)));

    /// <summary>A box whose top is scaled by (topX, topZ): a frustum, a wedge with one zero, a pyramid with two.</summary>
    public static ConvexPolyhedron Taper(float width, float height, float depth, float topX, float topZ, float baseY, float x = 0f, float z = 0f) =>
        ConvexSolids.Frustum(topX, topZ, SolidPose.At(new Vector3(x, baseY + height / 2, z), new Vector3(width, height, depth)));

    /// <summary>A standing polygon prism, measured across its flats, tapering to <paramref name="topScale"/>.</summary>
    public static ConvexPolyhedron Drum(int sides, float diameter, float height, float baseY, float topScale = 1f, float x = 0f, float z = 0f) =>
        ConvexSolids.Cylinder(sides, SolidPose.At(new Vector3(x, baseY + height / 2, z), new Vector3(diameter, height, diameter)), topScale);

    /// <summary>A standing cone or pyramid.</summary>
    public static ConvexPolyhedron Spire(int sides, float diameter, float height, float baseY, float x = 0f, float z = 0f) =>
        ConvexSolids.Cone(sides, SolidPose.At(new Vector3(x, baseY + height / 2, z), new Vector3(diameter, height, diameter)));

    /// <summary>An ellipsoid around <paramref name="center"/> with the given diameters.</summary>
    public static ConvexPolyhedron Ball(Vector3 center, Vector3 diameters, int subdivisions = 2) =>
        ConvexSolids.Sphere(subdivisions, SolidPose.At(center, diameters));

    /// <summary>A prism lying along the axis from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static ConvexPolyhedron Rod(int sides, Vector3 from, Vector3 to, float diameter)
    {
        var axis = to - from;
        return ConvexSolids.Cylinder(sides, new SolidPose((from + to) / 2, Turn(Vector3.UnitY, Vector3.Normalize(axis)), new Vector3(diameter, axis.Length(), diameter)));
    }

    public static ConvexPolyhedron Hull(params Vector3[] points) => ConvexPolyhedron.FromPoints(points);

    /// <summary>Keeps the side <c>normal · x ≤ offset</c>; the new face is outside surface, not a break.</summary>
    public static ConvexPolyhedron Cut(ConvexPolyhedron solid, Vector3 normal, float offset) =>
        solid.Clip(normal, offset, tag: NewSurfaceTag(solid)) ?? throw new ArgumentException("The cut leaves nothing.");

    private static int NewSurfaceTag(ConvexPolyhedron solid) => Math.Max(0, solid.Faces.Max(f => f.Tag) + 1);

    /// <summary>
    /// Takes the cap of <paramref name="depth"/> off the solid's far side along
    /// <paramref name="direction"/> and returns it (a spot, an eye, a button); the solid keeps the rest.
    /// Both new faces show the inside colour, as where a stone was set into another.
    /// </summary>
    public static ConvexPolyhedron Slice(ref ConvexPolyhedron solid, Vector3 direction, float depth)
    {
        var n = Vector3.Normalize(direction);
        float plane = Reach(solid, n) - depth;
        var cap = solid.Clip(-n, -plane) ?? throw new ArgumentException("The slice misses the solid.");
        solid = solid.Clip(n, plane) ?? throw new ArgumentException("The slice takes the whole solid.");
        return cap;
    }

    /// <summary>
    /// Planes the solid off by <paramref name="depth"/> along <paramref name="direction"/>, leaving a
    /// flat spot to grow a part from; gives the spot's centre and the radius of the disc that fits in it.
    /// </summary>
    public static (ConvexPolyhedron Remainder, Vector3 Center, float Radius) Flatten(ConvexPolyhedron solid, Vector3 direction, float depth)
    {
        var n = Vector3.Normalize(direction);
        int tag = NewSurfaceTag(solid);
        var rest = Cut(solid, n, Reach(solid, n) - depth);
        var face = rest.Faces.Single(f => f.Tag == tag);
        var corners = face.Vertices.Select(i => rest.Vertices[i]).ToArray();
        var center = corners.Aggregate(Vector3.Zero, (a, b) => a + b) / corners.Length;
        float radius = float.MaxValue;
        for (int k = 0; k < corners.Length; k++)
        {
            var a = corners[k];
            var edge = Vector3.Normalize(corners[(k + 1) % corners.Length] - a);
            var r = center - a;
            radius = MathF.Min(radius, (r - Vector3.Dot(r, edge) * edge).Length());
        }
        return (rest, center, radius);
    }

    /// <summary>
    /// A cone standing on a flat spot: its base is a regular polygon of <paramref name="baseRadius"/>
    /// on the spot's plane, its apex at <paramref name="tip"/> (a nose, an ear).
    /// </summary>
    public static ConvexPolyhedron ConeFrom(Vector3 center, Vector3 normal, float baseRadius, Vector3 tip, int sides = 8)
    {
        var (u, v) = Basis(Vector3.Normalize(normal));
        var points = new List<Vector3> { tip };
        for (int k = 0; k < sides; k++)
        {
            float a = MathF.Tau * k / sides;
            points.Add(center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * baseRadius);
        }
        return ConvexPolyhedron.FromPoints(points);
    }

    /// <summary>
    /// A short tapered polygon prism standing on a flat spot along its normal: a stud, a coal lump,
    /// a button. Wider than small features cut as slices, which must be broad to hold any volume.
    /// </summary>
    public static ConvexPolyhedron StudFrom(Vector3 center, Vector3 normal, float diameter, float height, float topScale = 0.75f, int sides = 8)
    {
        var n = Vector3.Normalize(normal);
        return ConvexSolids.Cylinder(sides, new SolidPose(center + n * (height / 2), Turn(Vector3.UnitY, n), new Vector3(diameter, height, diameter)), topScale);
    }

    /// <summary>
    /// A limb as a chain of convex segments along the path, square in section, each sharing its end
    /// face with the next, so they touch without overlapping. The first section lies in the plane
    /// across <paramref name="startNormal"/> (a flat it grows from); <paramref name="side"/> fixes
    /// which way the section's width lies. Keep bends gentle for the segments to stay convex.
    /// </summary>
    public static IReadOnlyList<ConvexPolyhedron> Limb(IReadOnlyList<Vector3> path, IReadOnlyList<float> widths, IReadOnlyList<float> thicknesses, Vector3 startNormal, Vector3 side)
    {
        var sections = new List<Vector3[]>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            var along = i == 0 ? Vector3.Normalize(startNormal)
                : i == path.Count - 1 ? Vector3.Normalize(path[i] - path[i - 1])
                : Vector3.Normalize(Vector3.Normalize(path[i] - path[i - 1]) + Vector3.Normalize(path[i + 1] - path[i]));
            var u = Vector3.Normalize(side - Vector3.Dot(side, along) * along);
            var v = Vector3.Cross(along, u);
            float w = widths[i] / 2, t = thicknesses[i] / 2;
            sections.Add([path[i] + u * w + v * t, path[i] - u * w + v * t, path[i] - u * w - v * t, path[i] + u * w - v * t]);
        }
        var segments = new List<ConvexPolyhedron>(path.Count - 1);
        for (int i = 0; i + 1 < sections.Count; i++)
        {
            segments.Add(ConvexPolyhedron.FromPoints(sections[i].Concat(sections[i + 1])));
        }
        return segments;
    }

    /// <summary>
    /// A flat polygon plate set on the host's face that looks most along <paramref name="facing"/>,
    /// centred where <paramref name="near"/> falls on it (an emblem, a door, a window).
    /// </summary>
    public static ConvexPolyhedron Plate(ConvexPolyhedron host, Vector3 facing, Vector3 near, float width, float height, float depth, int sides = 4)
    {
        var face = host.Faces.MaxBy(f => Vector3.Dot(f.Normal, Vector3.Normalize(facing)))!;
        var n = face.Normal;
        var center = near - (Vector3.Dot(n, near) - face.Offset) * n + n * (depth / 2);
        // Upright on the face: the plate's own y (its thickness) along the normal, its height along the face's up.
        var up = Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, n) * n);
        var rotation = Frame(n, up);
        return ConvexSolids.Cylinder(sides, new SolidPose(center, rotation, new Vector3(width, depth, height)));
    }

    /// <summary>A point on a circle of the given radius around the y axis, at an angle from the front (−z), turning toward +x.</summary>
    public static Vector3 Around(float degrees, float radius, float y) =>
        new(MathF.Sin(degrees * Euler.Deg2Rad) * radius, y, -MathF.Cos(degrees * Euler.Deg2Rad) * radius);

    /// <summary>How far the solid reaches along a unit direction.</summary>
    public static float Reach(ConvexPolyhedron solid, Vector3 direction) => solid.Vertices.Max(v => Vector3.Dot(v, direction));

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/> (unit vectors).</summary>
    public static Quaternion Turn(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot < -0.99999f)
        {
            var axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }

    /// <summary>The rotation that takes the y axis to <paramref name="y"/> and the z axis to <paramref name="z"/> (perpendicular unit vectors).</summary>
    private static Quaternion Frame(Vector3 y, Vector3 z)
    {
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    private static (Vector3 U, Vector3 V) Basis(Vector3 n)
    {
        var u = Vector3.Normalize(MathF.Abs(n.X) < 0.6f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
        return (u, Vector3.Cross(n, u));
    }
}
