/*
 * Plays one scripted crash several times and compares where the bodies end up, bit for bit,
 * between repeated runs, threading modes and cold or warmed-up worlds. The private Run does the
 * work: it builds a scene, steps it 100 frames in three stretches, checks which threading path was
 * taken, and returns the final poses as integers. Each call disposes its scene before the next
 * begins, so two results share nothing but the script and its fixed random seed. The tests only
 * choose the arguments and compare the arrays.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class DeterminismTests
{
    public enum Threads
    {
        One,
        Workers,

        /// <summary>One thread while few bodies are awake, the workers once the statue falls.</summary>
        AboveThreshold,
    }

    [Fact]
    public void TwoRunsInFreshRuntimesGiveBitIdenticalPoses()
    {
        var first = Run(Threads.One);
        var second = Run(Threads.One);

        Assert.Equal(first.Length, second.Length);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(Threads.Workers)]
    [InlineData(Threads.AboveThreshold)]
    public void StepsOnTheWorkersGiveTheSamePosesAsOneThread(Threads threads)
    {
        Assert.Equal(Run(Threads.One), Run(threads));
    }

    /// <summary>The boot's warm-up only grows the physics library's tables: the steps after it are the same.</summary>
    [Theory]
    [InlineData(Threads.One)]
    [InlineData(Threads.AboveThreshold)]
    public void AWorldWarmedUpAtBootGivesTheSamePosesAsAColdOne(Threads threads)
    {
        // Both runs use the same threading mode, so the warm-up is the only difference between
        // them.
        Assert.Equal(Run(threads), Run(threads, warmUp: true));
    }

    [Fact]
    public void AWarmUpAmongTheScenesBodiesIsRefused()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        scene.Frames(1);
        Assert.Throws<InvalidOperationException>(() => scene.World.WarmUp(10));
    }

    /// <summary>A bike into a statue of hull chunks that collapses, a jointed rider thrown off; every pose as raw bits.</summary>
    private static int[] Run(Threads threads, bool warmUp = false)
    {
        using var scene = new PhysicsScene();
        if (warmUp)
        {
            // This has to come before the ground and bodies are added, since WarmUp throws once
            // the world is in use.
            scene.World.WarmUp(160);
        }
        // With One the threshold set below has no say, because multithreading is off altogether.
        scene.World.MultiThreaded = threads != Threads.One;
        // The held statue sleeps: a handful of bodies awake before the collapse, over 60 after it.
        scene.World.MultiThreadedFromBodies = threads == Threads.Workers ? 0 : 30;
        var ways = new HashSet<bool>();
        PhysicsScene.Ground();
        // A fixed seed gives each run the same hull points; a fresh seed would make the poses
        // differ for reasons unrelated to the solver.
        var random = new Random(42);
        var chunks = new List<Rigidbody>();
        for (int x = 0; x < 4; x++)
        {
            for (int y = 0; y < 5; y++)
            {
                for (int z = 0; z < 3; z++)
                {
                    var chunk = new SceneObject($"Chunk{x}{y}{z}");
                    chunk.Transform.Position = new Vector3(x * 0.5f - 1f, y * 0.5f, 20f + z * 0.5f);
                    var points = new Vector3[8];
                    for (int i = 0; i < 8; i++)
                    {
                        var corner = new Vector3((i & 1) * 0.5f, ((i >> 1) & 1) * 0.5f, ((i >> 2) & 1) * 0.5f);
                        // Bits of i pick the corner, so i = 5 gives (0.5, 0, 0.5). Scaled to 0.48
                        // plus a jitter below 0.02, each point stays within the chunk's 0.5 cell,
                        // and neighbours do not start out overlapping.
                        points[i] = corner * 0.96f + new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 0.02f;
                    }
                    chunk.AddComponent<ConvexHullCollider>().Points = points;
                    var rb = PhysicsScene.Body(chunk, mass: 0.2f);
                    rb.IsKinematic = true;
                    rb.Sleep();
                    chunks.Add(rb);
                }
            }
        }
        var bike = PhysicsScene.Box("Bike", new Vector3(0f, 0.4f, 0f), new Vector3(0.3f, 0.6f, 1f));
        var bikeBody = PhysicsScene.Body(bike);
        bikeBody.DetectionMode = CollisionDetectionMode.Continuous;
        bikeBody.Velocity = new Vector3(0f, 0f, 60f);
        var torso = PhysicsScene.Box("Torso", new Vector3(0f, 1.4f, 0f), new Vector3(0.3f, 0.5f, 0.2f));
        var head = PhysicsScene.Ball("Head", new Vector3(0f, 1.85f, 0f), 0.15f);
        var torsoBody = PhysicsScene.Body(torso);
        var headBody = PhysicsScene.Body(head);
        // The anchor lies in the gap between the torso's top at 1.65 and the head's underside at
        // 1.70.
        Joints.BallSocket(headBody, torsoBody, new Vector3(0f, 1.67f, 0f));
        torsoBody.Velocity = headBody.Velocity = new Vector3(0f, 0f, 60f);

        scene.Frames(10);
        ways.Add(scene.World.LastStepMultiThreaded);
        foreach (var rb in chunks)
        {
            rb.IsKinematic = false;
        }
        torsoBody.AddForce(new Vector3(0f, 50f, 50f), ForceMode.Impulse);
        scene.Frames(20);
        // Sampled soon after the release, while the loosened chunks should still be awake; the 70
        // frames that follow give them time to settle.
        ways.Add(scene.World.LastStepMultiThreaded);
        scene.Frames(70);
        var expected = threads switch
        {
            Threads.One => [false],
            Threads.Workers => [true],
            _ => new[] { false, true },
        };
        // The set keeps distinct values and Order puts false before true, so AboveThreshold passes
        // only if the two samples differ.
        Assert.Equal(expected, ways.Order());

        var bits = new List<int>();
        foreach (var rb in chunks.Append(bikeBody).Append(torsoBody).Append(headBody))
        {
            var p = rb.Position;
            var q = rb.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                // Raw bits tell apart values that float equality would merge, such as 0 and -0.
                // With 63 bodies of 7 floats the result holds 441 integers.
                bits.Add(BitConverter.SingleToInt32Bits(f));
            }
        }
        // The statue did fall apart (the comparison would be empty of meaning otherwise).
        Assert.Contains(chunks, rb => rb.Position.Y < 0.2f && Vector3.Distance(rb.Position, new Vector3(0f, 0f, 20f)) > 1.5f);
        return bits.ToArray();
    }
}
