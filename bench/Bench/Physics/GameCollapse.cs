using System.Diagnostics;
using System.Globalization;
using Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using TestSupport;

namespace Bench.Physics;

/// <summary>
/// The collapse step of the largest statue in the game itself: a fresh game plays stage 10 (model
/// 10) headless with physics on one thread up to the crash. At the second step after the crash
/// handler has run (bike held, ragdoll kicked, statue let go) every body of the physics world is
/// copied as Jitter2 holds it into a raw Jitter2 world with Jitter2's own settings. The game goes on
/// with its frames and each of its next physics steps (our layer's whole step, contact hooks
/// included) is timed; the raw world is stepped as many times from the copy. Each round is its own
/// crash (its own seed and upgrade levels, so its own speed into the statue).
/// </summary>
internal static class GameCollapse
{
    private const float Step = 0.02f;
    private const double Target = 0.6;
    private const int Stage = 10;
    private static readonly int[] Track = [1, 2, 5, 10, 25];

    public static void Run(string[] args)
    {
        int rounds = Option(args, "--rounds", 10);
        int steps = Option(args, "--steps", 100);
        var stepsShown = new[] { 50, steps }.Where(n => n <= steps).Distinct().ToArray();
        var modes = Enum.GetValues<RawMode>();
        var ours = new List<double[]>();
        var raw = modes.ToDictionary(m => m, _ => new List<double[]>());
        var crashes = new List<string>();
        Check? check = null;
        // Two crashes first, untimed: the first collapses run on code not yet optimised.
        for (int round = -2; round < rounds; round++)
        {
            int n = round < 0 ? round + 2 : round;
            var crash = PlayToCrash(seed: 1 + n, upgrades: n, steps, round == 0);
            if (round < 0)
            {
                continue;
            }
            foreach (var m in modes)
            {
                raw[m].Add(StepRaw(crash.Snapshot, m, steps, null));
            }
            ours.Add([.. crash.Steps]);
            crashes.Add(crash.Describe());
            if (round == 0)
            {
                check = new Check(crash);
            }
        }

        Console.WriteLine($"collapse step in the game: stage {Stage} (the game's model {RiderScene.StatueModelNumber}), physics on one thread, {rounds} crashes; the raw Jitter2 world is a copy of the game's at the second step after the crash handler (the first with its woken bodies awake)");
        foreach (var c in crashes)
        {
            Console.WriteLine($"  {c}");
        }
        foreach (int n in stepsShown)
        {
            var o = Flat(ours, n);
            Console.WriteLine($"first {n} steps after the crash, µs per step, median (mean):");
            Console.WriteLine($"  ours, the game's world and settings: {Median(o),7:0} ({o.Average():0})");
            foreach (var m in modes)
            {
                var r = Flat(raw[m], n);
                Console.WriteLine($"  raw Jitter2, {Describe(m),-58} {Median(r),7:0} ({r.Average():0})   ours {Median(o) / Median(r):0.00}× (means {o.Average() / r.Average():0.00}×)");
            }
        }
        var head = Flat(raw[RawMode.Swept], steps);
        var plain = Flat(raw[RawMode.Plain], steps);
        var ourAll = Flat(ours, steps);
        Console.WriteLine($"collapse step in the game, largest statue, 1 thread, {steps} steps: {Median(ourAll) / 1000:0.00} ms = {Median(ourAll) / Median(head):0.00}× raw Jitter2 defaults with CCD on the bodies the game sweeps (means {ourAll.Average() / head.Average():0.00}×), {Median(ourAll) / Median(plain):0.00}× with no CCD (means {ourAll.Average() / plain.Average():0.00}×) (target <= {Target}×)");
        check?.Print("the game as it runs");
        new Check(PlayToCrash(seed: 1, upgrades: 0, Track[^1], track: true, Bare.Resting)).Print("the game with still chunks in contact tested again from the copy on");
        new Check(PlayToCrash(seed: 1, upgrades: 0, Track[^1], track: true, Bare.All)).Print("the game with our layer's own work in Jitter2's step switched off at the copy (resting contacts, spin caps, sweeps decided each step): the same simulation on both sides");
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static double[] Flat(List<double[]> runs, int steps) => [.. runs.SelectMany(r => r.Take(steps))];

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Describe(RawMode m) => m switch
    {
        RawMode.Swept => "defaults, continuous on the bodies the game sweeps:",
        RawMode.Plain => "defaults, nothing continuous (Jitter2's own default):",
        RawMode.Regular => "defaults, regular solver, continuous as the game sweeps:",
        RawMode.GameSettings => "the game's shapes and settings (our layer's step without its work):",
        _ => m.ToString(),
    };

    /// <summary>How the raw world is set up from the copy.</summary>
    internal enum RawMode
    {
        /// <summary>Jitter2's defaults with the deterministic solver (the game needs it); CCD on every body the game can sweep.</summary>
        Swept,
        /// <summary>The same without CCD anywhere: what a Jitter2 body does unless told.</summary>
        Plain,
        /// <summary>Jitter2's true default solver (not deterministic), CCD as in <see cref="Swept"/>.</summary>
        Regular,
        /// <summary>
        /// The check, timed only to compare: the game's own shapes (read through a wrapper) and every
        /// setting Jitter2 holds as the game has it (solver and relaxation iterations, auxiliary
        /// contacts, CCD passes, relaxation and threshold, sleep thresholds, the bodies swept in the
        /// copied step): what is left out is our layer's own work in and around Jitter2's step.
        /// </summary>
        GameSettings,
    }

    /// <summary>One crash: the copy taken at its second step, our layer's step times after it, and where the chunks went.</summary>
    private sealed class Crash
    {
        public required Snapshot Snapshot { get; init; }

        public List<double> Steps { get; } = [];

        /// <summary>The chunks' positions after each of the first tracked steps.</summary>
        public List<JVector[]> ChunkPositions { get; } = [];

        public int Seed { get; init; }

        public int Upgrades { get; init; }

        public int ReplayAfter { get; set; } = -1;

        /// <summary>The bike's speed at the step before it struck.</summary>
        public float Impact { get; init; }

        public string Describe()
        {
            var s = Snapshot;
            string replay = ReplayAfter >= 0 ? $", the replay took the world over after {ReplayAfter} steps" : "";
            return string.Create(CultureInfo.InvariantCulture,
                $"seed {Seed}, upgrades +{Upgrades}: bike struck at {Impact:0.0} units/s, held at z {s.BikeZ:0.00}, {s.Bodies.Count} bodies ({s.Dynamic} dynamic, {s.Awake} awake, {s.Chunks} chunks), {s.Joints} joints, {s.Sweepable} the game sweeps when fast ({s.Swept} swept in that step), {s.TriggersLeftOut} trigger shapes left out, {Steps.Count} steps timed{replay}");
        }
    }

    /// <summary>What our layer adds to Jitter2's step that the game switches off at the copy, so that the game and the copy run the same simulation.</summary>
    private enum Bare
    {
        Nothing,
        /// <summary>Still chunks in contact tested again.</summary>
        Resting,
        /// <summary>Resting contacts, spin caps and the sweep decided each step.</summary>
        All,
    }

    private static Crash PlayToCrash(int seed, int upgrades, int steps, bool track, Bare bare = Bare.Nothing)
    {
        using var game = new GameHarness(seed, scene: () =>
        {
            var data = UserData.Load();
            data.level = Stage;
            // Upgrades change the bike's speed into the statue, and so the crash.
            data.levelPower += upgrades;
            data.levelDistance += upgrades;
            data.Save();
            GameScene.Build();
        });
        var ui = game.UI;
        if (!game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU && ui.UIRaycast is { ActiveSelf: false } && GameManager.Instance is { isPlaying: false } g && g.target.Exists(), 60f))
        {
            throw new InvalidOperationException("The game did not reach its main menu.");
        }
        var gm = GameManager.Instance!;
        var world = PhysicsWorld.Get();
        world.MultiThreaded = false;
        var profile = new FrameProfile();
        game.Runtime.Profile = profile;
        var chunkBodies = new List<RigidBody>();
        Crash? crash = null;
        TimeSpan last = default;
        long probe = 0;
        bool inReplay = false;
        int crashStep = 0;
        float impact = 0f;
        world.Jitter.PreStep += _ =>
        {
            long t0 = Stopwatch.GetTimestamp();
            if (crash == null)
            {
                // One step after the crash handler's: Jitter2 wakes the bodies it was asked to wake
                // inside its next step, so only then does each body show whether it is awake.
                if (gm.recorder.collideAt < 0)
                {
                    impact = gm.tuyul.rbBike.Velocity.Length();
                    return;
                }
                if (crashStep++ < 1)
                {
                    return;
                }
                foreach (var rb in world.Jitter.RigidBodies.Select(b => (b.Tag as PhysicsBody)?.Rigidbody).OfType<Rigidbody>().ToList())
                {
                    if (bare != Bare.Nothing)
                    {
                        rb.RestsOnContacts = false;
                    }
                    if (bare == Bare.All)
                    {
                        rb.MaxAngularVelocity = float.PositiveInfinity;
                        rb.DetectionMode = CollisionDetectionMode.Discrete;
                    }
                }
                crash = new Crash { Snapshot = Snapshot.Take(world.Jitter, gm), Seed = seed, Upgrades = upgrades, Impact = impact };
                foreach (var c in crash.Snapshot.Bodies.Where(b => b.Chunk))
                {
                    chunkBodies.Add(c.Source);
                }
                last = profile[FramePhase.PhysicsStep];
                probe = Stopwatch.GetTimestamp() - t0;
                return;
            }
            var now = profile[FramePhase.PhysicsStep];
            if (crash.Steps.Count < steps && !inReplay)
            {
                // The step just gone, less what these probes cost inside it.
                crash.Steps.Add((now - last).TotalMicroseconds - Stopwatch.GetElapsedTime(0, probe).TotalMicroseconds);
            }
            last = now;
            probe = Stopwatch.GetTimestamp() - t0;
        };
        world.Jitter.PostStep += _ =>
        {
            if (crash == null || crash.ChunkPositions.Count >= Track[^1] || !track)
            {
                return;
            }
            long t0 = Stopwatch.GetTimestamp();
            crash.ChunkPositions.Add([.. chunkBodies.Select(b => b.Position)]);
            probe += Stopwatch.GetTimestamp() - t0;
        };
        ui.uiMainMenu!.Play();
        double start = game.Runtime.Clock.Time;
        while (crash == null || (crash.Steps.Count < steps && !inReplay))
        {
            game.Step();
            if (crash != null && !inReplay && gm.recorder.IsReplaying)
            {
                inReplay = true;
                crash.ReplayAfter = crash.Steps.Count;
            }
            if (world.LastStepMultiThreaded)
            {
                throw new InvalidOperationException("A step ran on the worker threads.");
            }
            if (game.Runtime.Clock.Time - start > 120)
            {
                throw new InvalidOperationException(crash == null ? "The ride never crashed." : "The crash never gave its steps.");
            }
        }
        game.Runtime.Profile = null;
        return crash;
    }

