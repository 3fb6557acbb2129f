using System.Numerics;
using Engine;

namespace EngineTests;

public sealed class RotationsTests
{
    private static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>Every pair of the six axis directions (equal, opposite and square to each other), then a few slanted and nearly opposite ones.</summary>
    public static TheoryData<Vector3, Vector3> Pairs()
    {
        var data = new TheoryData<Vector3, Vector3>();
        foreach (var from in Axes)
        {
            foreach (var to in Axes)
            {
                data.Add(from, to);
            }
        }
        data.Add(Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.Normalize(new Vector3(-1, -1, 0)));
        data.Add(Vector3.Normalize(new Vector3(1, 2, 3)), Vector3.Normalize(new Vector3(-3, 0.5f, 1)));
        data.Add(Vector3.UnitX, Vector3.Normalize(new Vector3(-1, 1e-6f, 0)));
        data.Add(Vector3.Normalize(new Vector3(0.95f, 0.3f, 0)), Vector3.Normalize(new Vector3(-0.95f, -0.3f, 0)));
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void FromToIsAUnitTurnOntoTheTargetByTheSmallestAngle(Vector3 from, Vector3 to)
    {
        var q = Rotations.FromTo(from, to);

        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.Y) || float.IsNaN(q.Z) || float.IsNaN(q.W));
        Assert.Equal(1f, q.Length(), 1e-4f);
        var turned = Vector3.Transform(from, q);
        Assert.True(Vector3.Distance(to, turned) < 1e-3f, $"{from} turned by {q} is {turned}, not {to}");
        // The angle turned is the angle between the two: no detour over a longer way round.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f));
        Assert.Equal(MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f)), angle, 1e-2f);
    }
}
