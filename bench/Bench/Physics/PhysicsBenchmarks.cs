using BenchmarkDotNet.Attributes;

namespace Bench.Physics;

/// <summary>
/// One physics step of the riding scene with the statue held (the largest statue's 253 static, deactivated chunks), our
/// layer against the same bodies on raw Jitter2. Budget: our layer ≤ 1.1 × raw, no bytes per step.
/// </summary>
[MemoryDiagnoser]
public class HeldStatueStep
{
    private const int StepsPerLap = 250;
    private RiderScene scene = null!;
    private int steps;

    [Params("raw Jitter2", "our layer")]
    public string Layer { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        // Far ahead: the bike rides the ground and is put back every lap, never reaching it.
        scene = Layer == "raw Jitter2" ? new RawRiderScene(statueZ: 1500f) : new EngineRiderScene(statueZ: 1500f);
        for (int i = 0; i < 100; i++)
        {
            Step();
        }
    }

    [Benchmark]
    public void Step()
    {
        if (++steps % StepsPerLap == 0)
        {
            scene.ResetBike();
        }
        scene.StepOnce();
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();
}

/// <summary>
/// The second after the largest statue collapses as the bike rides into it at 200 units/s and the
/// rider is thrown: 50 steps, reported per step. Budget: ≤ 2 ms median per step on one thread,
/// our layer ≤ 1.1 × raw.
/// </summary>
[MemoryDiagnoser]
public class CollapseSecond
{
    public const int Steps = 50;
    private RiderScene scene = null!;

    [Params("raw Jitter2", "our layer")]
    public string Layer { get; set; } = "";

    [IterationSetup]
    public void Setup()
    {
        scene = Layer == "raw Jitter2" ? new RawRiderScene(statueZ: 20f) : new EngineRiderScene(statueZ: 20f);
        scene.RideIntoCollapse(20f);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void StepsAfterCollapse()
    {
        for (int i = 0; i < Steps; i++)
        {
            scene.StepOnce();
        }
    }

    [IterationCleanup]
    public void Cleanup() => scene.Dispose();
}
