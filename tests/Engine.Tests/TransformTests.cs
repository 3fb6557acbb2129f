/*
 * Checks the transform tree: world poses worked out from parents, the cache behind them, Euler
 * angles, reparenting, aiming and sibling order. Every test opens a TestWorld before it makes
 * objects, because new SceneObject takes no scene and lands in that of the running world. The
 * worked numbers rest on two conventions: a yaw of 90 turns +Z to +X and +X to -Z, and angles are
 * degrees read back from 0 up to 360. Vectors are compared by AssertNear, which also treats values
 * 360 apart as equal.
 */
using System.Numerics;
using Engine;

namespace EngineTests;

public sealed class TransformTests
{
    private const float Tolerance = 1e-4f;

    [Fact]
    public void WorldPoseComposesRotatedAndScaledParents()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(0, 90, 0);
        child.LocalScale = new Vector3(1, 3, 1);

        // Scaled to (0,0,2), turned to (2,0,0), moved by the parent.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        // Turns about the same axis add up, 90 + 90, while scales multiply per axis: 2 * 1, 2 * 3,
        // 2 * 1.
        AssertNear(new Vector3(0, 180, 0), child.EulerAngles);
        AssertNear(new Vector3(2, 6, 2), child.LossyScale);
        AssertNear(-Vector3.UnitZ, child.Forward);
        // The child turns the point to (1,0,0) and moves it to (1,0,1); the parent scales that to
        // (2,0,2), turns it to (2,0,-2) and adds its (10,0,0).
        AssertNear(new Vector3(12, 0, -2), child.TransformPoint(new Vector3(0, 0, 1)));
        AssertNear(new Vector3(0, 0, 1), child.InverseTransformPoint(new Vector3(12, 0, -2)));

        // Setting world values writes the local ones that give them.
        child.Position = new Vector3(10, 4, 0);
        // World minus parent is (0,4,0); a turn about y leaves that alone, and dividing by the
        // scale 2 gives (0,2,0).
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        AssertNear(new Vector3(0, 270, 0), child.LocalEulerAngles);

