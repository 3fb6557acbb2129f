using System.Diagnostics;
using Engine.Geometry;

/// <summary>
/// The ten statue models ("Prefabs/Items/F_Item_1" … "_10"), built from their designs the first
/// time each is asked for and then kept for the process: cutting a model into cells takes tens of
/// milliseconds, too long for the moment a stage loads. Safe to ask from any thread.
/// </summary>
public static class StatueModels
{
    public const int COUNT = 10;

    /// <summary>
    /// At least as many chunks as any model is cut into (the largest has 106): what the replay tape
    /// makes room for at boot, so that no stage's load has to grow it.
    /// </summary>
    public const int MAX_CHUNKS = 128;

    /// <summary>No chunk is smaller than this (cubic units): tinier bodies jitter in the solver.</summary>
    public const float MIN_CHUNK_VOLUME = 0.02f;

    /// <summary>No chunk is thinner than this across any of its faces: slivers tunnel and spin.</summary>
    public const float MIN_CHUNK_THICKNESS = 0.12f;

    /// <summary>
    /// The most points of a chunk's hull that meet contacts (its mass and inertia come from all of
    /// them). Measured on the largest statue's collapse (bench physics-collapse): 12 took the most
    /// off the step; 16, 24 and 32 kept nearly every point of these chunks and saved nothing.
    /// </summary>
    public const int HULL_POINTS = 12;

    private static readonly Lazy<StatueModel>[] models = Enumerable.Range(1, COUNT)
        .Select(n => new Lazy<StatueModel>(() => Build(n), LazyThreadSafetyMode.ExecutionAndPublication))
        .ToArray();

    public static string PrefabPath(int modelNumber) => $"Prefabs/Items/F_Item_{modelNumber}";

    /// <summary>The model, built on first use.</summary>
    public static StatueModel Get(int modelNumber)
    {
        CheckNumber(modelNumber);
        return models[modelNumber - 1].Value;
    }

    public static bool IsBuilt(int modelNumber)
    {
        CheckNumber(modelNumber);
        return models[modelNumber - 1].IsValueCreated;
    }

    /// <summary>
    /// Starts cutting a model on a worker thread, so the stage that needs it later finds it ready
    /// instead of stalling its load frame. The cut is the same on any thread; a load that comes first
    /// waits for it, and one that fails fails there, as it would have without this.
    /// </summary>
    public static void CutAhead(int modelNumber)
    {
        CheckNumber(modelNumber);
        var model = models[modelNumber - 1];
        if (model.IsValueCreated)
        {
            return;
        }
        // One job per model, made with the table: queuing a delegate would make a work item per cut.
        ThreadPool.UnsafeQueueUserWorkItem(cutJobs[modelNumber - 1], preferLocal: false);
    }

    private static readonly CutJob[] cutJobs = models.Select(m => new CutJob(m)).ToArray();

    private sealed class CutJob(Lazy<StatueModel> model) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                _ = model.Value;
            }
            catch (Exception)
            {
                // Kept by the lazy value: the load that asks for the model throws it on its own thread.
            }
        }
    }

    /// <summary>Builds a model afresh, bypassing the cache (the same design always gives the same chunks).</summary>
    internal static StatueModel Build(int modelNumber)
    {
        CheckNumber(modelNumber);
        var clock = Stopwatch.StartNew();
        var blueprint = StatueDesigns.Blueprint(modelNumber);
        var chunks = new List<StatueChunk>();
        var parts = blueprint.Parts();
        var sweep = StatueCut.SweepLine(parts.Select(p => p.Solid));
        var counts = StatueCut.Counts(parts, sweep, blueprint.Cut);
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var cells = StatueCut.Cut(part.Solid, counts[p], sweep, seed: modelNumber * 1000 + p, MIN_CHUNK_VOLUME, MIN_CHUNK_THICKNESS, blueprint.Cut);
            foreach (var cell in cells)
            {
                int index = chunks.Count;
                var shape = cell.CenteredOnMass(out var center);
                // A slight shade per chunk, so the joints read on the intact statue like dressed stone.
                float shade = 0.95f + 0.08f * Hash01(modelNumber, index);
                var outer = Shade(part.Colors.Outer, shade);
                var inner = Shade(part.Colors.Inner, shade);
                var mesh = PolyhedronMeshes.FromPolyhedron(shape, outer, inner, default, $"F_Item_{modelNumber} {part.Name} {index}");
                // The hull's mass and inertia are worked out here, with the cut, not when a stage loads.
                var hull = new HullShape(shape.Vertices, HULL_POINTS);
                hull.Prepare(Vector3.One);
                chunks.Add(new StatueChunk(index, part.Name, center, shape, shape.Vertices, mesh, outer, inner, (float)shape.Volume, hull));
            }
        }
        var intact = PolyhedronMeshes.Merge(chunks.Select(c => new MeshInstance(c.Mesh, Matrix4x4.CreateTranslation(c.Center))), $"F_Item_{modelNumber}");
        clock.Stop();
        return new StatueModel(modelNumber, blueprint.Name, chunks, intact, intact.Bounds, chunks.Sum(c => c.Volume), clock.Elapsed.TotalMilliseconds);
    }

    private static void CheckNumber(int modelNumber)
    {
        if (modelNumber is < 1 or > COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(modelNumber), modelNumber, "Statue models are numbered 1 to 10.");
        }
    }

    private static Color Shade(Color c, float k) => new(MathF.Min(c.R * k, 1f), MathF.Min(c.G * k, 1f), MathF.Min(c.B * k, 1f), c.A);

    private static float Hash01(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
