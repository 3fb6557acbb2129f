using System.Diagnostics;
using System.Numerics;
using Engine;
using TestSupport;

namespace Bench.Game;

/// <summary>
/// The frames in which a stage puts its statue up: the prefab instantiated as the stage loads it, then
/// the frames that build its chunks into the physics world. Each model is loaded into a fresh game
/// with its cut already made (the models are kept for the process), so what is left on the frame is
/// the statue's own objects and bodies.
/// </summary>
internal static class StatueLoadReport
{
    // The chunks are built a share per physics step: the load lasts until the last is in the world.
    private const int MAX_FRAMES = 200;
    private const int LOADS = 5;
    private const double TARGET_MS = 3.0;

    public static void Run()
    {
        var cut = Stopwatch.StartNew();
        for (int n = 1; n <= StatueModels.COUNT; n++)
        {
            StatueModels.Get(n);
        }
        Console.WriteLine($"all {StatueModels.COUNT} models cut and prepared: {cut.Elapsed.TotalMilliseconds:F0} ms (kept for the process, once)");

        // The JIT's first passes over the load path are not the statue's cost.
        for (int n = 1; n <= StatueModels.COUNT; n++)
        {
            Load(n);
        }

        double worst = 0;
        int worstModel = 0;
        var line = new List<string>();
        for (int n = 1; n <= StatueModels.COUNT; n++)
        {
            // The median of five loads: one slow frame of a loaded machine is not the statue's.
            var loads = Enumerable.Range(0, LOADS).Select(_ => Load(n)).Order().ToArray();
            double ms = loads[LOADS / 2];
            line.Add($"{n}: {ms:F2}");
            if (ms > worst)
            {
                worst = ms;
                worstModel = n;
            }
        }
        Console.WriteLine($"worst frame per model, median of {LOADS} loads (ms): {string.Join(", ", line)}");
        HullShapes(StatueModels.Get(1));
        HullShapes(StatueModels.Get(StatueModels.COUNT));
        Console.WriteLine($"statue load worst frame: {worst:F2} ms (model {worstModel}, {StatueModels.Get(worstModel).Chunks.Count} chunks) (target <= {TARGET_MS:F0} ms)");
    }

    /// <summary>A statue's hull shapes worked out afresh, as every load did before they were kept, against cloned.</summary>
    private static void HullShapes(StatueModel model)
    {
        var fresh = Stopwatch.StartNew();
        foreach (var chunk in model.Chunks)
        {
            new HullShape(chunk.Points).CreateShape(Vector3.One, "bench", out _);
        }
        fresh.Stop();
        var cloned = Stopwatch.StartNew();
        foreach (var chunk in model.Chunks)
        {
            chunk.Hull.CreateShape(Vector3.One, "bench", out _);
        }
        cloned.Stop();
        Console.WriteLine($"model {model.ModelNumber}'s {model.Chunks.Count} hull shapes: {fresh.Elapsed.TotalMilliseconds:F2} ms worked out afresh, {cloned.Elapsed.TotalMilliseconds:F2} ms cloned");
    }

    /// <summary>The longest frame from the one that instantiates a statue of model <paramref name="n"/> to the one after its last chunk is built.</summary>
    private static double Load(int n)
    {
        using var game = new GameHarness(boot: false);
        game.Step();
        var world = PhysicsWorld.Get();
        int target = world.BodyCount + StatueModels.Get(n).Chunks.Count;
        double worst = 0;
        for (int frame = 0; ; frame++)
        {
            if (frame == MAX_FRAMES)
            {
                throw new InvalidOperationException($"Model {n}: only {world.BodyCount - (target - StatueModels.Get(n).Chunks.Count)} of its chunks were built in {MAX_FRAMES} frames.");
            }
            bool done = world.BodyCount >= target;
            var clock = Stopwatch.StartNew();
            if (frame == 0)
            {
                var root = SceneObject.Instantiate(Resources.Load<Prefab>(StatueModels.PrefabPath(n))!);
                root.Transform.Position = new Vector3(0f, 0f, 50f);
            }
            game.Step();
            worst = Math.Max(worst, clock.Elapsed.TotalMilliseconds);
            if (done)
            {
                return worst;
            }
        }
    }
}
