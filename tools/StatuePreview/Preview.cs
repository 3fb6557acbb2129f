/*
 * Renders a statue into one PNG with a software rasteriser. Render makes a raster at twice the
 * output size, paints the background, has Draw fill the panels in turn, then shrinks the result
 * and hands it to Png. Draw projects vertices onto its view axes, and Raster.Triangle keeps the
 * nearest surface per pixel through a depth buffer. The panels share that one raster, and
 * background and grid lines must come before the meshes because they overwrite pixels without
 * consulting depth.
 */
using System.Numerics;
using Engine;

namespace StatuePreview;

/// <summary>
/// Four orthographic views of a statue side by side, at one scale for all models: from the rider
/// (looking +z), from its right side, from the front right above, and the same with the chunks
/// pulled apart to show the cells. A grid line marks every unit of height.
/// </summary>
internal static class Preview
{
    private const int PanelWidth = 380;
    private const int PanelHeight = 420;
    private const float PixelsPerUnit = 30f;
    private const int Supersample = 2;

    public static void Render(StatueModel model, string path)
    {
        var image = new Raster(PanelWidth * 4 * Supersample, PanelHeight * Supersample);
        image.Background();
        var threeQuarter = Vector3.Normalize(new Vector3(-0.7f, -0.45f, 0.8f));
        Draw(image, 0, model, Vector3.UnitZ, exploded: false);
        Draw(image, 1, model, -Vector3.UnitX, exploded: false);
        Draw(image, 2, model, threeQuarter, exploded: false);
        Draw(image, 3, model, threeQuarter, exploded: true);
        Png.Write(path, image.Downsample(Supersample));
    }

    private static void Draw(Raster image, int panel, StatueModel model, Vector3 forward, bool exploded)
    {
        // Looking along +z, right comes out as −x and up as +y. A view straight up or down would
        // make this cross product zero and its normalised result NaN.
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        float scale = PixelsPerUnit * Supersample;
        float originX = (panel + 0.5f) * PanelWidth * Supersample;
        float originY = (PanelHeight - 30) * Supersample;
        var light = Vector3.Normalize(new Vector3(0.45f, 0.8f, -0.55f));
        var centre = model.Bounds.Center;

        for (int unit = 0; unit <= 12; unit++)
        {
            // Scaling by up.Y foreshortens the grid like the model: lines lie 60 raster pixels
            // apart in the level views and about 55 in the tilted ones.
            image.HorizontalLine((int)(originY - unit * scale * up.Y), panel * PanelWidth * Supersample, (panel + 1) * PanelWidth * Supersample, unit == 0 ? 0.55f : 0.82f);
        }
        if (exploded)
        {
            foreach (var chunk in model.Chunks)
            {
                // Chunk vertices are taken as relative to the chunk's centre, so adding it puts
                // them in place; the 0.35 term then moves a chunk 2 units from the model's centre
                // out to 2.7.
                var offset = chunk.Center + (chunk.Center - centre) * 0.35f;
                DrawMesh(image, chunk.Mesh, p => p + offset);
            }
        }
        else
        {
            DrawMesh(image, model.IntactMesh, p => p);
        }

        void DrawMesh(Raster target, Mesh mesh, Func<Vector3, Vector3> place)
        {
            Span<Vector3> s = stackalloc Vector3[3];
            for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    var p = place(mesh.Positions[mesh.Indices[i + k]]);
                    // Height is subtracted because rows grow downward; z is the distance along the
                    // view, smaller being nearer.
                    s[k] = new Vector3(originX + Vector3.Dot(p, right) * scale, originY - Vector3.Dot(p, up) * scale, Vector3.Dot(p, forward));
                }
                int first = mesh.Indices[i];
                // The first corner's normal and colour stand for the whole triangle, in culling
                // and shading alike, so faces come out flat.
                var normal = mesh.Normals[first];
                if (Vector3.Dot(normal, forward) > 0)
                {
                    continue;
                }
                // Ranges from 0.38 for faces turned away from the light to 1 for those facing it
                // squarely.
                float lit = 0.38f + 0.62f * MathF.Max(0f, Vector3.Dot(normal, light));
                var c = mesh.Colors?[first] ?? Color.White;
                target.Triangle(s[0], s[1], s[2], new Vector3(c.R, c.G, c.B) * lit);
            }
        }
    }
}

/// <summary>An RGB picture with a depth buffer.</summary>
internal sealed class Raster(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public Vector3[] Pixels { get; } = new Vector3[width * height];

    private readonly float[] depth = Enumerable.Repeat(float.PositiveInfinity, width * height).ToArray();

    public void Background()
    {
        for (int y = 0; y < Height; y++)
        {
            var sky = Vector3.Lerp(new Vector3(0.78f, 0.87f, 0.96f), new Vector3(0.96f, 0.97f, 0.98f), y / (float)Height);
            Array.Fill(Pixels, sky, y * Width, Width);
        }
    }

    public void HorizontalLine(int y, int x0, int x1, float grey)
    {
        if (y < 0 || y >= Height)
        {
            return;
        }
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
        {
            Pixels[y * Width + x] = new Vector3(grey);
        }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 color)
    {
        // Twice the signed area. Dividing by it makes the weights positive inside for either
        // winding, and near-zero slivers are skipped before that division.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // With corners (0,0), (4,0) and (0,4), area is 16 and the first pixel, sampled at
                // its centre, gets weights 0.75, 0.125 and 0.125.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * Width + x;
                // Depth starts at infinity, so the first surface passes; at equal depth the
                // earlier triangle stays.
                if (z < depth[i])
                {
                    depth[i] = z;
                    Pixels[i] = color;
                }
            }
        }
    }

    /// <summary>
    /// Averages each factor × factor block, which smooths edges: a shape covering one of four
    /// samples contributes a quarter of its colour. Integer division drops leftover columns and
    /// rows, so width 5 at factor 2 gives 2.
    /// </summary>
    public Raster Downsample(int factor)
    {
        var small = new Raster(Width / factor, Height / factor);
        for (int y = 0; y < small.Height; y++)
        {
            for (int x = 0; x < small.Width; x++)
            {
                var sum = Vector3.Zero;
                for (int dy = 0; dy < factor; dy++)
                {
                    for (int dx = 0; dx < factor; dx++)
                    {
                        sum += Pixels[(y * factor + dy) * Width + x * factor + dx];
                    }
                }
                small.Pixels[y * small.Width + x] = sum / (factor * factor);
            }
        }
        return small;
    }
}
