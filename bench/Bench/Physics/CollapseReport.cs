/*
 * Times the physics steps that follow a crash into a statue, in our layer and in raw Jitter2, and
 * prints medians and ratios. Run measures both, then adds the sections named in its arguments.
 * MeasureRaw and MeasureOurs build a scene and hand it to Collapse, which rides it into the crash
 * untimed and returns the microseconds of each step after. CrashAt gives a round its distance, so
 * variants compared in one round meet the same crash. A configure action may leave a change in the
 * static sceneHook, which the next collapse of our layer applies once and clears, so scenes must
 * be measured one after another.
 */
using System.Diagnostics;
using Engine;

namespace Bench.Physics;

/// <summary>
/// The collapse step of the game's largest statue on one thread: our layer with the game's physics
/// settings against raw Jitter2 with its defaults on the same chunks, rounds alternating. With
/// "settings", each lever alone and in the game's combination; with "threads", one thread against
/// the workers for statues of a growing number of chunks, to place the multi-threading threshold.
/// </summary>
internal static class CollapseReport
{
    /// <summary>
    /// Needs at least one round, since the median and mean of an empty list throw. A round measures
    /// raw Jitter2, our layer and raw Jitter2 with the regular solver in turn, so a slow spell of
    /// the machine falls on all three.
    /// </summary>
    public static void Run(string[] args)
    {
        // Takes the number after --rounds, or 10 if the flag is absent or comes last; text that is
        // no whole number throws.
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var raw = new List<double>();
        var rawRegular = new List<double>();
        var ours = new List<double>();
        // Warm-up rounds first: the first collapses run on unoptimised code.
        for (int round = -3; round < rounds; round++)
        {
            // The three measurements share the round's distance, so their ratios compare like
            // crashes. int.MaxValue puts no limit on the number of chunks.
            var r = MeasureRaw(int.MaxValue, CrashAt(round));
            var o = MeasureOurs(GameScene.ConfigurePhysics, multi: false, int.MaxValue, CrashAt(round));
            var g = MeasureRaw(int.MaxValue, CrashAt(round), Jitter2.SolveMode.Regular);
            // Rounds -3 to -1 run the same code, but their times are dropped.
            if (round >= 0)
            {
                raw.AddRange(r);
                ours.AddRange(o);
                rawRegular.AddRange(g);
            }
        }
        var chunks = RiderScene.Statue.Chunks;
        Console.WriteLine($"Statue: the game's model {RiderScene.StatueModelNumber}, {chunks.Count} chunks of {chunks.Average(c => c.Points.Count):0.0} points on average, {chunks.Average(c => c.Hull.ContactPoints.Length):0.0} of them meeting contacts; {CollapseSecond.Steps} steps after the crash, {rounds} rounds (each a different crash, the bike {Gap} units further off at the step the statue falls); medians");
        // Times are held in microseconds, so dividing by 1000 prints milliseconds, while a ratio
        // needs no conversion. A mean well above the median points to a few slow steps.
        Console.WriteLine($"raw Jitter2, default settings: {Median(raw) / 1000:0.00} ms (mean {raw.Average() / 1000:0.00}); ours, the game's settings: {Median(ours) / 1000:0.00} ms (mean {ours.Average() / 1000:0.00}); means {ours.Average() / raw.Average():0.00}×");
        Console.WriteLine($"raw Jitter2 with its regular (not deterministic) solver, its true default: {Median(rawRegular) / 1000:0.00} ms (mean {rawRegular.Average() / 1000:0.00}); ours against it {Median(ours) / Median(rawRegular):0.00}× (means {ours.Average() / rawRegular.Average():0.00}×)");
        Console.WriteLine($"collapse step, largest statue, 1 thread: {Median(ours) / 1000:0.00} ms = {Median(ours) / Median(raw):0.00}× raw Jitter2 default (target <= 0.6×)");

        // Sections are picked by plain words, can be combined, and run in the order below whatever
        // their order in the arguments.
        if (args.Contains("teleport"))
        {
            Teleport();
        }
        if (args.Contains("split"))
        {
            Split(rounds);
        }
        if (args.Contains("settle"))
        {
            Settle();
        }
        if (args.Contains("hull-gap"))
        {
            HullGap();
        }
        if (args.Contains("pairs"))
        {
            Pairs();
        }
        if (args.Contains("stages"))
        {
            Stages();
        }
        if (args.Contains("settings"))
        {
            Settings(rounds, Median(raw));
        }
        if (args.Contains("threads"))
        {
            Threads(rounds);
        }
    }

