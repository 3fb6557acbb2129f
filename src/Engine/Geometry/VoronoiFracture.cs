using System.Numerics;

namespace Engine.Geometry;

/// <summary>One convex piece of a fractured solid: the part of the solid nearer its seed than any other.</summary>
public sealed record FractureCell(int SeedIndex, Vector3 Seed, ConvexPolyhedron Shape)
{
    public double Volume => Shape.Volume;

    public Vector3 CenterOfMass => Shape.CenterOfMass;
}

/// <summary>
/// Breaks a convex solid into convex Voronoi cells: each cell is the solid cut by the bisector
/// planes between its seed and the nearby seeds. The cells fill the solid exactly and never
/// overlap. The same solid, seeds and limits always give the same cells.
/// </summary>
public static class VoronoiFracture
{
    /// <summary>
    /// Cuts the solid around the seeds. A cell with less volume than <paramref name="minVolume"/> or
    /// thinner than <paramref name="minThickness"/> (slivers, which physics handles badly) has its
    /// seed taken out and its space goes to its neighbours, so the cells still fill the solid.
    /// Seeds too close to an earlier one to tell apart are ignored; cells that miss the solid are left out.
    /// </summary>
    public static IReadOnlyList<FractureCell> Fracture(ConvexPolyhedron solid, IReadOnlyList<Vector3> seeds, float minVolume = 0f, float minThickness = 0f)
    {
        var s = seeds.Select(Double3.From).ToArray();
        var active = new bool[s.Length];
        double same = solid.Tolerance * 16;
        for (int i = 0; i < s.Length; i++)
        {
            active[i] = true;
            for (int j = 0; j < i && active[i]; j++)
            {
                active[i] = !active[j] || (s[i] - s[j]).LengthSquared() > same * same;
            }
        }

        // Each seed's others by distance, nearest first; the cut stops once the rest are too far to reach the cell.
        var nearest = new int[s.Length][];
        for (int i = 0; i < s.Length; i++)
        {
            if (active[i])
            {
                var others = Enumerable.Range(0, s.Length).Where(j => j != i && active[j]).ToArray();
                var distances = others.Select(j => (s[j] - s[i]).LengthSquared()).ToArray();
                Array.Sort(distances, others);
                nearest[i] = others;
            }
        }

        var cells = new ConvexPolyhedron?[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            if (active[i])
            {
                cells[i] = Cell(solid, s, i, nearest[i], active);
            }
        }

        bool limited = minVolume > 0 || minThickness > 0;
        while (limited)
        {
            var weak = new List<int>();
            int alive = 0, largest = -1;
            for (int i = 0; i < s.Length; i++)
            {
                if (cells[i] is not { } cell)
                {
                    continue;
                }
                alive++;
                if (largest < 0 || cell.Volume > cells[largest]!.Volume)
                {
                    largest = i;
                }
                if (cell.Volume < minVolume || cell.Thickness < minThickness)
                {
                    weak.Add(i);
                }
            }
            // A solid too small for the limits stays in one piece rather than vanishing.
            if (weak.Count == alive)
            {
                weak.Remove(largest);
            }
            if (weak.Count == 0)
            {
                break;
            }
            var removedTags = new HashSet<int>();
            foreach (int w in weak)
            {
                active[w] = false;
                cells[w] = null;
                removedTags.Add(-1 - w);
            }
            // Only cells that had a face against a removed seed change: they grow into its space.
            // Cells that missed the solid may reach it now.
            for (int i = 0; i < s.Length; i++)
            {
                if (active[i] && (cells[i] == null || cells[i]!.Faces.Any(f => removedTags.Contains(f.Tag))))
                {
                    cells[i] = Cell(solid, s, i, nearest[i], active);
                }
            }
        }

        var result = new List<FractureCell>();
        for (int i = 0; i < s.Length; i++)
        {
            if (cells[i] is { } cell)
            {
                result.Add(new FractureCell(i, seeds[i], cell));
            }
        }
        return result;
    }

    /// <summary>Scatters about <paramref name="cellCount"/> seeds in the solid (see <see cref="ScatterSeeds"/>) and cuts around them.</summary>
    public static IReadOnlyList<FractureCell> Fracture(ConvexPolyhedron solid, int cellCount, int seed, float minVolume = 0f, float minThickness = 0f) =>
        Fracture(solid, ScatterSeeds(solid, cellCount, seed), minVolume, minThickness);

    /// <summary>
    /// Random points inside the solid, kept apart by <paramref name="spacing"/> times the mean cell
    /// size and off its surface, so that cells come out chunky rather than as slivers. The spacing
    /// loosens when the solid will not hold that many seeds so far apart. Deterministic for a seed.
    /// </summary>
    public static IReadOnlyList<Vector3> ScatterSeeds(ConvexPolyhedron solid, int count, int seed, float spacing = 0.6f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var random = new SplitMix(seed);
        double cellSize = Math.Cbrt(solid.Volume / count);
        double apart = spacing * cellSize;
        double margin = Math.Min(0.3 * apart, 0.3 * solid.Thickness / 2);
        var min = solid.BoundsMin;
        var size = solid.BoundsMax - min;
        var chosen = new List<Double3>(count);
        int attempts = 0;
        while (chosen.Count < count)
        {
            var p = new Double3(min.X + size.X * random.NextDouble(), min.Y + size.Y * random.NextDouble(), min.Z + size.Z * random.NextDouble());
            if (solid.Contains(p, margin) && chosen.TrueForAll(c => (c - p).LengthSquared() >= apart * apart))
            {
                chosen.Add(p);
            }
            if (++attempts >= 64 * count)
            {
                attempts = 0;
                apart *= 0.8;
                margin *= 0.8;
            }
        }
        return chosen.ConvertAll(c => c.ToVector3());
    }

    private static ConvexPolyhedron? Cell(ConvexPolyhedron solid, Double3[] s, int i, int[] nearest, bool[] active)
    {
        ConvexPolyhedron? cell = solid;
        double reach = Reach(cell, s[i]);
        foreach (int j in nearest)
        {
            if (!active[j])
            {
                continue;
            }
            var toward = s[j] - s[i];
            double distance = toward.Length();
            if (distance / 2 > reach)
            {
                break;
            }
            var n = toward / distance;
            cell = cell.Clip(n, Double3.Dot(n, (s[i] + s[j]) * 0.5), -1 - j);
            if (cell == null)
            {
                return null;
            }
            reach = Reach(cell, s[i]);
        }
        return cell;
    }

    /// <summary>How far the cell reaches from its seed: bisectors beyond half of that cannot cut it.</summary>
    private static double Reach(ConvexPolyhedron cell, Double3 from)
    {
        double r = 0;
        foreach (var p in cell.points)
        {
            r = Math.Max(r, (p - from).LengthSquared());
        }
        return Math.Sqrt(r) + cell.Tolerance;
    }

    /// <summary>A small, fast generator with the same sequence on every platform and runtime.</summary>
    private struct SplitMix(int seed)
    {
        private ulong state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        public double NextDouble()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }
}
