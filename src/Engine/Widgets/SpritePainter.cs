/*
 * Draws small square pictures on the CPU from signed distance functions. Sdf builds closures that
 * map a point in the unit square to a distance, and some of them wrap others; no distance is
 * computed until SpriteBitmap.Fill calls the finished shape once per pixel. SpritePainter composes
 * these shapes into discs, rings and icons. Each Fill blends over what earlier ones left in the
 * bitmap's buffer, so the order of calls is the stacking order. CopyTo then writes the result as
 * bytes into a caller's pixel array.
 */
using System.Numerics;

namespace Engine;

/// <summary>A square picture being drawn: premultiplied RGBA floats, rows from the top.</summary>
internal sealed class SpriteBitmap(int size)
{
    /// <summary>
    /// A new array is all zeros, which is transparent black, so the first Fill needs no clearing.
    /// </summary>
    private readonly float[] rgba = new float[size * size * 4];

    public int Size { get; } = size;

    /// <summary>
    /// Paints a shape given by its signed distance (negative inside, in units of the picture's side,
    /// y down) over what is there, smoothed over one pixel at its edge.
    /// </summary>
    public void Fill(Func<Vector2, float> shape, Color color) => Fill(shape, _ => color);

    /// <summary>
    /// The colour function gets the same pixel centre as the shape and runs only where coverage is
    /// above zero. It returns straight colour, because the blend below does the multiplying by
    /// alpha.
    /// </summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Color> color)
    {
        float px = 1f / Size;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                // Multiplying by Size turns the distance into pixels. A centre on the edge gives
                // 0.5, one half a pixel inside gives 1, and one half a pixel outside gives 0. A
                // shape that returned a scaled distance would get a blurred or jagged edge.
                float coverage = Math.Clamp(0.5f - shape(p) * Size, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }
                var c = color(p);
                float a = c.A * coverage;
                int i = (y * Size + x) * 4;
                // Source-over blending: full alpha and coverage replace the old pixel, while a =
                // 0.5 over an opaque pixel gives alpha 0.5 + 1 * 0.5 = 1.
                float keep = 1f - a;
                rgba[i] = c.R * a + rgba[i] * keep;
                rgba[i + 1] = c.G * a + rgba[i + 1] * keep;
                rgba[i + 2] = c.B * a + rgba[i + 2] * keep;
                rgba[i + 3] = a + rgba[i + 3] * keep;
            }
        }
    }

    /// <summary>
    /// Overwrites a Size by Size block without blending and keeps the colours premultiplied. The
    /// caller must keep atX + Size within targetWidth, since a block that is too wide runs on into
    /// the next row.
    /// </summary>
    public void CopyTo(byte[] target, int targetWidth, int atX, int atY)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int from = (y * Size + x) * 4;
                int to = ((atY + y) * targetWidth + atX + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    // Adding 0.5 before the cast rounds to nearest, so 0.5 becomes 128 rather than
                    // 127.
                    target[to + k] = (byte)Math.Clamp((int)(rgba[from + k] * 255f + 0.5f), 0, 255);
                }
            }
        }
    }
}

