using Engine.Geometry;

/// <summary>
/// Where a statue's cells are seeded. A lost run breaks the chunks a sphere of radius 1 meets as
/// it sweeps from the chunk the bike struck, back through the statue along (1, 1, 10), up to the
/// loss's share of the statue's chunks. For that share to read as the damage, nearly every chunk
/// must lie on that path: so each part that reaches the path is seeded only close to it, and its
/// cells run out from there to the part's skin — small ones where the bike strikes, long wedges
/// outward — and front to back along the sweep. Parts above the path, which only a win brings
/// down, keep fewer and larger chunks.
/// </summary>
internal static class StatueCut
{
    /// <summary>
    /// How a design's parts on the path are cut. The obelisk and the temple, most of whose volume
    /// lies low, are cut with the standard settings. The others stand a figure on a low base: a part
    /// whose underside passes within <see cref="Reach"/> of the line is cut into cells that all touch
    /// the path and run up through the part, none is seeded off the path, the parts above give up
    /// more of their budget, and the struck cell (<see cref="StrikeDepth"/> behind the front, its
    /// neighbours <see cref="StrikeBox"/> off, no other seed within <see cref="StrikeGuard"/> of
    /// them) is boxed in widely enough that its centre, where the sweep starts, stays on the line
    /// wherever the bike's wheel meets the front.
    /// </summary>
    public sealed record Settings(float Reach, float OffPathShare, float AboveShare, float StrikeDepth, Vector3 StrikeBox, float StrikeGuard)
    {
        public static readonly Settings Standard = new(SEED_REACH, OFF_PATH_SHARE, ABOVE_SHARE, STRIKE_CELL, new Vector3(STRIKE_CELL * 1.6f), 0f);

        /// <summary>For a design whose figure stands above a low base, so more of it must come down with the base.</summary>
        public static readonly Settings Deep = new(0.7f, 0f, 0.06f, 0.2f, new Vector3(0.32f, 0.34f, 0.4f), 0.3f);
    }

    /// <summary>Height of the sweep's start: the centre of the low front chunk the bike meets.</summary>
    public const float STRIKE_HEIGHT = 0.3f;

    /// <summary>Seeds lie this close to the sweep's line, inside the sphere's reach with room to spare.</summary>
    public const float SEED_REACH = 0.35f;

    /// <summary>Share of a part above the path's chunk budget it keeps (standard cut): its chunks fall only in a collapse.</summary>
    public const float ABOVE_SHARE = 0.15f;

    /// <summary>Share of a part on the path's chunks seeded away from it (standard cut), so the figure above is not cut in full-height slivers.</summary>
    public const float OFF_PATH_SHARE = 0.05f;

    /// <summary>Depth of the struck cell's seed behind the front; its neighbours lie 1.6 times as far off.</summary>
    public const float STRIKE_CELL = 0.22f;

    private static readonly Vector3 SweepDirection = Vector3.Normalize(new Vector3(1f, 1f, 10f));

    /// <summary>The sweep's line in the statue's frame: it starts at the front of what stands low.</summary>
    public static (Vector3 Origin, Vector3 Direction) SweepLine(IEnumerable<ConvexPolyhedron> solids)
    {
        float front = solids.SelectMany(s => s.Vertices).Where(v => v.Y <= STRIKE_HEIGHT + 0.5f).Select(v => v.Z).DefaultIfEmpty(0f).Min();
        return (new Vector3(0f, STRIKE_HEIGHT, front), SweepDirection);
    }

    /// <summary>How far a point lies from the sweep's line.</summary>
    public static float DistanceFromLine(Vector3 p, Vector3 origin, Vector3 direction)
    {
        var r = p - origin;
        return (r - Vector3.Dot(r, direction) * direction).Length();
    }

    /// <summary>
    /// Shares the parts' chunk counts out again: a part above the path keeps the settings' above share
    /// of its count, and what it gives up goes to the parts on the path, by their counts, so the
    /// statue breaks into as many chunks as before.
    /// </summary>
    public static int[] Counts(IReadOnlyList<StatuePart> parts, (Vector3 Origin, Vector3 Direction) line, Settings settings)
    {
        var onPath = parts.Select((p, i) => p.Chunks > 1 && NearShare(p.Solid, line, i, settings.Reach) > 0).ToArray();
        var counts = parts.Select((p, i) => p.Chunks <= 1 || onPath[i] ? p.Chunks : Math.Max(1, (int)MathF.Round(p.Chunks * settings.AboveShare))).ToArray();
        int freed = parts.Sum(p => p.Chunks) - counts.Sum();
        int pathTotal = parts.Where((p, i) => onPath[i]).Sum(p => p.Chunks);
        if (pathTotal > 0)
        {
            for (int i = 0; i < counts.Length; i++)
            {
                if (onPath[i])
                {
                    counts[i] += (int)Math.Round((double)freed * parts[i].Chunks / pathTotal);
                }
            }
        }
        return counts;
    }

    private const int SAMPLES = 4000;

    /// <summary>Share of the part within <paramref name="reach"/> of the path; 0 when too little of it is to hold cells there.</summary>
    private static double NearShare(ConvexPolyhedron solid, (Vector3 Origin, Vector3 Direction) line, int seed, float reach)
    {
        var near = Sample(solid, new SplitMix(seed), SAMPLES, p => DistanceFromLine(p, line.Origin, line.Direction) < reach);
        return near.Count < 40 ? 0 : near.Count / (double)SAMPLES;
    }