    /// <summary>
    /// Compares each variant with rawMedian, which is in microseconds and comes from the same round
    /// numbers, and so the same crashes, in Run. There are no warm-up rounds here, as Run has
    /// already been through this code.
    /// </summary>
    private static void Settings(int rounds, double rawMedian)
    {
        // Each action changes the world before the ride. Where one starts from the game's
        // settings, ConfigurePhysics comes first, or it could overwrite the single lever. Changes
        // to bodies go into sceneHook and wait until the statue has collapsed. The bike must stay
        // the last entry of Riders: the bike and rider variants tell them apart by Last and
        // SkipLast(1).
        var variants = new (string Name, Action<PhysicsWorld> Configure)[]
        {
            ("Jitter2 defaults (continuous only when fast)", _ => { }),
            ("solver 4 / relaxation 4", w => w.SolverIterations = 4),
            ("solver 3 / relaxation 2", w => (w.SolverIterations, w.RelaxationIterations) = (3, 2)),
            ("solver 6 / relaxation 2", w => w.RelaxationIterations = 2),
            ("no auxiliary contacts", w => w.AuxiliaryContactPoints = false),
            ("2 CCD passes", w => w.CcdPasses = 2),
            ("1 CCD pass", w => w.CcdPasses = 1),
            ("no aux, 2 CCD passes", w => (w.AuxiliaryContactPoints, w.CcdPasses) = (false, 2)),
            ("no aux, 2 CCD passes, solver 4 / relaxation 2", w => (w.AuxiliaryContactPoints, w.CcdPasses, w.SolverIterations, w.RelaxationIterations) = (false, 2, 4, 2)),
            ("the game's settings, solver 4 / relaxation 2", w => { GameScene.ConfigurePhysics(w); (w.SolverIterations, w.RelaxationIterations) = (4, 2); }),
            ("the game's settings, solver 3 / relaxation 1", w => { GameScene.ConfigurePhysics(w); (w.SolverIterations, w.RelaxationIterations) = (3, 1); }),
            ("the game's settings, solver 2 / relaxation 1", w => { GameScene.ConfigurePhysics(w); (w.SolverIterations, w.RelaxationIterations) = (2, 1); }),
            ("the game's settings", GameScene.ConfigurePhysics),
            ("game, nothing swept (diagnostic)", w => { GameScene.ConfigurePhysics(w); sceneHook = e => { foreach (var rb in e.Riders) { rb.DetectionMode = CollisionDetectionMode.Discrete; } }; }),
            ("game, 4 CCD, nothing swept (diagnostic)", w => { GameScene.ConfigurePhysics(w); w.CcdPasses = 4; sceneHook = e => { foreach (var rb in e.Riders) { rb.DetectionMode = CollisionDetectionMode.Discrete; } }; }),
            ("game, chunks test still pairs again", w => { GameScene.ConfigurePhysics(w); sceneHook = NotResting; }),
            ("game, bike not swept (diagnostic)", w => { GameScene.ConfigurePhysics(w); sceneHook = e => e.Riders.Last().DetectionMode = CollisionDetectionMode.Discrete; }),
            ("game, rider not swept (diagnostic)", w => { GameScene.ConfigurePhysics(w); sceneHook = e => { foreach (var rb in e.Riders.SkipLast(1)) { rb.DetectionMode = CollisionDetectionMode.Discrete; } }; }),
            ("game, 4 CCD", w => { GameScene.ConfigurePhysics(w); w.CcdPasses = 4; }),
            ("game, 4 CCD, chunks test still pairs", w => { GameScene.ConfigurePhysics(w); w.CcdPasses = 4; sceneHook = NotResting; }),
            ("game, 4 CCD, 6/2", w => { GameScene.ConfigurePhysics(w); w.CcdPasses = 4; w.RelaxationIterations = 2; }),
        };
        Console.WriteLine();
        Console.WriteLine("each lever on our layer, 1 thread: median ms per collapse step, × raw default");
        // Variants alternate within each round, so the machine's load falls on all of them alike.
        var times = variants.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int v = 0; v < variants.Length; v++)
            {
                // Adds the round's steps to the variant's own list, so the median printed below is
                // over the steps of all rounds together, not a median of medians.
                times[v].AddRange(MeasureOurs(variants[v].Configure, multi: false, int.MaxValue, CrashAt(round)));
            }
        }
        for (int v = 0; v < variants.Length; v++)
        {
            Console.WriteLine($"  {variants[v].Name,-46} {Median(times[v]) / 1000,6:0.00} ms  {Median(times[v]) / rawMedian,5:0.00}×   mean {times[v].Average() / 1000,5:0.00} ms");
        }
    }

    /// <summary>
    /// No distance is passed, so rounds of every size crash at the default 20 and the thread
    /// setting is what differs between the two lists. A ratio under 1 means the workers win.
    /// </summary>
    private static void Threads(int rounds)
    {
        Console.WriteLine();
        Console.WriteLine($"collapse step by statue size, the game's settings ({Environment.ProcessorCount} cores): median ms, 1 thread / workers");
        foreach (int n in new[] { 10, 25, 50, 75, 100, 125, 150, 200, 250 })
        {
            var one = new List<double>();
            var multi = new List<double>();
            var awake = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                // The awake figure counts the active bodies of the whole world, not just chunks,
                // and is gathered on the one-thread pass alone.
                one.AddRange(MeasureOurs(GameScene.ConfigurePhysics, multi: false, n, awake: awake));
                multi.AddRange(MeasureOurs(GameScene.ConfigurePhysics, multi: true, n));
            }
            Console.WriteLine($"  {n,3} chunks, ~{Median(awake),3:0} awake: {Median(one) / 1000,6:0.000} / {Median(multi) / 1000,6:0.000}  ({Median(multi) / Median(one):0.00}×)");
        }
    }

    /// <summary>
    /// What it costs a step to move the largest statue's held chunks by hand (as a replay poses them
    /// from its take): the step with every chunk moved since the last against the step with none.
    /// </summary>
    private static void Teleport()
    {
        var moved = new List<double>();
        var still = new List<double>();
        // Nothing rides into the statue in this scene, so its chunks stay held throughout.
        using var scene = new EngineRiderScene(20f);
        scene.World.MultiThreaded = false;
        for (int round = 0; round < 400; round++)
        {
            // Even rounds move the chunks and odd ones do not, which gives 200 steps of each,
            // interleaved in one scene.
            bool move = round % 2 == 0;
            if (move)
            {
                foreach (var rb in scene.Chunks)
                {
                    var t = rb.Transform;
                    // The moves are small but add up, so each pose differs from the last: 200 of
                    // them make 0.2 units and 0.2 rad. Normalising stops rounding errors from
                    // building up in the quaternion. This happens before the timer starts, so the
                    // figure holds what the moves cost the step, not the writes themselves.
                    t.Position += new System.Numerics.Vector3(0f, 0.001f, 0f);
                    t.Rotation = System.Numerics.Quaternion.Normalize(t.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 0.001f));
                }
            }
            long t0 = Stopwatch.GetTimestamp();
            scene.StepOnce();
            (move ? moved : still).Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        Console.WriteLine();
        Console.WriteLine($"a step with the {scene.Chunks.Count} held chunks moved by hand: {Median(moved):0} µs; with none moved: {Median(still):0} µs");
    }

    /// <summary>
    /// Where the collapse step goes: inside Jitter2's step (its PreStep to PostStep events) against
    /// our layer's own work around it; inside it, Jitter2's timed stages against the rest (its
    /// continuous passes are in no timed stage); raw Jitter2 beside it. Medians µs, rounds alternating.
    /// </summary>
    private static void Split(int rounds)
    {
        var rawWhole = new List<double>();
        var rawUntimed = new List<double>();
        var inside = new List<double>();
        var untimed = new List<double>();
        var outside = new List<double>();
        List<double> rawContacts = [], contacts = [], rawNarrow = [], narrow = [];
        for (int round = -2; round < rounds; round++)
        {
            // The raw scene is disposed at the end of this block, before our scene is built, so
            // the two are not alive together.
            using (var raw = new RawRiderScene(CrashAt(round)))
            {
                raw.RideIntoCollapse(CrashAt(round));
                for (int i = 0; i < CollapseSecond.Steps; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    raw.StepOnce();
                    double whole = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                    if (round >= 0)
                    {
                        rawWhole.Add(whole);
                        rawUntimed.Add(whole - Timed(raw.World));
                        rawContacts.Add(raw.World.RawData.ActiveContacts.Length);
                        rawNarrow.Add(raw.World.DebugTimings[(int)Jitter2.World.Timings.NarrowPhase] * 1000);
                    }
                }
            }
            using var scene = new EngineRiderScene(CrashAt(round));
            GameScene.ConfigurePhysics(scene.World);
            scene.World.MultiThreaded = false;
            // Overwritten at each Jitter2 step, those of the ride included, and read right after
            // StepOnce. The split therefore relies on one Jitter2 step per call.
            long pre = 0, post = 0;
            scene.World.Jitter.PreStep += _ => pre = Stopwatch.GetTimestamp();
            scene.World.Jitter.PostStep += _ => post = Stopwatch.GetTimestamp();
            scene.RideIntoCollapse(CrashAt(round));
            for (int i = 0; i < CollapseSecond.Steps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                scene.StepOnce();
                long t1 = Stopwatch.GetTimestamp();
                if (round >= 0)
                {
                    // For example, a step of 1000 µs with 800 between the two events and 700 in
                    // timed stages gives 800 inside, 100 untimed and 200 outside.
                    double jitter = Stopwatch.GetElapsedTime(pre, post).TotalMicroseconds;
                    inside.Add(jitter);
                    untimed.Add(jitter - Timed(scene.World.Jitter));
                    contacts.Add(scene.World.Jitter.RawData.ActiveContacts.Length);
                    narrow.Add(scene.World.Jitter.DebugTimings[(int)Jitter2.World.Timings.NarrowPhase] * 1000);
                    outside.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds - jitter);
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"collapse step split, medians µs: ours inside Jitter2's step {Median(inside):0} (of it outside Jitter2's timed stages {Median(untimed):0}), our layer around it {Median(outside):0} (mean {outside.Average():0}); raw Jitter2's whole step {Median(rawWhole):0} (outside its timed stages {Median(rawUntimed):0})");
        // Inside and outside add up to the whole step in each sample, so their means may be added
        // to give our mean step. Medians could not be added like this.
        Console.WriteLine($"  means: ours {inside.Average() + outside.Average():0}, raw {rawWhole.Average():0}; narrow phase median ours {Median(narrow):0}, raw {Median(rawNarrow):0}; active contacts per step: ours {contacts.Average():0}, raw {rawContacts.Average():0}");

        // The stage timings are in milliseconds; the sum is returned in microseconds to match the
        // stopwatch figures it is subtracted from.
        static double Timed(Jitter2.World world)
        {
            double sum = 0;
            foreach (double t in world.DebugTimings)
            {
                sum += t;
            }
            return sum * 1000;
        }
    }

    /// <summary>The pairs the narrow phase tests in the collapse's 50 steps, sorted by kind (see <see cref="PairProbe"/>).</summary>
    private static void Pairs()
    {
        Console.WriteLine();
        Console.WriteLine($"pairs the narrow phase tests after the crash, {CollapseSecond.Steps} steps, 5 crashes (still: under {StatuePrefabs.CHUNK_SLEEP_SPEED} units/s and {StatuePrefabs.CHUNK_SLEEP_ANGULAR_SPEED} rad/s; the ground is the one static body)");
        PairProbe? rawProbe = null;
        for (int round = 0; round < 5; round++)
        {
            using var raw = new RawRiderScene(CrashAt(round));
            raw.RideIntoCollapse(CrashAt(round));
            // Attached once the ride is over, so the steps of the ride are not counted.
            var probe = new PairProbe(raw.World, StatuePrefabs.CHUNK_SLEEP_SPEED, StatuePrefabs.CHUNK_SLEEP_ANGULAR_SPEED);
            for (int i = 0; i < CollapseSecond.Steps; i++)
            {
                raw.StepOnce();
            }
            rawProbe = Add(rawProbe, probe);
        }
        rawProbe!.Print("raw default");
        foreach (var (name, configure) in PairVariants)
        {
            PairProbe? sum = null;
            for (int round = 0; round < 5; round++)
            {
                using var ours = new EngineRiderScene(CrashAt(round));
                configure(ours.World);
                ours.World.MultiThreaded = false;
                ours.RideIntoCollapse(CrashAt(round));
                // Collapse is not used here, so the hook is applied and cleared by hand. That has
                // to come after the ride and before the measured steps; left set, the hook would
                // change the next scene as well.
                sceneHook?.Invoke(ours);
                sceneHook = null;
                var p = new PairProbe(ours.World.Jitter, StatuePrefabs.CHUNK_SLEEP_SPEED, StatuePrefabs.CHUNK_SLEEP_ANGULAR_SPEED);
                for (int i = 0; i < CollapseSecond.Steps; i++)
                {
                    ours.StepOnce();
                }
                sum = Add(sum, p);
            }
            sum!.Print(name);
        }

        // The first probe becomes the running sum: it is changed in place and goes on being used
        // after its scene is disposed. The arrays share one index, the kind of pair.
        static PairProbe Add(PairProbe? sum, PairProbe p)
        {
            if (sum == null)
            {
                return p;
            }
            for (int k = 0; k < PairProbe.Kinds.Length; k++)
            {
                sum.Pairs[k] += p.Pairs[k];
                sum.Touching[k] += p.Touching[k];
                sum.Deep[k] += p.Deep[k];
                sum.Micros[k] += p.Micros[k];
                sum.MissMicros[k] += p.MissMicros[k];
                sum.DeepMicros[k] += p.DeepMicros[k];
                sum.Depth[k] += p.Depth[k];
            }
            sum.Steps += p.Steps;
            return sum;
        }
    }

    /// <summary>
    /// How far a chunk's cut-down hull falls short of its full hull, worst direction, for several
    /// point budgets: the most a chunk could sink into the ground or a neighbour.
    /// </summary>
    private static void HullGap()
    {
        var dirs = new List<System.Numerics.Vector3>();
        var rng = new Random(1);
        // Spreads the directions evenly over the sphere: points are drawn in a cube and kept if
        // they lie in the unit ball, since normalising the cube's corners too would crowd
        // directions towards them. Points within 0.1 of the centre are dropped, as a tiny length
        // makes a poor divisor. The fixed seed gives the same directions on each run.
        while (dirs.Count < 4000)
        {
            var d = new System.Numerics.Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            if (d.LengthSquared() is > 0.01f and <= 1f)
            {
                dirs.Add(System.Numerics.Vector3.Normalize(d));
            }
        }
        Console.WriteLine();
        Console.WriteLine("cut-down hulls, every chunk of the ten statues: worst shortfall in units (median / 95th percentile / max over chunks), and as a share of the chunk's thinnest side");
        foreach (int n in new[] { 6, 8, 10, 12, 16 })
        {
            var gaps = new List<double>();
            var shares = new List<double>();
            for (int m = 1; m <= StatueModels.COUNT; m++)
            {
                foreach (var chunk in StatueModels.Get(m).Chunks)
                {
                    var full = chunk.Points;
                    var kept = HullShape.Simplify(full, n);
                    float worst = 0f;
                    foreach (var d in dirs)
                    {
                        // Along a direction, a hull reaches as far as its largest dot product. If
                        // the full hull reaches 0.50 and the kept one 0.46, the shortfall is 0.04.
                        // The worst is taken over the sampled directions, so the true one can be
                        // slightly larger.
                        worst = MathF.Max(worst, full.Max(p => System.Numerics.Vector3.Dot(p, d)) - kept.Max(p => System.Numerics.Vector3.Dot(p, d)));
                    }
                    // The smallest and largest of each coordinate give a box along the axes of the
                    // points, and its shortest side serves as the thinnest. A shortfall of 0.04 on
                    // a side of 0.20 is a share of 20 %.
                    var min = full.Aggregate(System.Numerics.Vector3.Min);
                    var max = full.Aggregate(System.Numerics.Vector3.Max);
                    var size = max - min;
                    gaps.Add(worst);
                    shares.Add(worst / MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
                }
            }
            // Sorting turns the indexes below into percentiles: with 200 chunks, 100 is the
            // median, 190 the 95th percentile and the last one the maximum. The lists are sorted
            // apart, so the two halves of a row can come from different chunks.
            gaps.Sort();
            shares.Sort();
            Console.WriteLine($"  {n,2} points: {gaps[gaps.Count / 2]:0.000} / {gaps[gaps.Count * 95 / 100]:0.000} / {gaps[^1]:0.000} units; {shares[shares.Count / 2]:P1} / {shares[shares.Count * 95 / 100]:P1} / {shares[^1]:P1}");
        }
    }

    /// <summary>
    /// Pairs runs these in order. The second differs from the first by the hook alone, which turns
    /// RestsOnContacts off on the chunks after the collapse.
    /// </summary>
    private static readonly (string Name, Action<PhysicsWorld> Configure)[] PairVariants =
    [
        ("ours", GameScene.ConfigurePhysics),
        ("ours, chunks test still pairs again", w => { GameScene.ConfigurePhysics(w); sceneHook = NotResting; }),
    ];

    /// <summary>Jitter2's own split of the collapse step, raw defaults beside ours, and how many bodies are swept.</summary>
    private static void Stages()
    {
        // Row 0 is raw Jitter2 and row 1 is ours, and the worlds array below must keep that order.
        // The columns are Jitter2's stages.
        var stages = new double[2, (int)Jitter2.World.Timings.Last];
        var swept = new double[2];
        for (int round = 0; round < 5; round++)
        {
            using var raw = new RawRiderScene(CrashAt(round));
            using var ours = new EngineRiderScene(CrashAt(round));
            GameScene.ConfigurePhysics(ours.World);
            ours.World.MultiThreaded = false;
            raw.RideIntoCollapse(CrashAt(round));
            ours.RideIntoCollapse(CrashAt(round));
            for (int i = 0; i < CollapseSecond.Steps; i++)
            {
                raw.StepOnce();
                ours.StepOnce();
                var worlds = new[] { raw.World, ours.World.Jitter };
                for (int w = 0; w < 2; w++)
                {
                    var t = worlds[w].DebugTimings;
                    for (int k = 0; k < stages.GetLength(1) && k < t.Length; k++)
                    {
                        stages[w, k] += t[k];
                    }
                    // Goes through the bodies of the world whether awake or asleep, so the figure
                    // is how many have sweeping switched on, not how many moved fast enough to
                    // need it.
                    foreach (var b in worlds[w].RigidBodies)
                    {
                        swept[w] += b.EnableCcd ? 1 : 0;
                    }
                }
            }
        }
        int steps = 5 * CollapseSecond.Steps;
        Console.WriteLine();
        Console.WriteLine($"Jitter2's stage split of the collapse step, µs: raw default / ours (bodies swept per step: {swept[0] / steps:0.0} / {swept[1] / steps:0.0})");
        for (int k = 0; k < stages.GetLength(1); k++)
        {
            // Leaves out stages whose raw and our means together stay below 1 µs. Over 250 steps,
            // a joint sum of 0.2 ms is 0.8 µs and is skipped, while 0.5 ms is 2 µs and is printed.
            if ((stages[0, k] + stages[1, k]) / steps * 1000 >= 1)
            {
                Console.WriteLine($"  {(Jitter2.World.Timings)k,-18} {stages[0, k] / steps * 1000,7:0} {stages[1, k] / steps * 1000,7:0}");
            }
        }
    }

    /// <summary>
    /// How soon the fallen pile sleeps and what its steps cost until then: the game's chunks against
    /// chunks with the physics library's default sleep rule and damping.
    /// </summary>
    private static void Settle()
    {
        const int MaxSteps = 1000;
        Console.WriteLine();
        Console.WriteLine($"the pile after the collapse, {MaxSteps * RiderScene.Step:0} s stepped: seconds until half / 95 % of the chunks sleep; mean step ms over the whole time");
        foreach (bool game in new[] { true, false })
        {
            using var scene = new EngineRiderScene(20f);
            GameScene.ConfigurePhysics(scene.World);
            scene.World.MultiThreaded = false;
            // Both runs keep the game's world settings and the same crash. This one changes the
            // chunks' sleep limits, delay and damping, and does so before the ride so that they
            // hold from the first step.
            if (!game)
            {
                foreach (var rb in scene.Chunks)
                {
                    (rb.SleepSpeed, rb.SleepAngularSpeed, rb.SleepDelay, rb.AngularDamping) = (Rigidbody.DefaultSleepSpeed, Rigidbody.DefaultSleepSpeed, 1f, 0.005f);
                }
            }
            scene.RideIntoCollapse(20f);
            // A value of -1 means not reached and prints as "never". Each is set once, at the
            // first step that meets its share, even if chunks wake again later.
            int half = -1, most = -1;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 1; i <= MaxSteps; i++)
            {
                scene.StepOnce();
                int asleep = scene.Chunks.Count(c => c.IsSleeping);
                if (half < 0 && asleep * 2 >= scene.Chunks.Count)
                {
                    half = i;
                }
                // Tests 95 % in whole numbers, as 20 × asleep against 19 × count. Of 100 chunks,
                // 94 asleep give 1880 against 1900 and fail, while 95 give 1900 and pass.
                if (most < 0 && asleep * 20 >= scene.Chunks.Count * 19)
                {
                    most = i;
                }
            }
            // The time is spread over the full 1000 steps, so a pile that falls asleep early
            // lowers the mean. Counting the sleepers after each step is included.
            double mean = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / MaxSteps;
            string At(int step) => step < 0 ? "never" : $"{step * RiderScene.Step:0.0}";
            Console.WriteLine($"  {(game ? "the game's chunks" : "library defaults"),-18} {At(half),6} / {At(most),6} s   {mean:0.00} ms");
        }
    }

    // A change to the scene made once the statue has collapsed, for the next collapse measured.
    private static Action<EngineRiderScene>? sceneHook;

    /// <summary>
    /// Handed over as a sceneHook, so it acts on the chunks once the statue has fallen and leaves
    /// the ride unchanged.
    /// </summary>
    private static void NotResting(EngineRiderScene scene)
    {
        foreach (var rb in scene.Chunks)
        {
            rb.RestsOnContacts = false;
        }
    }

    // One collapse is one pile: a setting that changes the pile at all changes its cost by ±15 % by
    // chance alone. Each round crashes with the bike a little further off at the step the statue
    // falls (the bike covers 4 units a step), so the figures are over a spread of piles.
    private const float Gap = 0.37f;

    /// <summary>
    /// Maps a round to one of ten distances from 20 to 23.33. Adding 10 and taking the remainder
    /// again brings the negative warm-up rounds into range: -3 becomes 7 and gives 22.59. Round 12
    /// becomes 2 and gives 20.74, so rounds past the tenth repeat earlier crashes.
    /// </summary>
    private static float CrashAt(int round) => 20f + Gap * (((round % 10) + 10) % 10);

    /// <summary>
    /// The distance goes both to the scene and to the ride, and the two must agree. The scene
    /// serves one collapse and is then disposed.
    /// </summary>
    private static List<double> MeasureRaw(int chunks, float statueZ = 20f, Jitter2.SolveMode mode = Jitter2.SolveMode.Deterministic)
    {
        using var scene = new RawRiderScene(statueZ, chunks, mode);
        return Collapse(scene, statueZ, null);
    }

    /// <summary>
    /// The thread settings are made after configure has run, so they win over whatever it chose. If
    /// awake is given, it receives the world's active body count after each measured step.
    /// </summary>
    private static List<double> MeasureOurs(Action<PhysicsWorld> configure, bool multi, int chunks, float statueZ = 20f, List<double>? awake = null)
    {
        using var scene = new EngineRiderScene(statueZ, chunks);
        configure(scene.World);
        scene.World.MultiThreaded = multi;
        // Measured as asked: every step on the workers, or none.
        scene.World.MultiThreadedFromBodies = 0;
        return Collapse(scene, statueZ, awake == null ? null : () => awake.Add(scene.World.ActiveBodyCount));
    }

    private static List<double> Collapse(RiderScene scene, float statueZ, Action? afterStep)
    {
        scene.RideIntoCollapse(statueZ);
        // Runs between the ride and the first timed step, so neither the change nor its cost is in
        // the ride or the times. Clearing it keeps the change to this one scene; a raw scene does
        // not take the hook.
        if (sceneHook != null && scene is EngineRiderScene e)
        {
            sceneHook(e);
            sceneHook = null;
        }
        var times = new List<double>(CollapseSecond.Steps);
        for (int i = 0; i < CollapseSecond.Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.StepOnce();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            // Called after the time is taken, so the callback adds nothing to the measured step.
            afterStep?.Invoke();
        }
        return times;
    }

    /// <summary>
    /// Takes the upper middle value when the count is even: 1, 2, 3 and 4 give 3. It sorts a copy,
    /// so the caller's list keeps its order, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }
}
