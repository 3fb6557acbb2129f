using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Bench.Physics;

// dotnet run -c Release --project bench/Bench -- <group> [BenchmarkDotNet options]
//   physics        BenchmarkDotNet: held statue step and the collapse second, raw Jitter2 beside our layer
//   physics-quick  per-step medians and p95 of the same scenes, and bytes per held step (a minute or so)
//   physics-check  shows that the raw and the engine builds of the scene hold the same simulation
//   game-quick     boot to the main menu against its floor, and a whole stage headless against real time
//   statue-load    the worst frame of putting each model's statue up in a fresh game
//   physics-collapse [settings] [threads] [stages] [settle] [split] [pairs] [hull-gap] [--rounds N]
//                  the largest statue's collapse step against raw Jitter2 defaults (each round a
//                  different crash; medians and means); each settings lever alone; one thread
//                  against the workers by statue size; Jitter2's stage split; how soon the fallen pile
//                  sleeps; our layer's own work around Jitter2's step, and the touching pairs; the
//                  pairs the narrow phase tests by kind and what each costs; how far cut-down hulls
//                  fall short of the full ones. All of it on a bench-built scene (the game's model 10
//                  statue, a box bike ploughing on, an 11-box rider), not the game's own crash
//   game-collapse [--rounds N] [--steps N]  the same figure on the game's own crash: stage 10
//                  played headless to the crash, physics on one thread, every body of the world
//                  then copied into raw Jitter2 with its defaults; the game's next N (100) physics
//                  steps against the copy's, over N (10) crashes (seeds and upgrade levels), and
//                  that the copy holds the game's simulation (poses at the start, chunk travel)
//   stages         stages 1 and 10 and a run of ten, warm and in a cold process, against real time
//                  (--warm or --cold for one half, --one-thread for physics on one thread); where
//                  their frames go
//   stage-timeline [N] [--one-thread]  a warm stage N (10) per half second of game time: wall ms,
//                  awake bodies and chunks (and the chunks still enough to sleep), the ragdoll's
//                  fastest spin and what it touches, physics steps, bodies swept, held chunks posed, Jitter2's stage
//                  split, the fastest awake chunk; the crash and the replay marked
//   first-ride     bytes allocated per frame over a fresh game's first ride after its boot (PLAY, the
//                  ride, the crash, the replay, the result, the claim, back to the menu), main thread and
//                  all threads, where they went, and the resident memory around it [--rides N]
//                  [--lose: a lost ride] [--frames: every allocating frame] [--types: what the bytes are, sampled];
//                  on the desktop's own platform layer as a player's run has it (adverts on the frames'
//                  clock, analytics in a scratch folder), not the tests' fakes, whose call records are garbage of their own
//   first-ride-trace [--ride N] [--lose] [--workers] [--depth N] [--keep FILE]  the same first ride traced by the runtime
//                  in a child process: every allocating stack inside a game frame, its exact bytes
//                  and its frames (ride 2, a fresh game in the warm process, unless told)
//   autoplay-cold  the game's --headless --autoplay 10 as a whole process from a cold start
//                  against real time: the plain Release build (build it first: dotnet build -c Release
//                  src/Desktop) and, with --release DIR (a published release) or --publish, the
//                  published executable a user runs, in turn with it [seed]
var groups = new Dictionary<string, Type[]>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = [typeof(HeldStatueStep), typeof(CollapseSecond)],
};

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine($"Groups: {string.Join(", ", groups.Keys)}, physics-quick, physics-check, physics-collapse, game-collapse, game-quick, statue-load, stages, first-ride, first-ride-trace, autoplay-cold");
    return 0;
}
if (args[0].Equals("game-quick", StringComparison.OrdinalIgnoreCase))
{
    Bench.Game.GameReport.Run();
    return 0;
}
if (args[0].Equals("stages", StringComparison.OrdinalIgnoreCase))
{
    Bench.Game.StageBench.Run(args);
    return 0;
}
if (args[0].Equals("stage-timeline", StringComparison.OrdinalIgnoreCase))
{
    Bench.Game.StageTimeline.Run(args);
    return 0;
}
if (args[0].Equals("first-ride", StringComparison.OrdinalIgnoreCase))
{
    Bench.Game.FirstRideBench.Run(args);
    return 0;
}
if (args[0].Equals("first-ride-trace", StringComparison.OrdinalIgnoreCase))
{
    Bench.Game.AllocationTrace.Run(args);
    return 0;
}
if (args[0].Equals("autoplay-cold", StringComparison.OrdinalIgnoreCase))
{
    Bench.Game.StageBench.RunAutoplay(args);
    return 0;
}
if (args[0] == "stage-child")
{
    Bench.Game.StageBench.RunChild(args);
    return 0;
}
if (args[0].Equals("statue-load", StringComparison.OrdinalIgnoreCase))
{
    Bench.Game.StatueLoadReport.Run();
    return 0;
}
if (args[0].Equals("physics-quick", StringComparison.OrdinalIgnoreCase))
{
    PhysicsReport.Run();
    return 0;
}
if (args[0].Equals("physics-collapse", StringComparison.OrdinalIgnoreCase))
{
    CollapseReport.Run(args[1..]);
    return 0;
}
if (args[0].Equals("game-collapse", StringComparison.OrdinalIgnoreCase))
{
    GameCollapse.Run(args[1..]);
    return 0;
}
if (args[0].Equals("physics-check", StringComparison.OrdinalIgnoreCase))
{
    SceneCheck.Run();
    return 0;
}
if (!groups.TryGetValue(args[0], out var types))
{
    Console.Error.WriteLine($"Unknown group '{args[0]}'. Groups: {string.Join(", ", groups.Keys)}, physics-quick, physics-check, physics-collapse, game-collapse, game-quick, statue-load, stages, first-ride, first-ride-trace, autoplay-cold");
    return 1;
}
// In process: the engine's runtime is one per process anyway, and no generated project has to build.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromTypes(types).RunAll(config, args[1..]);
return 0;
