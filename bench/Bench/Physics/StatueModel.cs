/*
 * Turns a block into convex chunks, each given as a centre and its corner points. Build places one
 * seed per grid slot, then Clip works on each seed by itself: it gathers the block's six faces and
 * the bisecting planes, intersects them three at a time, and keeps the points that Inside accepts.
 * The 300-chunk block is built on first use, and its array is then shared by its callers.
 */
using System.Numerics;

namespace Bench.Physics;

/// <summary>
/// A block pre-fractured into Voronoi cells, the way the game's statues are: seeds on a jittered
/// grid, each cell the block clipped by the bisecting planes towards its neighbours. Cells share
/// faces exactly, so a held statue is a tight pack of touching convex chunks.
/// </summary>
internal static class StatueModel
{
    public const float Depth = 1.5f;

    /// <summary>
    /// 6 x 10 x 5 slots give 300 seeds, each slot 0.5 x 0.5 x 0.3 m. The fixed seed repeats the
    /// same jitter from run to run.
    /// </summary>
    private static readonly Lazy<Cell[]> Largest = new(() => Build(6, 10, 5, new Vector3(3f, 5f, Depth), seed: 300));

    /// <summary>The 300-chunk statue (3 m wide, 5 m tall, 1.5 m deep), built once.</summary>
    public static Cell[] Cells300 => Largest.Value;

    public static Cell[] Build(int nx, int ny, int nz, Vector3 size, int seed)
    {
        var random = new Random(seed);
        var step = size / new Vector3(nx, ny, nz);
        var seeds = new Vector3[nx * ny * nz];
        for (int x = 0, i = 0; x < nx; x++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int z = 0; z < nz; z++, i++)
                {
                    var jitter = new Vector3(Next(random), Next(random), Next(random)) * 0.35f;
                    // Jitter of up to 0.35 keeps a seed between 0.15 and 0.85 of its slot, so no
                    // two seeds coincide and Clip can normalize their difference. The block is
                    // centred on x and z and stands on y = 0.
                    seeds[i] = (new Vector3(x, y, z) + new Vector3(0.5f) + jitter) * step - new Vector3(size.X / 2f, 0f, size.Z / 2f);
                }
            }
        }
        var min = new Vector3(-size.X / 2f, 0f, -size.Z / 2f);
        var max = new Vector3(size.X / 2f, size.Y, size.Z / 2f);
        // For the 300-chunk block the slot diagonal is about 0.77 m and the reach about 1.69 m.
        // Too short a reach would drop planes that still cut a cell, and neighbours would overlap.
        float reach = 2.2f * step.Length();
        var cells = new Cell[seeds.Length];
        for (int i = 0; i < seeds.Length; i++)
        {
            cells[i] = Clip(seeds, i, min, max, reach);
        }
        return cells;
    }

    private static float Next(Random random) => (float)random.NextDouble() * 2f - 1f;

    private static Cell Clip(Vector3[] seeds, int index, Vector3 min, Vector3 max, float reach)
    {
        var s = seeds[index];
        // Half-spaces n·p <= d.
        var planes = new List<(Vector3 N, float D)>
        {
            (Vector3.UnitX, max.X), (-Vector3.UnitX, -min.X),
            (Vector3.UnitY, max.Y), (-Vector3.UnitY, -min.Y),
            (Vector3.UnitZ, max.Z), (-Vector3.UnitZ, -min.Z),
        };
        for (int j = 0; j < seeds.Length; j++)
        {
            if (j != index && Vector3.Distance(seeds[j], s) < reach)
            {
                var n = Vector3.Normalize(seeds[j] - s);
                planes.Add((n, Vector3.Dot(n, (seeds[j] + s) * 0.5f)));
            }
        }
        var points = new List<Vector3>();
        for (int a = 0; a < planes.Count; a++)
        {
            for (int b = a + 1; b < planes.Count; b++)
            {
                for (int c = b + 1; c < planes.Count; c++)
                {
                    // Where more than three planes meet, several triples give the same corner;
                    // points within 0.00001 m count as one.
                    if (!Intersect(planes[a], planes[b], planes[c], out var p) || !Inside(planes, p) || points.Exists(q => Vector3.DistanceSquared(p, q) < 1e-10f))
                    {
                        continue;
                    }
                    points.Add(p);
                }
            }
        }
        var center = Vector3.Zero;
        foreach (var p in points)
        {
            center += p;
        }
        // This is the mean of the corners, not the centre of volume.
        center /= points.Count;
        return new Cell(center, points.Select(p => p - center).ToArray());
    }

    private static bool Intersect((Vector3 N, float D) a, (Vector3 N, float D) b, (Vector3 N, float D) c, out Vector3 p)
    {
        var bc = Vector3.Cross(b.N, c.N);
        float det = Vector3.Dot(a.N, bc);
        // Parallel planes, such as opposite block faces, share no single point.
        if (MathF.Abs(det) < 1e-6f)
        {
            p = default;
            return false;
        }
        p = (a.D * bc + b.D * Vector3.Cross(c.N, a.N) + c.D * Vector3.Cross(a.N, b.N)) / det;
        return true;
    }

    private static bool Inside(List<(Vector3 N, float D)> planes, Vector3 p)
    {
        foreach (var (n, d) in planes)
        {
            // A corner lies on three of these planes itself, so without the slack rounding would
            // reject it.
            if (Vector3.Dot(n, p) > d + 1e-5f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A chunk: where its object sits and its hull's points around that.</summary>
    public readonly record struct Cell(Vector3 Center, Vector3[] Points);
}