/// <summary>Signed distances of simple shapes (negative inside), in the picture's units.</summary>
internal static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    public static Func<Vector2, float> RoundBox(Vector2 c, Vector2 half, float r) => p =>
    {
        // Abs folds the four quadrants into one. The box is first shrunk by r and the last term of
        // the return grows it back, so half is the full extent with corners included, and r should
        // not exceed its smaller side.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        // The first term is the distance outside the shrunk box, the second the negative depth
        // inside it. At the centre of a box with half (0.26, 0.1) and r 0.04, q is (-0.22, -0.06),
        // giving -0.06 - 0.04 = -0.1, the depth to the nearest side.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    /// <summary>The outline of a rounded box, <paramref name="halfWidth"/> either side of its edge.</summary>
    public static Func<Vector2, float> RoundBoxOutline(Vector2 c, Vector2 half, float r, float halfWidth)
    {
        var box = RoundBox(c, half, r);
        return p => MathF.Abs(box(p)) - halfWidth;
    }

    /// <summary>A stroke through points with round caps and joins.</summary>
    public static Func<Vector2, float> Stroke(float radius, params Vector2[] points) => p =>
    {
        // With fewer than two points the loop never runs and the distance stays huge, so nothing
        // is painted.
        float d = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            d = MathF.Min(d, SegmentDistance(p, points[i], points[i + 1]));
        }
        return d - radius;
    };

    /// <summary>An arc round <paramref name="c"/> from one angle to another (degrees, 0 = +x, clockwise on screen), stroked.</summary>
    public static Func<Vector2, float> Arc(Vector2 c, float r, float fromDegrees, float toDegrees, float radius)
    {
        // Chords stand in for the curve. Over a 100 degree sweep each spans 6.25 degrees and
        // strays from the true arc by about 0.0015 of r.
        const int pieces = 16;
        var points = new Vector2[pieces + 1];
        for (int i = 0; i <= pieces; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / pieces) * MathF.PI / 180f;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Stroke(radius, points);
    }

    /// <summary>Any simple polygon, corners rounded by <paramref name="round"/> (which also grows it by as much).</summary>
    public static Func<Vector2, float> Polygon(float round, params Vector2[] v) => p =>
    {
        // Distances stay squared through the loop, so only one square root is taken at the end. At
        // least one point is required.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // j trails i by one, starting at the last point, so the first edge handled is the one that
        // closes the outline.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The vector from the nearest point of the edge to p. Neighbouring points must differ,
            // or the division is 0 / 0 and the distance becomes NaN.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // The sign flips at each edge crossed by a horizontal ray from p towards +x, so an odd
            // count means inside, whichever way the points wind. Pairing >= with < counts a corner
            // shared by two edges once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d) - round;
    };

    public static Func<Vector2, float> Star(Vector2 c, float outer, float inner, float round)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees from straight up (-90 degrees, as y points down), so even points
            // are tips and odd ones notches.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return Polygon(round, points);
    }

    /// <summary>
    /// The nearest shape wins. Filling a union in one call blends overlapping parts once, and an
    /// empty union paints nothing.
    /// </summary>
    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }
        return d;
    };

    /// <summary>
    /// Negating the cut swaps its inside and outside, so the maximum is negative only within the
    /// shape and outside the cut.
    /// </summary>
    public static Func<Vector2, float> Subtract(Func<Vector2, float> shape, Func<Vector2, float> cut) => p => MathF.Max(shape(p), -cut(p));

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping t to the segment's ends is what makes stroke caps round. The floor on the
        // divisor lets two equal points act as a dot instead of dividing by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>The procedural pictures: shapes in a unit square, y down, drawn white (to be tinted) unless they have colours of their own.</summary>
internal static class SpritePainter
{
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>A disc touching the square's edges (rounded corners use its quarters up to the edge).</summary>
    public static void Disc(SpriteBitmap b) => b.Fill(Sdf.Circle(Mid, 0.5f - 0.5f / b.Size), Color.White);

    /// <summary>
    /// The thickness is a fraction of the outer radius and grows inwards: 0.2 paints from 0.8 of
    /// that radius out to its edge.
    /// </summary>
    public static void Ring(SpriteBitmap b, float thickness)
    {
        // Half a pixel is held back so that the smoothed edge reaches zero exactly at the
        // picture's border instead of being cut off.
        float outer = 0.5f - 0.5f / b.Size;
        float half = outer * thickness * 0.5f;
        b.Fill(Sdf.Ring(Mid, outer - half, half), Color.White);
    }