    /// <summary>Cuts a part into about <paramref name="count"/> cells, seeded near the path if it reaches it.</summary>
    public static IReadOnlyList<ConvexPolyhedron> Cut(ConvexPolyhedron solid, int count, (Vector3 Origin, Vector3 Direction) line, int seed, float minVolume, float minThickness, Settings settings)
    {
        if (count <= 1)
        {
            return [solid];
        }
        var random = new SplitMix(seed);
        var near = Sample(solid, random, SAMPLES, p => DistanceFromLine(p, line.Origin, line.Direction) < SEED_REACH);
        if (near.Count < 40 && settings.Reach > SEED_REACH)
        {
            // A part whose underside only passes near the line: its cells are seeded in the band of it
            // nearest the line and run up from there, so each still holds a point the sweep reaches.
            var band = Sample(solid, random, SAMPLES, p => DistanceFromLine(p, line.Origin, line.Direction) < settings.Reach);
            if (band.Count >= 40)
            {
                float closest = band.Min(p => DistanceFromLine(p, line.Origin, line.Direction));
                near = band.FindAll(p => DistanceFromLine(p, line.Origin, line.Direction) < closest + SEED_REACH);
            }
        }
        if (near.Count < 40)
        {
            return VoronoiFracture.Fracture(solid, count, seed, minVolume, minThickness).Select(c => c.Shape).ToList();
        }
        int off = (int)MathF.Round(count * settings.OffPathShare);
        double nearVolume = solid.Volume * near.Count / SAMPLES;
        // The sweep starts at the centre of the chunk the bike strikes: a small cell boxed in by its
        // neighbours keeps that centre on the path, where a long wedge's would lie far off it.
        var box = settings.StrikeBox;
        var strike = line.Origin + new Vector3(0f, 0f, settings.StrikeDepth);
        var seeds = new List<Vector3>();
        if (solid.Contains(strike, 0.05f))
        {
            seeds.Add(strike);
            seeds.AddRange(new[] { Vector3.UnitX * box.X, -Vector3.UnitX * box.X, Vector3.UnitY * box.Y, -Vector3.UnitY * box.Y, Vector3.UnitZ * box.Z }
                .Select(d => strike + d)
                .Where(p => solid.Contains(p, 0.02f)));
            if (settings.StrikeGuard > 0)
            {
                // Kept clear of the struck cell's neighbours too, so none turns into a sliver and
                // leaves the struck cell to swell off the line when it is merged away.
                var guarded = seeds.ToList();
                near = near.FindAll(p => guarded.TrueForAll(g => Vector3.Distance(p, g) >= settings.StrikeGuard));
            }
        }
        seeds = Spread(near, count - off, Math.Cbrt(nearVolume / (count - off)) * 0.6, seeds);
        if (off > 0)
        {
            // Off the path, kept well clear of it so the cells there stay out of the sweep.
            var far = Sample(solid, random, SAMPLES, p => DistanceFromLine(p, line.Origin, line.Direction) > 2f * SEED_REACH);
            if (far.Count >= 4 * off)
            {
                seeds.AddRange(Spread(far, off, Math.Cbrt(solid.Volume * far.Count / SAMPLES / off) * 0.6));
            }
        }
        return VoronoiFracture.Fracture(solid, seeds, minVolume, minThickness).Select(c => c.Shape).ToList();
    }

    /// <summary>Uniform points of the solid that pass the test, out of <paramref name="tries"/> thrown in its bounds.</summary>
    private static List<Vector3> Sample(ConvexPolyhedron solid, SplitMix random, int tries, Func<Vector3, bool> keep)
    {
        var min = solid.Bounds.Min;
        var size = solid.Bounds.Size;
        var points = new List<Vector3>();
        int inside = 0;
        // Thrown until that many land inside the solid, so the kept share measures volume.
        for (int attempt = 0; inside < tries && attempt < tries * 50; attempt++)
        {
            var p = min + size * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            if (!solid.Contains(p, 0.02f))
            {
                continue;
            }
            inside++;
            if (keep(p))
            {
                points.Add(p);
            }
        }
        return points;
    }

    /// <summary>
    /// A small seeded generator of our own, so a statue's cut (and every hash pinned on it) stays
    /// the same whatever the runtime's own generator does between versions.
    /// </summary>
    private sealed class SplitMix(int seed)
    {
        private ulong state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL);

        public float NextSingle()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 40) / (float)(1 << 24);
        }
    }

    /// <summary>Picks <paramref name="count"/> of the points kept apart by <paramref name="apart"/>, loosening it when they will not fit.</summary>
    private static List<Vector3> Spread(List<Vector3> points, int count, double apart, List<Vector3>? already = null)
    {
        var chosen = already ?? new List<Vector3>(count);
        float gap = (float)apart;
        while (chosen.Count < count && gap > 1e-3f)
        {
            foreach (var p in points)
            {
                if (chosen.Count >= count)
                {
                    break;
                }
                if (chosen.TrueForAll(c => Vector3.DistanceSquared(c, p) >= gap * gap))
                {
                    chosen.Add(p);
                }
            }
            gap *= 0.8f;
        }
        return chosen;
    }
}
