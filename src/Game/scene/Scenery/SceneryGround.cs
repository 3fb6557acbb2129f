/// <summary>
/// The ground beside the road: a grid of shared corners (one per grid point: the cheapest way to
/// cover the most screen), nudged off the grid and lifted by the theme's height field, its normals
/// taken from the field itself. Rows on the two ends of a piece keep their z, and their nudges and
/// colours come from the column alone, so the ends of two copies (and a segment's end and the
/// fixed scenery's start) meet corner to corner in the same shade.
/// </summary>
internal static class SceneryGround
{
    /// <summary>Where the ground stops under the road: under its kerbs, so no gap shows at the edge.</summary>
    public const float ROAD_EDGE = 2.6f;

    /// <summary>Just under the road's top (y = 0), far enough not to fight with it in depth.</summary>
    public const float LEVEL = -0.04f;

    /// <summary>The verge's outer edge: the strip between it and the road takes the theme's verge colour.</summary>
    public const float VERGE = 4.2f;

    private const int EDGE_SEED = 7321;

    /// <summary>Column edges from the road outwards: narrow near the camera's path, wide far out.</summary>
    private static readonly float[] SideColumns = [ROAD_EDGE, 4.0f, 4.4f, 7f, 10.5f, 15f, 21f, 28f, 37f, 48f, 62f, 78f];

    private static readonly float[] WideColumns = [.. SideColumns, 100f, 130f];

    /// <summary>
    /// Adds ground for z in [zFrom, zTo] on both sides of the road (and under it when
    /// <paramref name="underRoad"/>), rows about <paramref name="cell"/> apart.
    /// </summary>
    public static void Build(SceneryPiece piece, float zFrom, float zTo, float cell, Func<float, float, float> height,
        Func<Vector3, Vector3, Color> color, bool wide = false, bool underRoad = false)
    {
        var columns = wide ? WideColumns : SideColumns;
        int rows = Math.Max(1, (int)MathF.Round((zTo - zFrom) / cell));
        float step = (zTo - zFrom) / rows;
        int seed = piece.Random.Next();
        var f = piece.Lit;
        var edges = new int[2, rows + 1];
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var grid = new int[rows + 1, columns.Length];
            for (int r = 0; r <= rows; r++)
            {
                bool end = r == 0 || r == rows;
                // End rows share one nudge and shade in every piece, so any two pieces meet without cracks.
                int rowSeed = end ? EDGE_SEED : seed;
                int row = end ? 0 : r;
                for (int c = 0; c < columns.Length; c++)
                {
                    float x = columns[c], z = zFrom + r * step;
                    // The first columns stay straight: they run under the kerb and along the verge.
                    if (c >= 3)
                    {
                        float width = columns[c] - columns[c - 1];
                        x += (Hash(rowSeed, row, c, side) - 0.5f) * 0.6f * width;
                        if (!end)
                        {
                            z += (Hash(seed + 1, r, c, side) - 0.5f) * 0.6f * step;
                        }
                    }
                    x *= side;
                    float y = MathF.Max(LEVEL, height(x, z));
                    var normal = Normal(height, x, z);
                    var at = new Vector3(x, y, z);
                    float shade = 1f + 0.07f * (Hash(rowSeed + 2, row, c, side) * 2f - 1f);
                    var tone = color(at, normal);
                    grid[r, c] = f.Corner(at, normal, new Color(Math.Min(1f, tone.R * shade), Math.Min(1f, tone.G * shade), Math.Min(1f, tone.B * shade)));
                }
                edges[side < 0 ? 0 : 1, r] = grid[r, 0];
            }
            // The verge lies flat at the road's level, so one long strip per column does (its
            // corners in between meet the next column's edge exactly, on the same plane).
            int firstCell = wide ? 0 : 2;
            for (int c = 0; c < firstCell; c++)
            {
                int a = grid[0, c], b = grid[0, c + 1], d = grid[rows, c + 1], e = grid[rows, c];
                if (side < 0)
                {
                    (a, b, d, e) = (b, a, e, d);
                }
                f.Triangle(a, e, d);
                f.Triangle(a, d, b);
            }
            for (int r = 0; r < rows; r++)
            {
                for (int c = firstCell; c + 1 < columns.Length; c++)
                {
                    // Outward along x for the right side; the left side mirrors, so its corners go the other way round.
                    int a = grid[r, c], b = grid[r, c + 1], d = grid[r + 1, c + 1], e = grid[r + 1, c];
                    if (side < 0)
                    {
                        (a, b, d, e) = (b, a, e, d);
                    }
                    // Alternate the diagonal so the cells do not line up in stripes.
                    if (Hash(seed + 3, r, c, side) < 0.5f)
                    {
                        f.Triangle(a, e, d);
                        f.Triangle(a, d, b);
                    }
                    else
                    {
                        f.Triangle(a, e, b);
                        f.Triangle(b, e, d);
                    }
                }
            }
        }
        if (underRoad)
        {
            // Under the road too, where the road may end: the strip follows the ground's rise.
            for (int r = 0; r < rows; r++)
            {
                f.Triangle(edges[0, r], edges[0, r + 1], edges[1, r + 1]);
                f.Triangle(edges[0, r], edges[1, r + 1], edges[1, r]);
            }
        }
    }

    /// <summary>The field's normal from its slopes either side: the same wherever two pieces meet.</summary>
    private static Vector3 Normal(Func<float, float, float> height, float x, float z)
    {
        const float e = 0.75f;
        float dx = MathF.Max(LEVEL, height(x + e, z)) - MathF.Max(LEVEL, height(x - e, z));
        float dz = MathF.Max(LEVEL, height(x, z + e)) - MathF.Max(LEVEL, height(x, z - e));
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    /// <summary>A repeatable number in [0, 1) for a grid corner: the same corner always gets the same nudge.</summary>
    public static float Hash(int seed, int a, int b, float c)
    {
        uint h = (uint)seed * 0x9E3779B1u;
        h ^= (uint)a * 0x85EBCA77u;
        h = (h << 13) | (h >> 19);
        h ^= (uint)b * 0xC2B2AE3Du;
        h ^= c < 0 ? 0x27D4EB2Fu : 0x165667B1u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>0 below <paramref name="from"/>, 1 above <paramref name="to"/>, smooth between.</summary>
    public static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A smooth value in about [−1, 1] that repeats every segment length along z.</summary>
    public static float Waves(float x, float z, float phase)
    {
        float w = MathF.Tau * z / SceneryKit.SEGMENT_LENGTH;
        return 0.5f * MathF.Sin(w + phase + x * 0.11f)
            + 0.3f * MathF.Sin(2f * w + phase * 1.7f - x * 0.23f)
            + 0.2f * MathF.Sin(3f * w + phase * 2.3f + x * 0.37f);
    }
}
