using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bench.Physics;

/// <summary>
/// Where the narrow phase's time goes: a broad-phase filter put in front of the world's own, which
/// for every pair Jitter2 would test runs the same overlap test once more, timed, and sorts the
/// pair by what it found and by the bodies it joins. The step it watches costs about twice as much.
/// </summary>
internal sealed class PairProbe : IBroadPhaseFilter
{
    private readonly IBroadPhaseFilter? inner;
    private readonly float stillSpeed;
    private readonly float stillSpin;

    /// <summary>Pair kinds: chunk with chunk (both still / one moving), chunk with other, other.</summary>
    public static readonly string[] Kinds = ["chunk-chunk, both still", "chunk-chunk, moving", "chunk-ground, still", "chunk-ground, moving", "chunk-rider", "other"];

    public readonly long[] Pairs = new long[Kinds.Length];
    public readonly long[] Touching = new long[Kinds.Length];
    public readonly long[] Deep = new long[Kinds.Length];
    public readonly double[] Micros = new double[Kinds.Length];
    public readonly double[] MissMicros = new double[Kinds.Length];
    public readonly double[] DeepMicros = new double[Kinds.Length];
    public readonly double[] Depth = new double[Kinds.Length];
    public long Steps;

    public PairProbe(World world, float stillSpeed, float stillSpin)
    {
        inner = world.BroadPhaseFilter;
        this.stillSpeed = stillSpeed;
        this.stillSpin = stillSpin;
        world.BroadPhaseFilter = this;
        world.PostStep += _ => Steps++;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (inner != null && !inner.Filter(proxyA, proxyB))
        {
            return false;
        }
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return true;
        }
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != Jitter2.Dynamics.MotionType.Dynamic && db.MotionType != Jitter2.Dynamics.MotionType.Dynamic))
        {
            return true;
        }
        // Only chunks are hulls: the ground, the bike and the rider's parts are boxes.
        bool ca = a is not BoxShape, cb = b is not BoxShape;
        var chunk = ca ? a.RigidBody : b.RigidBody;
        var other = ca ? b.RigidBody : a.RigidBody;
        int kind = ca && cb ? (Still(a.RigidBody) && Still(b.RigidBody) ? 0 : 1)
            : ca || cb ? (other.MotionType == Jitter2.Dynamics.MotionType.Static ? (Still(chunk) ? 2 : 3) : 4)
            : 5;
        long t0 = Stopwatch.GetTimestamp();
        bool hit = NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
            out _, out _, out _, out float penetration);
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        Pairs[kind]++;
        Micros[kind] += us;
        if (hit)
        {
            Touching[kind]++;
            Depth[kind] += penetration;
            if (penetration > 0.02f)
            {
                Deep[kind]++;
                DeepMicros[kind] += us;
            }
        }
        else
        {
            MissMicros[kind] += us;
        }
        return true;
    }

    private bool Still(Jitter2.Dynamics.RigidBody body) =>
        body.Velocity.LengthSquared() < stillSpeed * stillSpeed && body.AngularVelocity.LengthSquared() < stillSpin * stillSpin;

    public void Print(string name)
    {
        double steps = Math.Max(1, Steps);
        Console.WriteLine($"  {name}: pairs tested per step {Pairs.Sum() / steps:0.0}, touching {Touching.Sum() / steps:0.0}, deeper than 0.02 {Deep.Sum() / steps:0.0}; test µs per step {Micros.Sum() / steps:0} (on misses {MissMicros.Sum() / steps:0}, deep {DeepMicros.Sum() / steps:0})");
        for (int k = 0; k < Kinds.Length; k++)
        {
            if (Pairs[k] == 0)
            {
                continue;
            }
            Console.WriteLine($"    {Kinds[k],-26} {Pairs[k] / steps,6:0.0} pairs, {Touching[k] / steps,6:0.0} touching, {Deep[k] / steps,5:0.0} deep, {Micros[k] / Pairs[k],5:0.00} µs a pair ({(Pairs[k] > Touching[k] ? MissMicros[k] / (Pairs[k] - Touching[k]) : 0),5:0.00} on a miss, {(Deep[k] > 0 ? DeepMicros[k] / Deep[k] : 0),5:0.00} deep; mean depth {(Touching[k] > 0 ? Depth[k] / Touching[k] : 0):0.000})");
        }
    }
}

