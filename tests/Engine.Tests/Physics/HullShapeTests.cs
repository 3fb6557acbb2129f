/*
 * Checks that a HullShape can be shared between colliders, scaled, and cut down to fewer contact
 * points without changing the body's mass properties. The measuring is mostly done by Drop, which
 * lets one hull fall in a scene of its own and returns mass, inverse inertia, centre of mass and
 * final pose, so that two ways of supplying the hull can be compared exactly. Wedge is a small
 * lopsided hull and Lumpy a dense one for the cutting tests. Body readouts are taken only after at
 * least one frame has run.
 */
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
        // Points given straight to the collider make the reference that the shared hull is
        // measured against.
        var fresh = Drop(hull => hull.Points = Wedge);
        var shared = new HullShape(Wedge);
        // Prepare does the one build for scale one that the two drops below then reuse, which is
        // why Builds is still 1 after them.
        shared.Prepare(Vector3.One);
        var first = Drop(hull => hull.Hull = shared);
        var second = Drop(hull => hull.Hull = shared);

        Assert.Equal(1, shared.Builds);
        // Each drop's body was gone before the next was built, and its clone went back to the hull;
        // bodies alive together each have a clone of their own.
        using (var scene = new PhysicsScene())
        {
            var a = new SceneObject("A");
            a.AddComponent<ConvexHullCollider>().Hull = shared;
            var b = new SceneObject("B");
            b.Transform.Position = new Vector3(5f, 0f, 0f);
            b.AddComponent<ConvexHullCollider>().Hull = shared;
            var ra = PhysicsScene.Body(a, gravity: false);
            var rb = PhysicsScene.Body(b, gravity: false);
            scene.Frames(1);
            Assert.NotSame(ra.Body.Readout!.Value.FirstShape, rb.Body.Readout!.Value.FirstShape);
        }
        foreach (var clone in new[] { first, second })
        {
            Assert.Equal(fresh.Mass, clone.Mass);
            Assert.Equal(fresh.InverseInertia, clone.InverseInertia);
            Assert.Equal(fresh.Start, clone.Start);
            // Falling, landing and tumbling on the ground: the same contacts give the same pose.
            Assert.Equal(fresh.End, clone.End);
        }
    }

    /// <summary>
    /// Builds, drops and reads back one hull in a scene that is disposed on return. The setup
    /// callback decides where the hull comes from; position, rotation, mass and ground are the same
    /// for each call, so differing results can only stem from the hull.
    /// </summary>
    private static (float Mass, Matrix4x4 InverseInertia, object Shape, Vector3 Start, (Vector3, Quaternion) End) Drop(Action<ConvexHullCollider> setup)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var obj = new SceneObject("Hull");
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
        // The collider gets its hull before the rigidbody is added and before the first step.
        setup(obj.AddComponent<ConvexHullCollider>());
        var rb = PhysicsScene.Body(obj, mass: 2f);
        scene.Frames(1);
        var body = rb.Body.Readout!.Value;
        // Read after one frame of falling, not at the spawn point; callers compare it only with
        // other drops read at the same moment.
        var start = rb.WorldCenterOfMass;
        (float, Matrix4x4, object) built = (body.Mass, body.InverseInertia, body.FirstShape);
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

        // One build comes from Prepare at scale one and the second from the collider's scale of
        // two. A result reused across scales would leave the count at 1.
        Assert.Equal(2, shared.Builds);
        var reference = new SceneObject("Reference");
        reference.Transform.LocalScale = new Vector3(2f);
        reference.AddComponent<ConvexHullCollider>().Points = Wedge;
        var expected = PhysicsScene.Body(reference, gravity: false);
        scene.Frames(1);
        Assert.Equal(expected.Body.Readout!.Value.InverseInertia, rb.Body.Readout!.Value.InverseInertia);
    }

    // A lumpy ball of 98 points, with a point inside: far more than its shape needs.
    private static Vector3[] Lumpy()
    {
        var points = new List<Vector3> { new(0.1f, 0.2f, 0f) };
        for (int i = 0; i < 97; i++)
        {
            // Heights run evenly from about 0.99 at i = 0 to -0.99 at i = 96, r puts each point on
            // the unit sphere at that height, and the angle step turns successive points around
            // the Y axis.
            float y = 1f - 2f * (i + 0.5f) / 97f, r = MathF.Sqrt(1f - y * y), a = i * 2.3999632f;
            var p = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            // The sphere is stretched differently per axis, rippled by up to 10 percent and moved
            // off centre, so the mass centre and inertia have no symmetry to hide an error.
            points.Add(p * new Vector3(1.6f, 0.9f, 1.2f) * (1f + 0.1f * MathF.Sin(5f * a)) + new Vector3(0.4f, 0f, -0.2f));
        }
        return [.. points];
    }

    [Fact]
    public void AHullCutDownForContactsKeepsItsOwnExtremePointsAndTheFullHullsMassCentreAndInertia()
    {
        var points = Lumpy();
        var cut = new HullShape(points, maxPoints: 12);
        var kept = cut.ContactPoints;

        // Four is the fewest points that can enclose a volume; 12 is the limit asked for.
        Assert.InRange(kept.Length, 4, 12);
        // Kept points are picked from the input, not averaged or moved, so exact equality holds
        // here and in the axis check below.
        Assert.All(kept, p => Assert.Contains(p, points));
        // The furthest reach along each axis is one of the points kept.
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Assert.Equal(points.Max(p => Vector3.Dot(p, axis)), kept.Max(p => Vector3.Dot(p, axis)));
        }

        var full = Drop(hull => hull.Points = points);
        var reduced = Drop(hull => hull.Hull = cut);
        // Mass properties must come from the full hull even though contacts use at most 12 points.
        // The end poses are left out, as fewer contact points may land differently.
        Assert.Equal(full.Mass, reduced.Mass);
        Assert.Equal(full.InverseInertia, reduced.InverseInertia);
        Assert.Equal(full.Start, reduced.Start);
    }

    [Fact]
    public void ACutDownHullsBoxIsTheBoxOfItsPointsTurnedWithTheBody()
    {
        using var scene = new PhysicsScene();
        var cut = new HullShape(Lumpy(), maxPoints: 16);
        var obj = new SceneObject("Turned");
        obj.Transform.Position = new Vector3(3f, 1f, -2f);
        obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f);
        obj.AddComponent<ConvexHullCollider>().Hull = cut;
        var rb = PhysicsScene.Body(obj, gravity: false);
        scene.Frames(1);

        // The kept points turned and moved with the object: their own box, as tight as it gets.
        var kept = cut.ContactPoints.Select(p => obj.Transform.Position + Vector3.Transform(p, obj.Transform.Rotation)).ToArray();
        var body = rb.Body.Readout!.Value;
        // Aggregating with Min works per component, giving the box's low corner. The tolerance
        // absorbs rounding, since the test and the engine need not transform the points in the
        // same order.
        Assert.Equal(kept.Aggregate(Vector3.Min), body.BoundsMin, new Vector3Near(1e-4f));
        Assert.Equal(kept.Aggregate(Vector3.Max), body.BoundsMax, new Vector3Near(1e-4f));

        // The object-frame box turned with it stands out further: every pair of boxes that overlap
        // costs the narrow phase a test.
        var low = cut.ContactPoints.Aggregate(Vector3.Min);
        var high = cut.ContactPoints.Aggregate(Vector3.Max);
        // Bits of i choose low or high per axis, so i = 5 gives (high.X, low.Y, high.Z).
        var corners = Enumerable.Range(0, 8)
            .Select(i => new Vector3((i & 1) == 0 ? low.X : high.X, (i & 2) == 0 ? low.Y : high.Y, (i & 4) == 0 ? low.Z : high.Z))
            .Select(c => obj.Transform.Position + Vector3.Transform(c, obj.Transform.Rotation))
            .ToArray();
        var turned = corners.Aggregate(Vector3.Max) - corners.Aggregate(Vector3.Min);
        var tight = body.BoundsMax - body.BoundsMin;
        // Volumes are compared: the body's box must be at least a tenth smaller than the one
        // around the turned object-frame box.
        Assert.True(tight.X * tight.Y * tight.Z < 0.9f * turned.X * turned.Y * turned.Z, $"box {tight} against {turned}");
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal yet could hash differently, so a constant is
        /// the one hash that keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(-1)]
    public void AHullCannotBeCutBelowFourPoints(int maxPoints)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HullShape(Wedge, maxPoints));
    }

    [Fact]
    public void AHullWithNoMorePointsThanItsLimitKeepsThemAll()
    {
        // Wedge has exactly 8 points, so the limit is met and not exceeded. The array comparison
        // also requires the points to keep their order.
        Assert.Equal(Wedge, new HullShape(Wedge, maxPoints: 8).ContactPoints);
        Assert.Equal(Wedge, new HullShape(Wedge).ContactPoints);
    }
}
