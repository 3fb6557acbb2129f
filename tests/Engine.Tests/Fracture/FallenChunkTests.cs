using System.Numerics;
using EngineTests.PhysicsLayer;

namespace EngineTests.Fracture;

public sealed class FallenChunkTests
{
    /// <summary>
    /// Two chunks over a short ledge: one lands on it, the other falls past its edge. Past the
    /// floor height the second is held where it is; a reset puts both back as before.
    /// </summary>
    [Fact]
    public void A_chunk_that_falls_past_the_floor_is_held_and_a_reset_brings_it_back()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("Ledge", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var root = new SceneObject("Statue");
        var onLedge = Chunk(root, new Vector3(0f, 1f, 0f));
        var overEdge = Chunk(root, new Vector3(10f, 1f, 0f));
        var statue = root.AddComponent<FracturedObject>();
        statue.FloorY = -10f;
        scene.Frames(2);

        statue.CollapseAll();
        scene.RunSteps(200);

        Assert.False(onLedge.Body.IsKinematic);
        Assert.InRange(onLedge.Transform.Position.Y, 0f, 1f);
        Assert.True(overEdge.IsDetached);
        Assert.True(overEdge.Body.IsKinematic);
        Assert.True(overEdge.Body.IsSleeping);
        // Held within one step of crossing the floor, not left to fall on.
        Assert.InRange(overEdge.Transform.Position.Y, -11f, -10f);
        float heldAt = overEdge.Transform.Position.Y;
        scene.RunSteps(50);
        Assert.Equal(heldAt, overEdge.Transform.Position.Y);

        statue.ResetChunks();
        scene.Frames(1);
        Assert.Equal(new Vector3(10f, 1f, 0f), overEdge.Transform.Position);
        Assert.False(overEdge.IsDetached);
        statue.CollapseAll();
        scene.RunSteps(5);
        Assert.False(overEdge.Body.IsKinematic);
        Assert.True(overEdge.Transform.Position.Y < 1f);
    }

    private static FracturedChunk Chunk(SceneObject root, Vector3 at)
    {
        var piece = PhysicsScene.Box("chunk", at, Vector3.One, root.Transform);
        PhysicsScene.Body(piece);
        return piece.AddComponent<FracturedChunk>();
    }
}