    /// <summary>
    /// Paints over the bitmap's present content, and a value with no case leaves it unchanged.
    /// </summary>
    public static void Icon(SpriteBitmap b, Icon icon)
    {
        var white = Color.White;
        switch (icon)
        {
            // The enum needs its namespace here, because a bare Icon would mean this method.
            case Engine.Icon.Coin:
                Coin(b, Mid, 0.48f);
                break;
            case Engine.Icon.CoinStack:
                // The upper coin goes first so that the two lower ones, whose centres are closer
                // than two radii, overlap it.
                Coin(b, new Vector2(0.5f, 0.33f), 0.26f);
                Coin(b, new Vector2(0.3f, 0.66f), 0.26f);
                Coin(b, new Vector2(0.7f, 0.66f), 0.26f);
                break;
            case Engine.Icon.Power:
                b.Fill(Sdf.Polygon(0.015f, V(0.56f, 0.04f), V(0.17f, 0.57f), V(0.45f, 0.57f), V(0.36f, 0.96f), V(0.83f, 0.41f), V(0.55f, 0.41f), V(0.70f, 0.04f)), white);
                break;
            case Engine.Icon.Distance:
                b.Fill(Sdf.Union(
                    Sdf.Stroke(0.045f, V(0.24f, 0.1f), V(0.24f, 0.92f)),
                    Sdf.Polygon(0.015f, V(0.27f, 0.12f), V(0.45f, 0.07f), V(0.63f, 0.14f), V(0.85f, 0.1f), V(0.85f, 0.5f), V(0.63f, 0.54f), V(0.45f, 0.47f), V(0.27f, 0.52f))), white);
                break;
            case Engine.Icon.Arrow:
                b.Fill(Sdf.Union(
                    Sdf.RoundBox(V(0.36f, 0.5f), V(0.26f, 0.1f), 0.04f),
                    Sdf.Polygon(0.03f, V(0.52f, 0.2f), V(0.9f, 0.5f), V(0.52f, 0.8f))), white);
                break;
            case Engine.Icon.SoundOn:
                b.Fill(Sdf.Union(Speaker(), Sdf.Arc(V(0.48f, 0.5f), 0.17f, -48f, 48f, 0.035f), Sdf.Arc(V(0.48f, 0.5f), 0.32f, -50f, 50f, 0.035f)), white);
                break;
            case Engine.Icon.SoundOff:
                b.Fill(Sdf.Union(Speaker(), Sdf.Stroke(0.035f, V(0.64f, 0.37f), V(0.88f, 0.63f)), Sdf.Stroke(0.035f, V(0.88f, 0.37f), V(0.64f, 0.63f))), white);
                break;
            case Engine.Icon.VibrationOn:
                b.Fill(Sdf.Union(Phone(), Buzz(0f), Buzz(1f)), white);
                break;
            case Engine.Icon.VibrationOff:
                {
                    var slash = Sdf.Stroke(0.035f, V(0.14f, 0.1f), V(0.86f, 0.9f));
                    var gap = Sdf.Stroke(0.08f, V(0.14f, 0.1f), V(0.86f, 0.9f));
                    // The gap is cut before the slash is joined on; cutting afterwards would
                    // remove the slash too. Radii of 0.08 and 0.035 leave 0.045 clear on either
                    // side of it.
                    b.Fill(Sdf.Union(Sdf.Subtract(Sdf.Union(Phone(), Buzz(0f), Buzz(1f)), gap), slash), white);
                    break;
                }
            case Engine.Icon.Play:
                b.Fill(Sdf.Polygon(0.05f, V(0.33f, 0.2f), V(0.33f, 0.8f), V(0.82f, 0.5f)), white);
                break;
            case Engine.Icon.Pause:
                b.Fill(Sdf.Union(Sdf.RoundBox(V(0.33f, 0.5f), V(0.1f, 0.32f), 0.05f), Sdf.RoundBox(V(0.67f, 0.5f), V(0.1f, 0.32f), 0.05f)), white);
                break;
            case Engine.Icon.Star:
                // The centre sits below the middle because the top tip reaches 0.45 up but the
                // lower ones only about 0.36 down.
                b.Fill(Sdf.Star(V(0.5f, 0.53f), 0.45f, 0.2f, 0.025f), white);
                break;
            case Engine.Icon.Battery:
                // The outline's inner space runs from x = 0.14 to 0.78 and the charge bar from
                // 0.17 to 0.53, so it reads as partly full.
                b.Fill(Sdf.Union(
                    Sdf.RoundBoxOutline(V(0.46f, 0.5f), V(0.35f, 0.2f), 0.07f, 0.03f),
                    Sdf.RoundBox(V(0.88f, 0.5f), V(0.04f, 0.09f), 0.02f),
                    Sdf.RoundBox(V(0.35f, 0.5f), V(0.18f, 0.12f), 0.03f)), white);
                break;
            case Engine.Icon.Close:
                b.Fill(Sdf.Union(Sdf.Stroke(0.075f, V(0.26f, 0.26f), V(0.74f, 0.74f)), Sdf.Stroke(0.075f, V(0.74f, 0.26f), V(0.26f, 0.74f))), white);
                break;
            case Engine.Icon.Check:
                b.Fill(Sdf.Stroke(0.075f, V(0.2f, 0.53f), V(0.42f, 0.74f), V(0.8f, 0.28f)), white);
                break;
        }
    }

