/*
 * Checks how colliders and rigidbodies become bodies in the physics world, and how poses pass
 * between transforms and bodies. Each test opens a PhysicsScene, builds objects with its static
 * helpers, runs frames and then compares transforms, body counts or ray hits. Changes to shapes,
 * colliders and rigidbodies are given at least one frame before the result is read. The scene must
 * be disposed before another is opened, because the runtime it holds is the only one allowed in
 * the process.
 */
using System.Numerics;

namespace EngineTests.PhysicsLayer;

public sealed class BodyTests
{
    /// <summary>
    /// The cases of the resting test. The ground's top is at y = 0, so the resting height is the
    /// distance from the object's origin down to the shape's lowest point.
    /// </summary>
    public enum Shape
    {
        Box,
        ScaledBox,
        StretchedSphere,
        CapsuleStanding,
        CapsuleLyingX,
        OffCentreHull,
        CentredBox,
    }

    /// <summary>Each shape dropped on the ground comes to rest where its size, scale and offsets say.</summary>
    [Theory]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.ScaledBox, 1f)]
    [InlineData(Shape.StretchedSphere, 1.5f)]
    [InlineData(Shape.CapsuleStanding, 1f)]
    [InlineData(Shape.CapsuleLyingX, 0.25f)]
    [InlineData(Shape.OffCentreHull, 0f)]
    [InlineData(Shape.CentredBox, -1f)]
    public void ShapesRestWhereTheirSizeScaleAndOffsetSay(Shape shape, float restingY)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground(friction: 1f);
        var obj = new SceneObject(shape.ToString());
        obj.Transform.Position = new Vector3(0f, 3f, 0f);
        switch (shape)
        {
            case Shape.Box:
                obj.AddComponent<BoxCollider>();
                break;
            case Shape.ScaledBox:
                obj.Transform.LocalScale = new Vector3(2f);
                obj.AddComponent<BoxCollider>();
                break;
            // A sphere stays round under uneven scale and takes the largest axis: radius 0.5 × 3
            // rests at 1.5.
            case Shape.StretchedSphere:
                obj.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                obj.AddComponent<SphereCollider>();
                break;
            case Shape.CapsuleStanding:
                var standing = obj.AddComponent<CapsuleCollider>();
                standing.Radius = 0.25f;
                break;
            // Lying along x, the capsule rests on its radius, 0.25, where the standing one rests
            // on half its height, 1.
            case Shape.CapsuleLyingX:
                var lying = obj.AddComponent<CapsuleCollider>();
                lying.Radius = 0.25f;
                lying.Direction = CapsuleDirection.X;
                break;
            // The ninth point lies inside the cube and must change neither the hull nor its mass
            // centre.
            case Shape.OffCentreHull:
                // A unit cube whose corner sits on the object's origin: the object rests at the cube's floor.
                obj.AddComponent<ConvexHullCollider>().Points =
                [
                    new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1),
                    new(1, 1, 0), new(1, 0, 1), new(0, 1, 1), new(1, 1, 1), new(0.5f, 0.5f, 0.5f),
                ];
                break;
            // The box reaches from 1 to 2 above the object's origin, so the origin ends 1 below
            // the ground.
            case Shape.CentredBox:
                obj.AddComponent<BoxCollider>().Center = new Vector3(0f, 1.5f, 0f);
                break;
        }
        var rb = PhysicsScene.Body(obj);

        scene.Frames(90);

        Assert.Equal(restingY, obj.Transform.Position.Y, 1);
        Assert.True(rb.IsSleeping || rb.Velocity.Length() < 0.05f);
        if (shape == Shape.OffCentreHull)
        {
            // Came down without turning or drifting: its mass centre was under the body's origin.
            Assert.Equal(0f, obj.Transform.Position.X, 2);
            Assert.True(Quaternion.Dot(Quaternion.Identity, obj.Transform.Rotation) > 0.9999f);
            // The transform stays on the cube's corner while the mass centre lies half a unit
            // along each axis, so the offset between the two has to be carried through the whole
            // fall.
            Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), rb.WorldCenterOfMass - obj.Transform.Position, new Near(0.02f));
        }
    }

    [Fact]
    public void ARigidbodyWithoutCollidersIsAPointMassThatTouchesNothing()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var ghost = new SceneObject("Ghost");
        ghost.Transform.Position = new Vector3(0f, 1f, 0f);
        var rb = PhysicsScene.Body(ghost, mass: 3f);

        scene.Frames(30);

        // One second of free fall from y = 1 covers about 4.9 m, so the object has gone through
        // the ground.
        Assert.True(rb.Position.Y < -2f, $"y = {rb.Position.Y}");
        Assert.Empty(Physics.OverlapSphere(rb.Position, 0.5f));
    }

    [Fact]
    public void ChangingAShapeOrAddingAColliderRebuildsTheBody()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground(friction: 1f);
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        var rb = PhysicsScene.Body(crate);
        scene.Frames(30);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);

        // The box grows about its centre, so its lower end is now 1 m under the ground. The
        // rebuilt body has to be pushed up until the centre is at 1.5.
        crate.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 3f, 1f);
        scene.Frames(30);
        Assert.Equal(1.5f, crate.Transform.Position.Y, 1);

        // Placed with its underside at 3, on top of the crate. As a child of the crate it joins
        // the crate's body instead of becoming a static one.
        var lid = PhysicsScene.Box("Lid", new Vector3(0f, 3.25f, 0f), new Vector3(1f, 0.5f, 1f), crate.Transform);
        scene.Frames(1);
        Assert.Same(rb, lid.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(2, scene.World.BodyCount); // the ground, and the crate with its lid
        // The ray reports the child collider it struck, not the object that owns the body.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(lid.GetComponent<Collider>(), hit.Collider);
    }

    /// <summary>
    /// The root's quarter turn takes its local z to world x and its local x to world -z. The bar's
    /// centre is therefore at x = 12, and its 3 m length runs along world z from -1.5 to 1.5.
    /// </summary>
    [Fact]
    public void AChildsPoseAndRotationPlaceItsShapeInTheCompound()
    {
        using var scene = new PhysicsScene();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var rb = PhysicsScene.Body(root, gravity: false);
        rb.IsKinematic = true;
        PhysicsScene.Ball("Hub", new Vector3(10f, 0f, 0f), 0.25f).Transform.SetParent(root.Transform);
        // A bar along the root's x axis (world z), 2 m along the root's local z (world x).
        var bar = PhysicsScene.Box("Bar", Vector3.Zero, new Vector3(0.2f, 0.2f, 3f), root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        scene.Frames(1);

        // This ray passes 0.1 m inside the bar's end and meets its top at y = 0.1.
        Assert.True(Physics.Raycast(new Vector3(12f, 5f, 1.4f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(bar.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(0.1f, hit.Point.Y, 4);
        // A bar whose own rotation was ignored would lie along world x from 10.5 to 13.5 and be
        // hit here.
        Assert.False(Physics.Raycast(new Vector3(13.4f, 5f, 0f), -Vector3.UnitY, 10f));
        // The bar puts the mass centre away from the root, yet the rigidbody's position is still
        // the root's.
        Assert.Equal(rb.Position, root.Transform.Position);
    }

    [Fact]
    public void CollidersOfADestroyedRigidbodyStayAsStaticOnes()
    {
        using var scene = new PhysicsScene();
        var block = PhysicsScene.Box("Block", new Vector3(0f, 5f, 0f), Vector3.One);
        var rb = PhysicsScene.Body(block);
        scene.Frames(5);
        Assert.NotNull(block.GetComponent<Collider>()!.AttachedRigidbody);

        // A disabled rigidbody keeps its claim on the collider, so the block leaves the world
        // altogether. Once the component is destroyed, the collider comes back as a static body.
        rb.Enabled = false;
        scene.Frames(1);
        Assert.Equal(0, scene.World.BodyCount);

        block.Scene.Destroy(rb);
        scene.Frames(1);
        // Read after the static body exists, so the ten frames that follow would show any further
        // fall.
        float y = block.Transform.Position.Y;
        scene.Frames(10);
        Assert.Equal(1, scene.World.BodyCount);
        Assert.Null(block.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(y, block.Transform.Position.Y);
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void WritingATransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        using var scene = new PhysicsScene();
        var ball = PhysicsScene.Ball("Ball", Vector3.Zero);
        var rb = PhysicsScene.Body(ball, gravity: false);
        // Without damping and gravity the velocity stays exactly 1 m/s, which lets the checks
        // below compare it without a tolerance.
        rb.LinearDamping = 0f;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        scene.Frames(3);

        ball.Transform.Position = new Vector3(0f, 50f, 0f);
        // Steps the world directly. The step takes the written pose first and then moves on from
        // it: x = 0 + 1 × 0.02.
        scene.World.Step(0.02f);

        Assert.Equal(new Vector3(0.02f, 50f, 0f), rb.Position, new Near(1e-5f));
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity);

        // In this direction no step is needed: the setter updates the transform and the body's
        // readout at once.
        rb.Position = new Vector3(7f, 0f, 0f);
        Assert.Equal(new Vector3(7f, 0f, 0f), ball.Transform.Position);
        Assert.Equal(new Vector3(7f, 0f, 0f), rb.Body.Readout!.Value.Position);
    }

    [Fact]
    public void TheWorldGoesWithItsRuntime()
    {
        // Declared outside the using, so the world can still be examined after its scene has been
        // disposed.
        PhysicsWorld world;
        using (var scene = new PhysicsScene())
        {
            PhysicsScene.Body(PhysicsScene.Ball("Ball", Vector3.Zero));
            scene.Frames(2);
            world = scene.World;
            Assert.Same(world, scene.Runtime.Physics);
        }
        Assert.True(world.IsDisposed);

        using var next = new PhysicsScene();
        Assert.NotSame(world, next.World);
        Assert.Equal(0, next.World.BodyCount);
    }

    /// <summary>
    /// Compares vectors by distance, for results that carry rounding.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

/// <summary>
/// Covers a scale change on a collider that has no rigidbody and whose static body already exists.
/// </summary>
public class RescaledColliderTests
{
    [Fact]
    public void A_static_collider_scaled_after_it_was_built_takes_its_new_size()
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
        // Lets the body be built at its old size, reaching only to x = 1. Scaled by ten it reaches
        // x = 10, under the ball at x = 6, which then rests at its radius of 0.5.
        scene.Frames(3);

        // Stretched to ten times its width: a ball beside the old floor now lands on it.
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        var ball = PhysicsScene.Body(PhysicsScene.Ball("ball", new Vector3(6, 2, 0), 0.5f));
        scene.Frames(60);

        Assert.InRange(ball.Transform.Position.Y, 0.3f, 0.7f);
    }
}
