using System.Numerics;

namespace EngineTests.PhysicsLayer;

/// <summary>
/// Bodies built after the boot's warm-up take the pile's bodies, which keep the room their
/// contact sets grew: a body's first touch of many neighbours then grows nothing in the step.
/// </summary>
public sealed class BodyPoolTests
{
    /// <summary>
    /// A wide box falls onto a grid of static blocks and lands on all of them at once. Cold, its
    /// contact set grows in the landing step; warmed up, the step allocates nothing. Played twice
    /// per world kind, the second counted, so what runs for the first time in the process is not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALandingOnManyBlocksGrowsNoContactSetInAWarmedUpWorld(bool warmUp)
    {
        Land(warmUp);
        long bytes = Land(warmUp);
        if (warmUp)
        {
            Assert.Equal(0, bytes);
        }
        else
        {
            // The fixture sees the growth a pooled body saves.
            Assert.True(bytes > 0, "a cold world's landing allocated nothing: the test no longer shows what the pool saves");
        }
    }

    /// <summary>Bytes the main thread allocated in the physics steps of the lid's fall and landing.</summary>
    private static long Land(bool warmUp)
    {
        using var scene = new PhysicsScene();
        var profile = new FrameProfile();
        scene.Runtime.Profile = profile;
        if (warmUp)
        {
            scene.World.WarmUp(160);
        }
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                PhysicsScene.Box($"Block{x}{z}", new Vector3(x - 1.5f, 0.5f, z - 1.5f), new Vector3(0.98f, 1f, 0.98f));
            }
        }
        var lid = PhysicsScene.Box("Lid", new Vector3(0f, 1.4f, 0f), new Vector3(4f, 0.5f, 4f));
        PhysicsScene.Body(lid);
        // Built, and the static blocks put to sleep in the step after (which may allocate: it is
        // the build's, as a statue's load is); the lid is still in the air.
        scene.Frames(2);
        Assert.True(lid.Transform.Position.Y > 1.3f, "the lid landed before the counted frames");
        long total = 0;
        for (int i = 0; i < 20; i++)
        {
            // As the game's allocation checks do: a young collection first takes back the rest of
            // this thread's allocation area, which another thread's work could get counted here.
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            long before = profile.AllocatedBytes(FramePhase.PhysicsStep);
            scene.Frames(1);
            total += profile.AllocatedBytes(FramePhase.PhysicsStep) - before;
        }
        // It landed: on the blocks, touching all sixteen.
        Assert.InRange(lid.Transform.Position.Y, 1.2f, 1.3f);
        return total;
    }
}
