/*
 * Plays one stage in a game harness and prints a row per half second, to show what fills the wall
 * time. Run warms up the code, waits for the main menu, hooks Jitter2's PreStep and PostStep
 * events, then starts play and steps the game until it is won or lost or 60 s have passed. The
 * hooks fire inside the game's step and add to counters shared with Run's loop, which adds its own
 * readings once a frame, prints the row and sets the counters back. Touching and Split make the
 * text for contacts and stage timings.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using TestSupport;

namespace Bench.Game;

/// <summary>
/// Where a warm stage's wall time goes over its game time: per half second of game time, the wall
/// milliseconds of its frames, the awake bodies, the awake chunks and how many of them are already
/// still enough to sleep, the fastest spin among the rider's ragdoll parts (and what that part
/// touches), the physics steps, the bodies swept per step, the time scale, Jitter2's own stage
/// split and the fastest awake chunk; the crash and the replay's start marked. To find what keeps
/// a stage busy. The probes cost a little of the wall time they report.
/// </summary>
internal static class StageTimeline
{
    /// <summary>
    /// Gives one name per contact entry, so an object met through two entries appears twice. A body
    /// whose tag is no PhysicsBody shows as "?", and a Rigidbody without a Jitter2 body gives an
    /// empty text.
    /// </summary>
    private static string Touching(Rigidbody rb)
    {
        if (rb.Body.Jitter is not { } j)
        {
            return "";
        }
        var names = new List<string>();
        foreach (var a in j.Contacts)
        {
            var other = ReferenceEquals(a.Body1, j) ? a.Body2 : a.Body1;
            names.Add(other.Tag is PhysicsBody pb ? pb.Object.Name : "?");
        }
        return string.Join(",", names);
    }

    /// <summary>
    /// Takes milliseconds summed over a row's physics steps, the index being the Jitter2 stage.
    /// Stages under 0.2 ms in total are dropped to keep the row short.
    /// </summary>
    private static string Split(double[] split)
    {
        var parts = new List<string>();
        for (int k = 0; k < split.Length; k++)
        {
            if (split[k] >= 0.2)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{(Jitter2.World.Timings)k} {split[k]:F1}"));
            }
        }
        return string.Join(", ", parts);
    }

    public static void Run(string[] args)
    {
        int stage = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int s) ? s : 10;
        // Warm, as the stages bench is: ten stages until the JIT is done with them, and this one, untimed.
        StageBench.WarmUp();
        StageBench.PlayOne(stage, seed: 1, profile: null);
        using var game = new GameHarness(1, scene: () =>
        {
            var data = UserData.Load();
            data.level = stage;
            data.Save();
            GameScene.Build();
        });
        var ui = game.UI;
        game.RunUntil(() => ui.currState == UIManager.UISTATE.MAINMENU && ui.UIRaycast is { ActiveSelf: false } && GameManager.Instance is { isPlaying: false } g && g.target.Exists(), 60f);
        var gm = GameManager.Instance!;
        var ragdoll = gm.tuyul.animTuyul.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        string fastest = "";
        var clock = game.Runtime.Clock;
        var world = PhysicsWorld.Get();
        int steps = 0, swept = 0, reposed = 0;
        // Where each held or suspended chunk stood at the last step: one standing elsewhere now was posed for this one.
        var heldAt = new Dictionary<Transform, (System.Numerics.Vector3, System.Numerics.Quaternion)>();
        var split = new double[(int)Jitter2.World.Timings.Last];
        world.Jitter.PostStep += _ =>
        {
            var d = world.Jitter.DebugTimings;
            for (int k = 0; k < split.Length && k < d.Length; k++)
            {
                split[k] += d[k];
            }
        };
        world.Jitter.PreStep += _ =>
        {
            steps++;
            foreach (var b in world.Jitter.RigidBodies.Active)
            {
                swept += b.EnableCcd ? 1 : 0;
            }
            if (gm.target?.fracturedObject?.Chunks is { } held)
            {
                foreach (var c in held)
                {
                    // A chunk counts as held while its body is suspended, or is kinematic and
                    // asleep. Others are forgotten, so when one is held again its first pose is
                    // just stored and not counted as a move.
                    if (!(c.Body.Suspended || (c.Body.IsKinematic && c.Body.IsSleeping)))
                    {
                        heldAt.Remove(c.Transform);
                        continue;
                    }
                    var pose = (c.Transform.Position, c.Transform.Rotation);
                    if (heldAt.TryGetValue(c.Transform, out var was) && was != pose)
                    {
                        reposed++;
                    }
                    heldAt[c.Transform] = pose;
                }
            }
        };
        if (args.Contains("--one-thread"))
        {
            world.MultiThreaded = false;
        }
        // Processor time covers the threads of the whole process, so a final CPU figure above the
        // wall figure means more than one thread was at work.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall0 = Stopwatch.GetTimestamp();
        ui.uiMainMenu!.Play();
        double start = clock.RealTime;
        double bucketStart = 0, bucketWall = 0;
        int frames = 0, awake = 0, chunksAwake = 0, chunksStill = 0;
        float spin = 0, chunkMotion = 0;
        string fastestChunk = "";
        bool crashed = false, replaying = false;
        var marks = new List<string>();
        Console.WriteLine($"stage {stage}: game s, wall ms in that half second, mean awake bodies, mean awake chunks, mean of those already still enough to sleep, fastest ragdoll spin (rad/s), physics steps, bodies swept per step, held chunks posed per step, time scale");
        // The pattern reads as (WIN or LOSE) and the raycast object inactive, so reaching an end
        // state does not stop the loop while that object is still active. The 60 s limit ends a
        // stage that gets to neither.
        while (!(ui.currState is UIManager.UISTATE.WIN or UIManager.UISTATE.LOSE && ui.UIRaycast is { ActiveSelf: false }) && clock.RealTime - start < 60)
        {
            long t0 = Stopwatch.GetTimestamp();
            game.Step();
            // The timer spans game.Step alone. The scans below stay outside it, but the PreStep
            // and PostStep handlers run within it.
            bucketWall += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frames++;
            awake += world.ActiveBodyCount;
            var chunks = gm.target?.fracturedObject?.Chunks;
            if (chunks != null)
            {
                foreach (var c in chunks)
                {
                    chunksAwake += c.Body.IsSleeping ? 0 : 1;
                    if (!c.Body.IsSleeping && c.Body.Velocity.Length() < StatuePrefabs.CHUNK_SLEEP_SPEED && c.Body.AngularVelocity.Length() < StatuePrefabs.CHUNK_SLEEP_ANGULAR_SPEED)
                    {
                        chunksStill++;
                    }
                    // Linear and angular speed are added as plain numbers just to rank chunks: v=2
                    // with w=3 scores 5 and beats v=4 with w=0. The text is made when the row's
                    // record is beaten, so it shows the chunk at its peak.
                    if (!c.Body.IsSleeping && c.Body.Velocity.Length() + c.Body.AngularVelocity.Length() > chunkMotion)
                    {
                        chunkMotion = c.Body.Velocity.Length() + c.Body.AngularVelocity.Length();
                        fastestChunk = string.Create(CultureInfo.InvariantCulture, $"{c.Body.SceneObject.Name} v={c.Body.Velocity.Length():F2} w={c.Body.AngularVelocity.Length():F2} m={c.Body.Mass:F2} touching {Touching(c.Body)}");
                    }
                }
            }
            foreach (var rb in ragdoll)
            {
                if (rb.AngularVelocity.Length() > spin)
                {
                    spin = rb.AngularVelocity.Length();
                    // The conjugate of the part's rotation turns the world spin into the part's
                    // own axes. A part turned 90° about Y and spinning at 10 rad/s about world X
                    // reads as (0,0,10).
                    var local = System.Numerics.Vector3.Transform(rb.AngularVelocity, System.Numerics.Quaternion.Conjugate(rb.Transform.Rotation));
                    fastest = string.Create(CultureInfo.InvariantCulture, $"{rb.SceneObject.Name} w_local=({local.X:F0},{local.Y:F0},{local.Z:F0}) v={rb.Velocity.Length():F1} y={rb.Transform.Position.Y:F2} touching {Touching(rb)}");
                }
            }
            double t = clock.RealTime - start;
            if (!crashed && gm.recorder.collideAt >= 0)
            {
                crashed = true;
                marks.Add($"crash at {t:F2} s");
            }
            if (!replaying && gm.recorder.IsReplaying)
            {
                replaying = true;
                marks.Add($"replay starts at {t:F2} s");
            }
            // A row closes at the first frame that ends 0.5 s or more after its start, and the
            // next begins at that time, not on a round half second: a row begun at 0.00 may close
            // at 0.51, where the next one starts.
            if (t - bucketStart >= 0.5)
            {
                // Readings taken once a frame are divided by frames, those added by the handlers
                // by steps. A row has at least one frame but may have no physics step, hence the
                // Max with 1. The stage split is a sum and the spin a peak, not means.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bucketStart,5:F1} {bucketWall,7:F1} {awake / (double)frames,6:F0} {chunksAwake / (double)frames,6:F0} {chunksStill / (double)frames,6:F0} {spin,6:F1} {steps,4} {swept / (double)Math.Max(1, steps),5:F1} {reposed / (double)Math.Max(1, steps),5:F1} {Time.TimeScale,4:F2} {Split(split)} {string.Join("; ", marks)} {fastest} | chunk {fastestChunk}"));
                fastest = "";
                (fastestChunk, chunkMotion) = ("", 0);
                Array.Clear(split);
                marks.Clear();
                (bucketStart, bucketWall, frames, awake, chunksAwake, chunksStill, spin, steps, swept, reposed) = (t, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stage wall {Stopwatch.GetElapsedTime(wall0).TotalMilliseconds:F0} ms, process CPU {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds:F0} ms"));
        // Prints the last, unfinished row with the marks it still holds, so a crash or replay seen
        // after the last full row is not lost.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {bucketStart,5:F1} {bucketWall,7:F1}  (end at {clock.RealTime - start:F2} s) {string.Join("; ", marks)}"));
    }
}
