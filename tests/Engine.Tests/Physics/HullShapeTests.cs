using System.Numerics;

namespace EngineTests.PhysicsLayer;

public class HullShapeTests
{
    // An off-centre, lopsided hull: its centre of mass and inertia are far from trivial.
    private static readonly Vector3[] Wedge =
    [
        new(0, 0, 0), new(2, 0, 0), new(0, 1, 0), new(0, 0, 1.5f),
        new(2, 0.3f, 0), new(0.4f, 1, 1.5f), new(1, 0.2f, 1.5f), new(0.5f, 0.5f, 0.5f),
    ];

    [Fact]
    public void BodiesSharingAHullWorkItOutOnceAndMoveExactlyAsOneBuiltAfresh()
    {
        var fresh = Drop(hull => hull.Points = Wedge);
        var shared = new HullShape(Wedge);
        shared.Prepare(Vector3.One);
        var first = Drop(hull => hull.Hull = shared);
        var second = Drop(hull => hull.Hull = shared);

        Assert.Equal(1, shared.Builds);
        Assert.NotSame(first.Shape, second.Shape);
        foreach (var clone in new[] { first, second })
        {
            Assert.Equal(fresh.Mass, clone.Mass);
            Assert.Equal(fresh.InverseInertia, clone.InverseInertia);
            Assert.Equal(fresh.Start, clone.Start);
            // Falling, landing and tumbling on the ground: the same contacts give the same pose.
            Assert.Equal(fresh.End, clone.End);
        }
    }

    private static (float Mass, Jitter2.LinearMath.JSymmetricMatrix InverseInertia, object Shape, Vector3 Start, (Vector3, Quaternion) End) Drop(Action<ConvexHullCollider> setup)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var obj = new SceneObject("Hull");
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
        setup(obj.AddComponent<ConvexHullCollider>());
        var rb = PhysicsScene.Body(obj, mass: 2f);
        scene.Frames(1);
        var body = rb.Body.Jitter!;
        var start = rb.WorldCenterOfMass;
        (float, Jitter2.LinearMath.JSymmetricMatrix, object) built = (body.Mass, body.InverseInertia, body.Shapes[0]);
        scene.Frames(60);
        return (built.Item1, built.Item2, built.Item3, start, (obj.Transform.Position, obj.Transform.Rotation));
    }

    [Fact]
    public void AHullAskedForAtAnotherScaleIsWorkedOutForThatScale()
    {
        using var scene = new PhysicsScene();
        var shared = new HullShape(Wedge);
        shared.Prepare(Vector3.One);
        var big = new SceneObject("Big");
        big.Transform.LocalScale = new Vector3(2f);
        big.AddComponent<ConvexHullCollider>().Hull = shared;
        var rb = PhysicsScene.Body(big, gravity: false);
        scene.Frames(1);

        Assert.Equal(2, shared.Builds);
        var reference = new SceneObject("Reference");
        reference.Transform.LocalScale = new Vector3(2f);
        reference.AddComponent<ConvexHullCollider>().Points = Wedge;
        var expected = PhysicsScene.Body(reference, gravity: false);
        scene.Frames(1);
        Assert.Equal(expected.Body.Jitter!.InverseInertia, rb.Body.Jitter!.InverseInertia);
    }
}
