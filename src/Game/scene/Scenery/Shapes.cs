/// <summary>
/// Low-poly solids added as flat facets: prisms and cones with few sides, boxes, beams between two
/// points and lumpy balls. Faces nobody sees (the bottoms of things standing on the ground) are
/// left out: every triangle costs here.
/// </summary>
internal static class Shapes
{
    private static readonly Vector3[] IcoVertices = BuildIcosahedron(out IcoFaces);
    private static readonly int[] IcoFaces;
    private static readonly (Vector3[] Vertices, int[] Faces) Ico1 = Subdivide(IcoVertices, IcoFaces);

    /// <summary>A prism or cone standing on <paramref name="at"/> along the turned Y axis; a top radius of 0 makes a cone.</summary>
    public static void Frustum(Facets f, Vector3 at, Quaternion turn, float bottomRadius, float topRadius, float height, int sides, Color color,
        float spin = 0f, bool top = true, bool bottom = false, float shade = 0f, Random? random = null)
    {
        Span<Vector3> low = stackalloc Vector3[sides];
        Span<Vector3> high = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float phi = spin + (float)i / sides * MathF.Tau;
            var dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            low[i] = at + Vector3.Transform(dir * bottomRadius, turn);
            high[i] = at + Vector3.Transform(dir * topRadius + Vector3.UnitY * height, turn);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            if (topRadius > 0f)
            {
                f.Quad(low[i], high[i], high[j], low[j], Vary(color, random, shade));
            }
            else
            {
                f.Tri(low[i], high[i], low[j], Vary(color, random, shade));
            }
        }
        if (top && topRadius > 0f)
        {
            // Rising angle runs clockwise seen from above, so the cap goes the other way round.
            for (int i = 1; i + 1 < sides; i++)
            {
                f.Tri(high[0], high[i + 1], high[i], Vary(color, random, shade));
            }
        }
        if (bottom && bottomRadius > 0f)
        {
            for (int i = 1; i + 1 < sides; i++)
            {
                f.Tri(low[0], low[i], low[i + 1], Vary(color, random, shade));
            }
        }
    }

    public static void Frustum(Facets f, Vector3 at, float bottomRadius, float topRadius, float height, int sides, Color color,
        float spin = 0f, bool top = true, bool bottom = false, float shade = 0f, Random? random = null) =>
        Frustum(f, at, Quaternion.Identity, bottomRadius, topRadius, height, sides, color, spin, top, bottom, shade, random);

    /// <summary>A box standing on <paramref name="at"/>, turned by <paramref name="yaw"/> radians about Y; no bottom face.</summary>
    public static void Box(Facets f, Vector3 at, Vector3 size, float yaw, Color color, bool bottom = false) =>
        Box(f, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), size, color, bottom);

    public static void Box(Facets f, Vector3 at, Quaternion turn, Vector3 size, Color color, bool bottom = false)
    {
        var h = new Vector3(size.X * 0.5f, size.Y, size.Z * 0.5f);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), turn);
        Vector3 a = P(-1, 0, -1), b = P(1, 0, -1), c = P(1, 0, 1), d = P(-1, 0, 1);
        Vector3 e = P(-1, 1, -1), g = P(1, 1, -1), k = P(1, 1, 1), m = P(-1, 1, 1);
        f.Quad(a, e, g, b, color);  // −z
        f.Quad(b, g, k, c, color);  // +x
        f.Quad(c, k, m, d, color);  // +z
        f.Quad(d, m, e, a, color);  // −x
        f.Quad(e, m, k, g, color);  // top
        if (bottom)
        {
            f.Quad(a, b, c, d, color);
        }
    }

    /// <summary>A square rod from one point to another (branches, rails, arms); its ends are open unless <paramref name="caps"/>.</summary>
    public static void Beam(Facets f, Vector3 from, Vector3 to, float thickness, Color color, int sides = 4, bool caps = false)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f)
        {
            return;
        }
        Frustum(f, from, Rotations.FromTo(Vector3.UnitY, d / length), thickness, thickness, length, sides, color, MathF.PI / sides, top: caps, bottom: caps);
    }

    /// <summary>A four-pointed flat diamond facing −z, toward the chase camera (a firefly, a star, a berry): four corners.</summary>
    public static void Spark(Facets f, Vector3 center, float radius, Color color)
    {
        f.Quad(center + new Vector3(0, -radius, 0), center + new Vector3(-radius, 0, 0), center + new Vector3(0, radius, 0), center + new Vector3(radius, 0, 0), color);
    }

    /// <summary>
    /// A lumpy ball (rock, bush, crown, snow heap, hill): an icosahedron (20 faces, or 80 at
    /// detail 1) with each corner pushed in or out at random, squashed to <paramref name="radii"/>.
    /// Corners below <paramref name="floor"/> (a fraction of the height radius under the centre)
    /// are flattened onto it. Soft (12 or 42 shared corners) unless <paramref name="flat"/>, which
    /// gives crisp facets for three corners each. Where the surface faces up more than
    /// <paramref name="topAbove"/> it takes <paramref name="topColor"/> (moss, snow, moonlight).
    /// </summary>
    public static void Blob(Facets f, Vector3 center, Vector3 radii, Color color, Random random, float lumps = 0.18f, int detail = 0,
        float floor = -1f, Color? topColor = null, float topAbove = 0.6f, float shade = 0.05f, bool flat = false)
    {
        var (vertices, faces) = detail > 0 ? Ico1 : (IcoVertices, IcoFaces);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.Tau);
        Span<Vector3> p = stackalloc Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            float k = 1f + lumps * ((float)random.NextDouble() * 2f - 1f);
            var v = Vector3.Transform(vertices[i] * k, turn) * radii;
            v.Y = MathF.Max(v.Y, floor * radii.Y);
            p[i] = center + v;
        }
        if (flat)
        {
            for (int i = 0; i < faces.Length; i += 3)
            {
                Vector3 a = p[faces[i]], b = p[faces[i + 1]], c = p[faces[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                bool up = topColor.HasValue && n.LengthSquared() > 0 && Vector3.Normalize(n).Y > topAbove;
                f.Tri(a, b, c, Vary(up ? topColor!.Value : color, random, shade));
            }
            return;
        }
        Span<Vector3> normals = stackalloc Vector3[vertices.Length];
        normals.Clear();
        for (int i = 0; i < faces.Length; i += 3)
        {
            var n = Vector3.Cross(p[faces[i + 1]] - p[faces[i]], p[faces[i + 2]] - p[faces[i]]);
            normals[faces[i]] += n;
            normals[faces[i + 1]] += n;
            normals[faces[i + 2]] += n;
        }
        int first = -1;
        for (int i = 0; i < vertices.Length; i++)
        {
            var n = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
            bool up = topColor.HasValue && n.Y > topAbove;
            int index = f.Corner(p[i], n, Vary(up ? topColor!.Value : color, random, shade));
            if (i == 0)
            {
                first = index;
            }
        }
        for (int i = 0; i < faces.Length; i += 3)
        {
            f.Triangle(first + faces[i], first + faces[i + 1], first + faces[i + 2]);
        }
    }

    /// <summary>The colour a little lighter or darker at random, so neighbouring facets read apart.</summary>
    public static Color Vary(Color c, Random? random, float amount)
    {
        if (random == null || amount <= 0f)
        {
            return c;
        }
        float k = 1f + amount * ((float)random.NextDouble() * 2f - 1f);
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
    }

    public static Quaternion Yaw(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians);

    private static Vector3[] BuildIcosahedron(out int[] faces)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Normalize(v[i]);
        }
        int[] raw =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        faces = Outward(v, raw);
        return v;
    }

    /// <summary>Each triangle split in four, the new corners pushed out onto the sphere.</summary>
    private static (Vector3[] Vertices, int[] Faces) Subdivide(Vector3[] vertices, int[] faces)
    {
        var list = new List<Vector3>(vertices);
        var middles = new Dictionary<(int, int), int>();
        int Middle(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (!middles.TryGetValue(key, out int m))
            {
                m = list.Count;
                list.Add(Vector3.Normalize(vertices[a] + vertices[b]));
                middles[key] = m;
            }
            return m;
        }
        var result = new List<int>();
        for (int i = 0; i < faces.Length; i += 3)
        {
            int a = faces[i], b = faces[i + 1], c = faces[i + 2];
            int ab = Middle(a, b), bc = Middle(b, c), ca = Middle(c, a);
            result.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }
        var all = list.ToArray();
        return (all, Outward(all, result.ToArray()));
    }

    /// <summary>Swaps two corners of every triangle that faces the centre, so all face out.</summary>
    private static int[] Outward(Vector3[] v, int[] faces)
    {
        var result = (int[])faces.Clone();
        for (int i = 0; i < result.Length; i += 3)
        {
            Vector3 a = v[result[i]], b = v[result[i + 1]], c = v[result[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0)
            {
                (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
            }
        }
        return result;
    }
}
