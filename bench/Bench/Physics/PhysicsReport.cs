/*
 * Steps the riding scene on both layers, round after round, and prints how their step times
 * compare. Run owns the sample lists; MeasureHeld and MeasureCollapse append to them, and Print
 * reads them once the last round is done. Each measurement builds and disposes its own scene, as a
 * collapsed one has no way back, so what Run carries from round to round is the samples, the worst
 * byte figures and the stage sums.
 */
using System.Diagnostics;
using Jitter2;

namespace Bench.Physics;

/// <summary>
/// A side-by-side run with per-step medians (BenchmarkDotNet reports means): the held step and the
/// collapse second, raw Jitter2 and our layer alternating; the collapse again multi-threaded and
/// without auxiliary contact points; Jitter2's stage split; bytes allocated per held step.
/// </summary>
internal static class PhysicsReport
{
    private const string Raw = "raw Jitter2";
    private const string Ours = "our layer";

    /// <summary>
    /// Needs at least one round: with none the sample lists stay empty and Percentile throws. Five
    /// rounds pool 10,000 held samples per layer, and 250 collapse samples per layer and variant.
    /// </summary>
    public static void Run(int rounds = 5)
    {
        var cells = RiderScene.Statue.Chunks;
        Console.WriteLine($"Statue: the game's model {RiderScene.StatueModelNumber}, {cells.Count} chunks, {cells.Average(c => c.Points.Count):0.0} points each on average; bike + 11 rider boxes + ground");
        var variants = new (string Name, bool Multi, bool Aux)[] { ("one thread", false, true), ("multi-threaded", true, true), ("one thread, no auxiliary contacts", false, false) };
        var held = new Dictionary<string, List<double>> { [Raw] = [], [Ours] = [] };
        var bytes = new Dictionary<string, double> { [Raw] = 0, [Ours] = 0 };
        // Keyed by variant name, so the names must differ.
        var collapse = variants.ToDictionary(v => v.Name, _ => new Dictionary<string, List<double>> { [Raw] = [], [Ours] = [] });
        var stages = new double[(int)World.Timings.Last];
        int stageSteps = 0;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var layer in new[] { Raw, Ours })
            {
                bytes[layer] = Math.Max(bytes[layer], MeasureHeld(layer, held[layer]));
                foreach (var v in variants)
                {
                    // Stage sums are taken for raw Jitter2 in the "one thread" variant alone;
                    // renaming that variant without this literal leaves stageSteps at 0 and the
                    // stage table empty.
                    MeasureCollapse(layer, v.Multi, v.Aux, collapse[v.Name][layer], v.Name == "one thread" && layer == Raw ? stages : null, ref stageSteps);
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("µs per step                                   median      p95    (mean)");
        Print("held statue", held);
        foreach (var v in variants)
        {
            Print($"collapse second, {v.Name}", collapse[v.Name]);
        }
        Console.WriteLine("budgets: our layer ≤ 1.1 × raw; collapse step ≤ 2000 µs median on one thread");
        Console.WriteLine($"bytes allocated per held step (worst round): raw {bytes[Raw]:0.00}, ours {bytes[Ours]:0.00}   budget 0");
        Console.WriteLine();
        Console.WriteLine("Jitter2's own stage split of the collapse second (raw, one thread), µs per step:");
        for (int k = 0; k < stages.Length; k++)
        {
            // Sums are in milliseconds, hence the 1000: 75 ms over 250 steps prints as 300 µs.
            // Stages under 1 µs per step are left out.
            if (stages[k] / stageSteps * 1000 >= 1)
            {
                Console.WriteLine($"  {(World.Timings)k,-18} {stages[k] / stageSteps * 1000,7:0}");
            }
        }
    }

    private static RiderScene Create(string layer, float statueZ) =>
        layer == Raw ? new RawRiderScene(statueZ) : new EngineRiderScene(statueZ);

    /// <summary>Times 2,000 held steps, then counts the bytes of 2,000 more (no timing list growing in between).</summary>
    private static double MeasureHeld(string layer, List<double> times)
    {
        using var scene = Create(layer, 1500f);
        // One counter runs through all three loops to keep the laps whole. Warm-up ends 51 steps
        // after a reset; starting again from 0 would stretch that lap to 300 steps.
        int i = 0;
        for (; i < 300; i++)
        {
            Lap(scene, i);
        }
        for (int n = 0; n < 2000; n++, i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Lap(scene, i);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        // Counts allocations of the whole process, worker threads included, not just this
        // thread's.
        long before = GC.GetTotalAllocatedBytes(true);
        for (int n = 0; n < 2000; n++, i++)
        {
            Lap(scene, i);
        }
        return (GC.GetTotalAllocatedBytes(true) - before) / 2000.0;
    }

    private static void Lap(RiderScene scene, int i)
    {
        // At 200 units/s a step covers 4 units, so 250 steps take the bike about 1,000 units,
        // short of the statue at 1500.
        if (i % 250 == 249)
        {
            scene.ResetBike();
        }
        scene.StepOnce();
    }

    private static void MeasureCollapse(string layer, bool multi, bool aux, List<double> times, double[]? stages, ref int stageSteps)
    {
        using var scene = Create(layer, 20f);
        // Set before the ride, so the approach steps already run with the same settings as the
        // timed ones.
        if (scene is RawRiderScene raw)
        {
            raw.MultiThreaded = multi;
            raw.World.EnableAuxiliaryContactPoints = aux;
        }
        else if (scene is EngineRiderScene ours)
        {
            ours.World.MultiThreaded = multi;
            ours.World.AuxiliaryContactPoints = aux;
        }
        // Must be the distance given to Create, since the point of collapse is worked out from it.
        // The approach is not timed.
        scene.RideIntoCollapse(20f);
        for (int i = 0; i < CollapseSecond.Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.StepOnce();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            // Read after the clock has stopped, so the copying stays out of the sample, and after
            // every step, because the timings cover only the last one.
            if (stages != null && scene is RawRiderScene r)
            {
                var t = r.StageTimings;
                for (int k = 0; k < t.Length && k < stages.Length; k++)
                {
                    stages[k] += t[k];
                }
                stageSteps++;
            }
        }
    }

    private static void Print(string name, Dictionary<string, List<double>> byLayer)
    {
        var raw = byLayer[Raw];
        var ours = byLayer[Ours];
        Console.WriteLine($"{name}");
        Console.WriteLine($"  {Raw,-42} {Median(raw),8:0.0} {Percentile(raw, 0.95),8:0.0}  ({raw.Average():0.0})");
        Console.WriteLine($"  {Ours,-42} {Median(ours),8:0.0} {Percentile(ours, 0.95),8:0.0}  ({ours.Average():0.0})");
        // Ours over raw, so 440 µs against 400 µs gives 1.100, just at the budget.
        Console.WriteLine($"  {"ratio of medians / of means",-42} {Median(ours) / Median(raw),8:0.000} {"",8}  ({ours.Average() / raw.Average():0.000})");
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        // Picks the nearest real sample, without interpolating: for 250 values, p = 0.95 gives
        // 236.55 and so index 237. Halves round to even, so the median's 124.5 takes index 124,
        // the lower of the middle two.
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}