    /// <summary>Steps a raw world built from <paramref name="snapshot"/>; µs per step, and the chunks' positions after the first steps if asked.</summary>
    private static double[] StepRaw(Snapshot snapshot, RawMode mode, int steps, List<JVector[]>? chunks)
    {
        using var world = snapshot.Build(mode, out var bodies);
        var chunkBodies = bodies.Where((_, i) => snapshot.Bodies[i].Chunk).ToArray();
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Step, multiThread: false);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (chunks != null && i < Track[^1])
            {
                chunks.Add([.. chunkBodies.Select(b => b.Position)]);
            }
        }
        return times;
    }

    /// <summary>
    /// That the copy holds the game's simulation: the raw world starts from exactly the game's poses
    /// and velocities, and with the game's own shapes and settings its chunks move as the game's do.
    /// </summary>
    private sealed class Check(Crash crash)
    {
        public void Print(string what)
        {
            var s = crash.Snapshot;
            using (var world = s.Build(RawMode.Swept, out var bodies))
            {
                float pose = 0f, turn = 0f, speed = 0f, mass = 0f;
                for (int i = 0; i < bodies.Count; i++)
                {
                    var (b, c) = (bodies[i], s.Bodies[i]);
                    pose = MathF.Max(pose, (b.Position - c.Position).Length());
                    var (q, r) = (b.Orientation, c.Orientation);
                    turn = MathF.Max(turn, MathF.Max(MathF.Max(MathF.Abs(q.X - r.X), MathF.Abs(q.Y - r.Y)), MathF.Max(MathF.Abs(q.Z - r.Z), MathF.Abs(q.W - r.W))));
                    speed = MathF.Max(speed, (b.Velocity - c.Velocity).Length() + (b.AngularVelocity - c.AngularVelocity).Length());
                    if (c.MotionType == MotionType.Dynamic)
                    {
                        mass = MathF.Max(mass, MathF.Abs(b.Mass - c.Mass) / c.Mass);
                    }
                }
                Console.WriteLine();
                if (pose != 0f || turn != 0f || speed != 0f)
                {
                    Console.WriteLine("THE COPY DOES NOT START WHERE THE GAME STANDS: the figures above compare different worlds.");
                }
                Console.WriteLine($"the copy of seed {crash.Seed}'s crash, {what}: {s.Bodies.Count} bodies, {s.Bodies.Sum(b => b.Shapes.Count)} shapes, {s.Joints} joints; raw against the game at the start: largest position gap {pose}, orientation gap (largest component) {turn}, velocity gap {speed}, relative mass gap {mass}");
            }
            var game = crash.ChunkPositions;
            var check = new List<JVector[]>();
            var plain = new List<JVector[]>();
            StepRaw(s, RawMode.GameSettings, Track[^1], check);
            StepRaw(s, RawMode.Swept, Track[^1], plain);
            var start = s.Bodies.Where(b => b.Chunk).Select(b => b.Position).ToArray();
            Console.WriteLine($"how far the {start.Length} chunks have moved, mean over chunks: the game / raw with the game's shapes and settings / raw defaults; and how far each raw world's chunks stand from the game's");
            foreach (int k in Track)
            {
                if (k > game.Count)
                {
                    break;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  after {k,2} steps: moved {Mean(start, game[k - 1]):0.00000} / {Mean(start, check[k - 1]):0.00000} / {Mean(start, plain[k - 1]):0.00000}; apart from the game {Mean(game[k - 1], check[k - 1]):0.00000} / {Mean(game[k - 1], plain[k - 1]):0.00000}"));
            }
        }

        private static float Mean(JVector[] a, JVector[] b) => a.Length == 0 ? 0f : a.Zip(b, (x, y) => (x - y).Length()).Average();
    }

    /// <summary>Every body of a Jitter2 world as it stands, its shapes and its joints: enough to build the same world again.</summary>
    internal sealed class Snapshot
    {
        public List<BodyCopy> Bodies { get; } = [];

        public List<JointCopy> BallSockets { get; } = [];

        public required WorldSettings Settings { get; init; }

        public float BikeZ { get; init; }

        public int Dynamic => Bodies.Count(b => b.MotionType == MotionType.Dynamic);

        public int Awake => Bodies.Count(b => b.Active);

        public int Chunks => Bodies.Count(b => b.Chunk);

        public int Swept => Bodies.Count(b => b.Ccd);

        public int Sweepable => Bodies.Count(b => b.Swept);

        public int Joints => BallSockets.Count;

        public int TriggersLeftOut { get; private set; }

        public static Snapshot Take(World world, GameManager gm)
        {
            var snapshot = new Snapshot
            {
                Settings = new WorldSettings(world.SolverIterations, world.EnableAuxiliaryContactPoints, world.CcdIterations, world.CcdRelaxationFactor, world.CcdVelocityThreshold, world.SubstepCount, world.SolveMode, world.Gravity),
                BikeZ = gm.tuyul.rbBike.Transform.Position.Z,
            };
            var index = new Dictionary<RigidBody, int>();
            // In the game's own order (its bodies' creation order), not Jitter2's list order.
            foreach (var body in world.RigidBodies.Where(b => b.Tag is PhysicsBody).OrderBy(b => ((PhysicsBody)b.Tag!).Order))
            {
                var pb = (PhysicsBody)body.Tag!;
                var shapes = new List<(RigidBodyShape Shape, Collider? Collider)>();
                foreach (var shape in body.Shapes)
                {
                    var collider = pb.ColliderOf(shape);
                    if (collider is { IsTrigger: true })
                    {
                        // Raw Jitter2 has no triggers; an overlap report is not part of the step.
                        snapshot.TriggersLeftOut++;
                        continue;
                    }
                    shapes.Add((shape, collider));
                }
                if (shapes.Count == 0)
                {
                    continue;
                }
                index[body] = snapshot.Bodies.Count;
                snapshot.Bodies.Add(new BodyCopy(
                    body, shapes, pb.Object.GetComponent<FracturedChunk>() != null,
                    pb.Rigidbody is { DetectionMode: CollisionDetectionMode.Continuous },
                    body.Position, body.Orientation, body.Velocity, body.AngularVelocity,
                    body.Data.DeltaVelocity, body.Data.DeltaAngularVelocity, body.Force, body.Torque,
                    body.Mass, body.InverseInertia, body.MotionType, body.IsActive, body.AllowedMotion,
                    body.Damping, body.Friction, body.Restitution, body.AffectedByGravity, body.EnableGyroscopicForces,
                    body.EnableCcd, body.DeactivationThreshold, body.DeactivationTime));
            }
            var seen = new HashSet<Constraint>();
            foreach (var copy in snapshot.Bodies)
            {
                foreach (var constraint in copy.Source.Constraints)
                {
                    if (!seen.Add(constraint))
                    {
                        continue;
                    }
                    if (constraint is not BallSocket socket)
                    {
                        throw new InvalidOperationException($"A {constraint.GetType().Name} joint; the copy knows ball sockets only.");
                    }
                    int a = index.GetValueOrDefault(socket.Body1, -1);
                    int b = ReferenceEquals(socket.Body2, world.NullBody) ? -1 : index.GetValueOrDefault(socket.Body2, -2);
                    if (a < 0 || b < -1)
                    {
                        throw new InvalidOperationException("A joint's body is not in the copy.");
                    }
                    snapshot.BallSockets.Add(new JointCopy(a, b, socket.Anchor1, socket.Anchor2, socket.Softness, socket.Bias));
                }
            }
            // In the order of their bodies, whatever order Jitter2's sets gave.
            snapshot.BallSockets.Sort((x, y) => (x.Body1, x.Body2).CompareTo((y.Body1, y.Body2)));
            return snapshot;
        }

        public World Build(RawMode mode, out List<RigidBody> bodies)
        {
            bool game = mode == RawMode.GameSettings;
            var world = new World { SolveMode = mode == RawMode.Regular ? SolveMode.Regular : SolveMode.Deterministic, Gravity = Settings.Gravity };
            if (game)
            {
                world.SolverIterations = Settings.Iterations;
                world.EnableAuxiliaryContactPoints = Settings.AuxiliaryContacts;
                world.CcdIterations = Settings.CcdPasses;
                world.CcdRelaxationFactor = Settings.CcdRelaxation;
                world.CcdVelocityThreshold = Settings.CcdThreshold;
                world.SubstepCount = Settings.Substeps;
                world.SolveMode = Settings.SolveMode;
            }
            bodies = new List<RigidBody>(Bodies.Count);
            for (int i = 0; i < Bodies.Count; i++)
            {
                var c = Bodies[i];
                var body = world.CreateRigidBody();
                body.Tag = i;
                foreach (var (shape, collider) in c.Shapes)
                {
                    body.AddShape(game ? new ShapeView(shape) : Copy(shape, collider), MassInertiaUpdateMode.Preserve);
                }
                // The turn straight into the body's data: the setter would normalise it again, a
                // rounding off the game's; the move then files the shapes in the broad phase.
                body.Data.Orientation = c.Orientation;
                body.Position = c.Position;
                if (c.MotionType != MotionType.Static)
                {
                    body.SetMassInertia(c.InverseInertia, 1f / c.Mass, setAsInverse: true);
                }
                // Only real changes, as our layer makes them: each setter has side effects (wakes, cleared impulses).
                if (body.MotionType != c.MotionType)
                {
                    body.MotionType = c.MotionType;
                }
                if (body.AllowedMotion != c.AllowedMotion)
                {
                    body.AllowedMotion = c.AllowedMotion;
                }
                if (body.AffectedByGravity != c.Gravity)
                {
                    body.AffectedByGravity = c.Gravity;
                }
                body.Damping = c.Damping;
                body.Friction = c.Friction;
                body.Restitution = c.Restitution;
                body.EnableGyroscopicForces = c.Gyroscopic;
                if (game)
                {
                    body.DeactivationThreshold = c.DeactivationThreshold;
                    body.DeactivationTime = c.DeactivationTime;
                }
                if (c.MotionType != MotionType.Static)
                {
                    body.Velocity = c.Velocity;
                    body.AngularVelocity = c.AngularVelocity;
                    // Jitter2 works out a step's gravity and forces at the end of the step before:
                    // without them a fresh world's first step would move nothing under gravity.
                    body.Data.DeltaVelocity = c.DeltaVelocity;
                    body.Data.DeltaAngularVelocity = c.DeltaAngularVelocity;
                    body.Force = c.Force;
                    body.Torque = c.Torque;
                }
                body.EnableCcd = mode switch
                {
                    RawMode.GameSettings => c.Ccd,
                    RawMode.Plain => false,
                    _ => c.Swept,
                };
                // A new body is awake already.
                if (!c.Active)
                {
                    body.SetActivationState(false);
                }
                bodies.Add(body);
            }
            var jointed = new HashSet<(int, int)>();
            foreach (var j in BallSockets)
            {
                var socket = world.CreateConstraint<BallSocket>(bodies[j.Body1], j.Body2 < 0 ? world.NullBody : bodies[j.Body2]);
                socket.Initialize(j.Anchor1);
                // Set apart: a joint stretched by the kick keeps its stretch.
                socket.Anchor2 = j.Anchor2;
                socket.Softness = j.Softness;
                socket.Bias = j.Bias;
                if (j.Body2 >= 0)
                {
                    jointed.Add((Math.Min(j.Body1, j.Body2), Math.Max(j.Body1, j.Body2)));
                }
            }
            // The ends of a joint overlap; kept out of contact, as a ragdoll in Jitter2 is built.
            world.BroadPhaseFilter = new JointFilter(jointed);
            return world;
        }

        private readonly Dictionary<HullShape, HullShape> fullHulls = [];

        /// <summary>
        /// A new shape like <paramref name="shape"/>. A chunk's hull comes back whole: the cut-down
        /// hull our layer lets contacts meet is its own addition, not Jitter2's.
        /// </summary>
        private RigidBodyShape Copy(RigidBodyShape shape, Collider? collider) => shape switch
        {
            BoxShape b => new BoxShape(b.Size),
            SphereShape s => new SphereShape(s.Radius),
            CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
            PointCloudShape p => p.Clone(),
            ConvexHullShape h => h.Clone(),
            TransformedShape t => new TransformedShape(Copy(t.OriginalShape, collider), t.Translation, t.Transformation),
            _ when collider is ConvexHullCollider hull => FullHull(hull),
            _ => throw new InvalidOperationException($"A {shape.GetType().Name}; the copy does not know it."),
        };

        private RigidBodyShape FullHull(ConvexHullCollider collider)
        {
            if (!fullHulls.TryGetValue(collider.Hull, out var full))
            {
                full = new HullShape(collider.Hull.Points);
                fullHulls[collider.Hull] = full;
            }
            return full.CreateShape(collider.Transform.LossyScale, collider.Name, out _) ?? throw new InvalidOperationException("A chunk's hull has no shape.");
        }
    }

    internal sealed record WorldSettings((int, int) Iterations, bool AuxiliaryContacts, int CcdPasses, float CcdRelaxation, float CcdThreshold, int Substeps, SolveMode SolveMode, JVector Gravity);

    internal sealed record BodyCopy(
        RigidBody Source, List<(RigidBodyShape Shape, Collider? Collider)> Shapes, bool Chunk, bool Swept,
        JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity,
        JVector DeltaVelocity, JVector DeltaAngularVelocity, JVector Force, JVector Torque,
        float Mass, JSymmetricMatrix InverseInertia, MotionType MotionType, bool Active, MotionAxes AllowedMotion,
        (float, float) Damping, float Friction, float Restitution, bool Gravity, bool Gyroscopic,
        bool Ccd, (float, float) DeactivationThreshold, TimeSpan DeactivationTime);

    /// <summary>A ball socket between two copied bodies (the second -1 for the world), its anchors in world space.</summary>
    internal sealed record JointCopy(int Body1, int Body2, JVector Anchor1, JVector Anchor2, float Softness, float Bias);

    private sealed class JointFilter(HashSet<(int, int)> jointed) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || a.RigidBody.Tag is not int i || b.RigidBody.Tag is not int j
            || !jointed.Contains((Math.Min(i, j), Math.Max(i, j)));
    }

    /// <summary>The game's own shape, read through: the same support map, centre, mass and box.</summary>
    private sealed class ShapeView : RigidBodyShape
    {
        private readonly RigidBodyShape inner;

        public ShapeView(RigidBodyShape inner)
        {
            this.inner = inner;
            UpdateWorldBoundingBox();
        }

        public override void SupportMap(in JVector direction, out JVector result) => inner.SupportMap(direction, out result);

        public override void GetCenter(out JVector point) => inner.GetCenter(out point);

        public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) => inner.CalculateMassInertia(out inertia, out com, out mass);

        public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) => inner.CalculateBoundingBox(orientation, position, out box);
    }
}