        // Cached world values follow changes further up the tree.
        parent.LocalPosition = Vector3.Zero;
        parent.LocalEulerAngles = Vector3.Zero;
        // The parent's scale of 2 is still set, so local (0,2,0) is world (0,4,0).
        AssertNear(new Vector3(0, 4, 0), child.Position);
        AssertNear(new Vector3(0, 270, 0), child.EulerAngles);
    }

    [Fact]
    public void WorldCacheFollowsReparentingDeepInTheTree()
    {
        using var world = new TestWorld();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var mid = new SceneObject("Mid").Transform;
        var leaf = new SceneObject("Leaf").Transform;
        a.LocalPosition = new Vector3(1, 0, 0);
        b.LocalPosition = new Vector3(0, 5, 0);
        mid.SetParent(a, false);
        leaf.SetParent(mid, false);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        // This read fills the leaf's cached world pose, so a cache left stale by the changes below
        // would show.
        AssertNear(new Vector3(1, 0, 1), leaf.Position);

        mid.SetParent(b, worldPositionStays: false);
        AssertNear(new Vector3(0, 5, 1), leaf.Position);
        b.LocalEulerAngles = new Vector3(0, 90, 0);
        // The turn takes the leaf's offset (0,0,1) to (1,0,0), and b adds (0,5,0).
        AssertNear(new Vector3(1, 5, 0), leaf.Position);
    }

    /// <summary>
    /// Pairs of angles set and angles expected back. Each x lies within 90 degrees of 0, counted
    /// round the circle, where the same three angles can come back; whole turns drop out, so 450
    /// reads as 90 and -0.001 as 359.999.
    /// </summary>
    public static TheoryData<Vector3, Vector3> RoundTrips => new()
    {
        { new(0, 0, 0), new(0, 0, 0) },
        { new(10, 20, 30), new(10, 20, 30) },
        { new(0, 90, 0), new(0, 90, 0) },
        { new(0, 180, 0), new(0, 180, 0) },
        { new(0, 270, 0), new(0, 270, 0) },
        { new(45, 0, 0), new(45, 0, 0) },
        { new(0, 0, 270), new(0, 0, 270) },
        { new(80, 200, 300), new(80, 200, 300) },
        { new(350, 10, 5), new(350, 10, 5) },
        { new(280, 45, 60), new(280, 45, 60) },
        { new(-10, -20, -30), new(350, 340, 330) },
        { new(0, 360, 0), new(0, 0, 0) },
        { new(0, 450, -720), new(0, 90, 0) },
        { new(0, -0.001f, 0), new(0, 359.999f, 0) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void EulerAnglesRoundTripInDegreesWithinZeroTo360(Vector3 set, Vector3 expected)
    {
        using var world = new TestWorld();
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = set;
        var back = t.LocalEulerAngles;
        AssertNear(expected, back, 2e-3f);
        // AssertNear takes -90 for 270, so the range needs a check of its own.
        AssertInRange(back);
    }

    /// <summary>Angles outside the principal range come back as other angles of the same rotation.</summary>
    [Theory]
    [InlineData(120, 0, 0)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 30, 40)]
    [InlineData(89.99f, 10, 20)]
    [InlineData(180, 180, 180)]
    public void EulerAnglesGiveBackTheSameRotation(float x, float y, float z)
    {
        using var world = new TestWorld();
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        AssertInRange(back);
        var q = Euler.ToQuaternion(x, y, z);
        var r = Euler.ToQuaternion(back);
        // q and -q are the same rotation, hence the absolute value. The dot product is the cosine
        // of half the angle between the two, so 1 - 1e-5 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, r)) > 1 - 1e-5f, $"{back} is not the rotation {new Vector3(x, y, z)}");
    }

    /// <summary>z turns first, then x, then y: heading last, so (90, 90, 0) and (0, 90, 90) tell the orders apart.</summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void EulerOrderIsZThenXThenY(float ax, float ay, float az, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        using var world = new TestWorld();
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(ax, ay, az);
        // For (90, 90, 0) the x turn leaves +X alone and the y turn takes it to -Z; with y first
        // it would end at +Y.
        AssertNear(new Vector3(ex, ey, ez), t.TransformDirection(new Vector3(vx, vy, vz)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsEitherTheWorldPoseOrTheLocalValues(bool worldPositionStays)
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(3, 1, -2);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        // The even scale matters: with a rotated child, an uneven one would shear, which position,
        // rotation and scale cannot express.
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(10, 20, 30);
        child.LocalScale = new Vector3(4, 4, 4);
        var worldBefore = (child.Position, child.EulerAngles, child.LossyScale);
        var localBefore = (child.LocalPosition, child.LocalEulerAngles, child.LocalScale);

        // When the world pose is kept, the local position becomes (-2.5, 0.5, -1): the offset
        // (-2,1,5) from the parent, turned back by 90 and halved.
        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child.SceneObject, world.Scene.Roots);
        var (position, angles, scale) = worldPositionStays ? (child.Position, child.EulerAngles, child.LossyScale) : (child.LocalPosition, child.LocalEulerAngles, child.LocalScale);
        var expected = worldPositionStays ? worldBefore : localBefore;
        AssertNear(expected.Item1, position);
        AssertNear(expected.Item2, angles, 2e-3f);
        AssertNear(expected.Item3, scale);

        // Back to the root keeping the world pose: local values are the world values.
        var worldNow = child.Position;
        child.SetParent(null);
        AssertNear(worldNow, child.LocalPosition);
        Assert.Contains(child.SceneObject, world.Scene.Roots);
    }

    [Fact]
    public void ReparentingUnderItsOwnDescendantIsRefused()
    {
        using var world = new TestWorld();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        b.SetParent(a);
        // Accepting this would close a loop, a under b under a, with no root to reach.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Theory]
    [InlineData(5, 2, 3)]
    [InlineData(1, 2, -7)]
    [InlineData(-4, 9, 3)]
    [InlineData(1, 12, 3)]
    [InlineData(1.001f, -8, 3)]
    public void LookAtPointsForwardAtTheTargetWithoutRoll(float x, float y, float z)
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Parent").Transform;
        // The tilted parent makes local and world rotation differ, so LookAt has to allow for it.
        parent.LocalEulerAngles = new Vector3(15, 40, 25);
        var eye = new SceneObject("Eye").Transform;
        eye.SetParent(parent, false);
        eye.Position = new Vector3(1, 2, 3);

        // Seen from the eye at (1,2,3), the cases include straight behind (0,0,-10), straight up
        // (0,10,0) and almost straight down (0.001,-10,0); at or near the vertical the world's up
        // axis gives little or no sideways direction to build on.
        var target = new Vector3(x, y, z);
        eye.LookAt(target);

        AssertNear(Vector3.Normalize(target - eye.Position), eye.Forward);
        // A level right vector rules out roll, and an up vector not below the horizon rules out
        // hanging upside down, which would also be level.
        Assert.True(MathF.Abs(eye.Right.Y) < Tolerance, $"rolled: right is {eye.Right}");
        Assert.True(eye.Up.Y >= -Tolerance);
        // Looking at its own position changes nothing.
        var before = eye.Rotation;
        // The direction has zero length here and cannot be normalised, so the rotation must stay
        // exactly as it was.
        eye.LookAt(eye.Position);
        Assert.Equal(before, eye.Rotation);
    }

    [Fact]
    public void SiblingOrderCanBeChangedAndFound()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Root").Transform;
        var names = new[] { "A", "B", "C", "D" };
        foreach (var n in names)
        {
            new SceneObject(n).Transform.SetParent(root, false);
        }
        string Order() => string.Concat(root.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("ABCD", Order());

        root.Find("C")!.SetAsFirstSibling();
        Assert.Equal("CABD", Order());
        root.Find("C")!.SetAsLastSibling();
        Assert.Equal("ABDC", Order());
        // The index counts after removal: taking A out leaves BDC, and slot 2 there gives BDAC.
        root.Find("A")!.SetSiblingIndex(2);
        Assert.Equal("BDAC", Order());
        Assert.Equal(2, root.Find("A")!.GetSiblingIndex());
        Assert.Same(root.GetChild(0), root.Find("B"));

        new SceneObject("Deep").Transform.SetParent(root.Find("D"), false);
        Assert.Equal("Deep", root.Find("D/Deep")!.SceneObject.Name);
        Assert.Null(root.Find("D/Nope"));
        Assert.True(root.Find("D/Deep")!.IsChildOf(root));

        var other = new SceneObject("Other").Transform;
        // Objects without a parent have an order too, and Root, the one other root, shifts to 1.
        other.SetAsFirstSibling();
        Assert.Equal(0, other.GetSiblingIndex());
        Assert.Equal(1, root.GetSiblingIndex());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        bool near = AngleOrValueNear(expected.X, actual.X, tolerance) && AngleOrValueNear(expected.Y, actual.Y, tolerance) && AngleOrValueNear(expected.Z, actual.Z, tolerance);
        Assert.True(near, $"expected {expected}, got {actual}");
    }

    // 359.9999 and 0 are the same angle; plain values are never near 360 in these tests.
    private static bool AngleOrValueNear(float e, float a, float tolerance) =>
        MathF.Abs(e - a) <= tolerance || MathF.Abs(MathF.Abs(e - a) - 360f) <= tolerance;

    private static void AssertInRange(Vector3 angles)
    {
        foreach (var v in new[] { angles.X, angles.Y, angles.Z })
        {
            Assert.InRange(v, 0f, 359.99999f);
        }
    }
}