    /// <summary>A gold coin: dark rim, a face shaded from light to deep gold, an inner ring, an embossed star and a gleam.</summary>
    private static void Coin(SpriteBitmap b, Vector2 c, float r)
    {
        var rim = new Color(0.74f, 0.42f, 0.04f);
        var light = new Color(1f, 0.9f, 0.36f);
        var deep = new Color(0.98f, 0.64f, 0.1f);
        float top = c.Y - r, span = 2f * r;
        b.Fill(Sdf.Circle(c, r), rim);
        // The face is shifted up by 0.05 r, which leaves the rim about 0.09 r wide at the top and
        // 0.19 r at the bottom.
        b.Fill(Sdf.Circle(c - new Vector2(0, r * 0.05f), r * 0.86f), p => Color.Lerp(light, deep, (p.Y - top) / span));
        b.Fill(Sdf.Ring(c, r * 0.66f, r * 0.035f), new Color(0.86f, 0.52f, 0.05f, 0.85f));
        b.Fill(Sdf.Star(c + new Vector2(0, r * 0.02f), r * 0.42f, r * 0.19f, r * 0.03f), new Color(0.9f, 0.55f, 0.06f));
        // With y down, 200 to 250 degrees lies at the upper left.
        b.Fill(Sdf.Arc(c, r * 0.74f, 200f, 250f, r * 0.05f), new Color(1f, 1f, 0.9f, 0.75f));
    }

    private static Func<Vector2, float> Speaker() =>
        Sdf.Polygon(0.03f, V(0.12f, 0.38f), V(0.28f, 0.38f), V(0.48f, 0.17f), V(0.48f, 0.83f), V(0.28f, 0.62f), V(0.12f, 0.62f));

    private static Func<Vector2, float> Phone() =>
        Sdf.Union(Sdf.RoundBoxOutline(V(0.5f, 0.5f), V(0.16f, 0.3f), 0.07f, 0.03f), Sdf.Circle(V(0.5f, 0.71f), 0.03f));

    /// <summary>The zigzag beside the phone, on its left (0) or right (1).</summary>
    private static Func<Vector2, float> Buzz(float side)
    {
        // The two sides mirror each other about x = 0.5, and any value other than 0 selects the
        // right.
        float near = side == 0 ? 0.24f : 0.76f;
        float far = side == 0 ? 0.12f : 0.88f;
        return Sdf.Stroke(0.03f, V(near, 0.3f), V(far, 0.4f), V(near, 0.5f), V(far, 0.6f), V(near, 0.7f));
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
