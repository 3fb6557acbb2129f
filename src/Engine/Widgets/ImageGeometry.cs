using System.Numerics;

namespace Engine;

/// <summary>
/// Four corners of a textured quad in game pixels (y down), in the order top left, bottom left,
/// bottom right, top right; a triangle repeats its last corner. Colours are premultiplied.
/// </summary>
internal struct WidgetQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public Color C0, C1, C2, C3;
}

/// <summary>
/// Turns an image into quads of the sprite atlas (headless, so tests can check what would be
/// drawn): a plain rectangle is one quad, a rounded rectangle nine (corners from the atlas disc),
/// a square sprite one; fills clip the quads (or fan out round the centre), preserve aspect fits
/// square sprites into the rectangle.
/// </summary>
internal static class ImageGeometry
{
    private const int MaxPieces = 9;

    /// <summary>
    /// Adds the quads of <paramref name="image"/> drawn in <paramref name="rect"/> (game pixels) with
    /// <paramref name="tint"/> (its colour times button look and group alpha, not premultiplied);
    /// <paramref name="pixelsPerUnit"/> turns a sprite's corner radius into pixels.
    /// </summary>
    public static void Build(Image image, Rect rect, Color tint, float pixelsPerUnit, SpriteAtlas atlas, List<WidgetQuad> output)
    {
        if (tint.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        var sprite = image.Sprite;
        if (image.PreserveAspect && sprite != null && sprite.Aspect > 0f)
        {
            rect = Fit(rect, sprite.Aspect);
        }
        var method = image.FillMethod;
        float fill = image.FillAmount;
        if (method != FillMethod.None && fill <= 0f)
        {
            return;
        }
        if (method == FillMethod.Radial && fill < 1f)
        {
            Radial(rect, sprite == null || sprite.Sliced ? atlas.White : atlas.Region(sprite), Premultiply(tint * Top(sprite)), fill, output);
            return;
        }

        Span<Piece> pieces = stackalloc Piece[MaxPieces];
        int n;
        if (sprite == null)
        {
            pieces[0] = new Piece(rect.X, rect.Y, rect.XMax, rect.YMax, atlas.White.U0, atlas.White.V0, atlas.White.U0, atlas.White.V0);
            n = 1;
        }
        else if (sprite.Sliced)
        {
            n = Slice(rect, sprite.Radius * pixelsPerUnit, atlas.Disc, atlas.White, pieces);
        }
        else
        {
            var r = atlas.Region(sprite);
            pieces[0] = new Piece(rect.X, rect.Y, rect.XMax, rect.YMax, r.U0, r.V0, r.U1, r.V1);
            n = 1;
        }

        var top = tint * Top(sprite);
        var bottom = tint * (sprite?.Kind == SpriteKind.Gradient ? sprite.Bottom : Top(sprite));
        float clipX = method == FillMethod.Horizontal ? rect.X + rect.Width * fill : float.MaxValue;
        float clipY = method == FillMethod.Vertical ? rect.YMax - rect.Height * fill : float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            if (!p.ClipRight(clipX) || !p.ClipTop(clipY))
            {
                continue;
            }
            var ct = Premultiply(Color.Lerp(top, bottom, (p.Y0 - rect.Y) / rect.Height));
            var cb = Premultiply(Color.Lerp(top, bottom, (p.Y1 - rect.Y) / rect.Height));
            output.Add(new WidgetQuad
            {
                P0 = new Vector2(p.X0, p.Y0),
                P1 = new Vector2(p.X0, p.Y1),
                P2 = new Vector2(p.X1, p.Y1),
                P3 = new Vector2(p.X1, p.Y0),
                T0 = new Vector2(p.U0, p.V0),
                T1 = new Vector2(p.U0, p.V1),
                T2 = new Vector2(p.U1, p.V1),
                T3 = new Vector2(p.U1, p.V0),
                C0 = ct,
                C1 = cb,
                C2 = cb,
                C3 = ct,
            });
        }
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="rect"/>.</summary>
    public static Rect Fit(Rect rect, float aspect)
    {
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect)
        {
            w = h * aspect;
        }
        else
        {
            h = w / aspect;
        }
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }

    public static Color Premultiply(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(c.R * a, c.G * a, c.B * a, a);
    }

    private static Color Top(Sprite? sprite) => sprite?.Kind == SpriteKind.Gradient ? sprite.Top : Color.White;

    /// <summary>Nine pieces of a rounded rectangle: corners are the disc's quarters, the rest samples its solid middle.</summary>
    private static int Slice(Rect rect, float radius, AtlasRegion disc, AtlasRegion white, Span<Piece> pieces)
    {
        float r = Math.Min(radius, Math.Min(rect.Width, rect.Height) * 0.5f);
        if (r < 0.5f)
        {
            pieces[0] = new Piece(rect.X, rect.Y, rect.XMax, rect.YMax, white.U0, white.V0, white.U0, white.V0);
            return 1;
        }
        float uMid = (disc.U0 + disc.U1) * 0.5f, vMid = (disc.V0 + disc.V1) * 0.5f;
        Span<float> xs = [rect.X, rect.X + r, rect.XMax - r, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + r, rect.YMax - r, rect.YMax];
        Span<float> us = [disc.U0, uMid, uMid, disc.U1];
        Span<float> vs = [disc.V0, vMid, vMid, disc.V1];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                if (xs[column + 1] - xs[column] <= 0f || ys[row + 1] - ys[row] <= 0f)
                {
                    continue;
                }
                pieces[n++] = new Piece(xs[column], ys[row], xs[column + 1], ys[row + 1], us[column], vs[row], us[column + 1], vs[row + 1]);
            }
        }
        return n;
    }

    /// <summary>A clockwise fan from twelve o'clock over <paramref name="fill"/> of a turn, one triangle per eighth.</summary>
    private static void Radial(Rect rect, AtlasRegion region, Color color, float fill, List<WidgetQuad> output)
    {
        var centre = new Vector2(0.5f, 0.5f);
        float end = fill * MathF.Tau;
        const float eighth = MathF.Tau / 8f;
        for (float from = 0f; from < end - 1e-6f; from += eighth)
        {
            float to = MathF.Min(from + eighth, end);
            var a = Edge(from);
            var b = Edge(to);
            var pc = Place(rect, centre);
            var pa = Place(rect, a);
            var pb = Place(rect, b);
            output.Add(new WidgetQuad
            {
                P0 = pc,
                P1 = pa,
                P2 = pb,
                P3 = pb,
                T0 = region.Uv(centre.X, centre.Y),
                T1 = region.Uv(a.X, a.Y),
                T2 = region.Uv(b.X, b.Y),
                T3 = region.Uv(b.X, b.Y),
                C0 = color,
                C1 = color,
                C2 = color,
                C3 = color,
            });
        }
    }

    /// <summary>Where the ray from the centre at an angle (clockwise from up) leaves the unit square, y down.</summary>
    private static Vector2 Edge(float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }

    private static Vector2 Place(Rect rect, Vector2 unit) => new(rect.X + unit.X * rect.Width, rect.Y + unit.Y * rect.Height);

    /// <summary>An axis-aligned piece in pixels with its texture corners; clipping moves an edge and its texture coordinate together.</summary>
    private struct Piece(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        public float X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, U0 = u0, V0 = v0, U1 = u1, V1 = v1;

        /// <summary>Cuts off what lies right of <paramref name="x"/>; false when nothing is left.</summary>
        public bool ClipRight(float x)
        {
            if (x <= X0)
            {
                return false;
            }
            if (x < X1)
            {
                U1 = U0 + (U1 - U0) * (x - X0) / (X1 - X0);
                X1 = x;
            }
            return true;
        }

        /// <summary>Cuts off what lies above <paramref name="y"/> (y down); false when nothing is left.</summary>
        public bool ClipTop(float y)
        {
            if (y >= Y1)
            {
                return false;
            }
            if (y > Y0)
            {
                V0 = V1 + (V0 - V1) * (Y1 - y) / (Y1 - Y0);
                Y0 = y;
            }
            return true;
        }
    }
}
