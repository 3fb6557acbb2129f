/*
 * Fires fast bodies at a thin wall or at the ground and checks that continuous collision detection
 * stops them, while a discrete body flies on through. BuildWall fills the same space with either
 * one slab or a grid of chunks, and Launch returns a rider moving at 200 along +Z from the origin.
 * Each test opens its PhysicsScene before calling either helper, adjusts the start where needed,
 * runs the frames and judges the body's path or final position.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class TunnellingTests
{
    /// <summary>
    /// Front face of the wall: both shapes are centred 0.1 further on and are 0.2 deep, so they
    /// span z 30 to 30.2.
    /// </summary>
    private const float WallZ = 30f;
    private const float WallHalfWidth = 2f;

    public enum Wall
    {
        Thin,
        Chunks,
    }

    public enum Rider
    {
        Bike,
        FlyingPart,

        /// <summary>A part at rest long enough to drop its sweeps, then kicked to 200 in one push.</summary>
        KickedFromRest,
    }

    [Theory]
    [InlineData(Wall.Thin, Rider.Bike)]
    [InlineData(Wall.Chunks, Rider.Bike)]
    [InlineData(Wall.Thin, Rider.FlyingPart)]
    [InlineData(Wall.Chunks, Rider.FlyingPart)]
    [InlineData(Wall.Thin, Rider.KickedFromRest)]
    [InlineData(Wall.Chunks, Rider.KickedFromRest)]
    public void ContinuousBodiesAt200StopAtTheWall(Wall wall, Rider rider)
    {
        using var scene = new PhysicsScene();
        BuildWall(wall);
        var rb = Launch(rider, CollisionDetectionMode.Continuous);
        if (rider == Rider.KickedFromRest)
        {
            rb.Velocity = Vector3.Zero;
            // At 4 m a step the centre goes 22.7, 26.7, 30.7, so without a sweep no step would end
            // inside the wall.
            rb.Position = new Vector3(0f, 0f, WallZ - 7.3f);
            scene.Frames(5);
            // An impulse changes velocity by impulse over mass, so the factor of mass makes the
            // kick 200 whatever mass Launch chose.
            rb.AddForce(new Vector3(0f, 0f, 200f * rb.Mass), ForceMode.Impulse);
        }
        var log = rb.SceneObject.AddComponent<ContactLog>();
        var path = new List<(Vector3 Position, Vector3 Velocity)>();
        rb.SceneObject.AddComponent<StepProbe>().Each = () => path.Add((rb.Position, rb.Velocity));

        scene.Frames(30);

        // Glancing off the wall's edge is fine; being beyond its plane within its face is not.
        var through = path.FindIndex(s => s.Position.Z > WallZ + 0.2f && MathF.Abs(s.Position.X) < WallHalfWidth && s.Position.Y is > -1f and < 2f);
        Assert.True(through < 0, $"{rider} passed through at {(through < 0 ? default : path[through].Position)}");
        // A body that missed the wall would also satisfy the check above, so a contact is required
        // too.
        Assert.NotEmpty(log.Collisions);
        Assert.StartsWith(wall == Wall.Thin ? "Wall" : "Chunk", log.Collisions[0].SceneObject.Name);
        // Stopped, not merely slowed.
        var metAt = path.FindIndex(s => s.Velocity.Z < 199f);
        // If nothing slowed the body, metAt is -1 and this reads sample 1, still at 199 or more,
        // so the test fails.
        Assert.True(path[metAt + 2].Velocity.Z < 100f, $"still at {path[metAt + 2].Velocity.Z} two steps after the wall");
    }

    [Theory]
    [InlineData(Rider.Bike)]
    [InlineData(Rider.FlyingPart)]
    public void ContinuousBodiesFallingAt200StopOnTheGround(Rider rider)
    {
        // A ragdoll part thrown down, or a bike dropped: one step is 6.7 m, the ground 1 m thick.
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var rb = Launch(rider, CollisionDetectionMode.Continuous);
        rb.Position = new Vector3(0f, 21.3f, 0f);
        rb.Velocity = new Vector3(0f, -200f, 0f);
        var lowest = float.PositiveInfinity;
        rb.SceneObject.AddComponent<StepProbe>().Each = () => lowest = MathF.Min(lowest, rb.Position.Y);

        scene.Frames(30);

        Assert.True(lowest > -0.3f, $"{rider} reached y = {lowest}, below the ground's top");
        Assert.True(rb.Position.Y is > -0.3f and < 2f, $"{rider} ended at y = {rb.Position.Y}");
    }

    [Theory]
    [InlineData(Wall.Thin)]
    [InlineData(Wall.Chunks)]
    public void DiscreteBodiesAt200GoStraightThrough(Wall wall)
    {
        // Why the bike needs continuous detection: a step at 200 units/s is 4 m, far deeper than the wall.
        using var scene = new PhysicsScene();
        BuildWall(wall);
        // From z 0 the 1 m long box spans 27.5 to 28.5 after seven steps and 31.5 to 32.5 after
        // eight, so no step ends with it touching the wall.
        var rb = Launch(Rider.Bike, CollisionDetectionMode.Discrete);

        scene.Frames(30);

        Assert.True(rb.Position.Z > WallZ + 50f, $"ended at z = {rb.Position.Z}");
    }

    private static void BuildWall(Wall wall)
    {
        if (wall == Wall.Thin)
        {
            PhysicsScene.Box("Wall", new Vector3(0f, 0.5f, WallZ + 0.1f), new Vector3(2f * WallHalfWidth, 3f, 0.2f));
            return;
        }
        // A statue's worth of small held chunks (192), one layer of 0.2 m deep.
        for (int x = -8; x < 8; x++)
        {
            for (int y = 0; y < 12; y++)
            {
                // Centres run from -1.875 to 1.875 in x and from -0.875 to 1.875 in y, so the grid
                // covers x -2 to 2 and y -1 to 2, just as the slab does.
                var chunk = PhysicsScene.Box($"Chunk{x},{y}", new Vector3((x + 0.5f) * 0.25f, (y + 0.5f) * 0.25f - 1f, WallZ + 0.1f), new Vector3(0.25f, 0.25f, 0.2f));
                var rb = PhysicsScene.Body(chunk, mass: 0.05f);
                rb.IsKinematic = true;
                rb.Sleep();
            }
        }
    }

    private static Rigidbody Launch(Rider rider, CollisionDetectionMode mode)
    {
        var obj = rider == Rider.Bike
            ? PhysicsScene.Box("Bike", Vector3.Zero, new Vector3(0.3f, 0.6f, 1f))
            : PhysicsScene.Ball("Hand", Vector3.Zero, 0.08f);
        var rb = PhysicsScene.Body(obj, mass: rider == Rider.Bike ? 1f : 1.5f, gravity: false);
        // With neither gravity nor damping the speed stays 200 until something is hit, which the
        // 199 threshold relies on.
        rb.LinearDamping = 0f;
        rb.DetectionMode = mode;
        rb.Velocity = new Vector3(0f, 0f, 200f);
        return rb;
    }
}
