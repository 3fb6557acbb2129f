using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Threads a multi-threaded step may use, the calling one included (Jitter2's shared pool, one
    /// for the whole process). Set it before any world steps: the pool must not change under a step.
    /// </summary>
    public static int ThreadCount
    {
        get => Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(value);
        }
    }

    /// <summary>
    /// A hash of every body's pose and velocities, taken bit for bit, in the order the game created
    /// the bodies (Jitter2's own body list is ordered differently from process to process): two runs
    /// that simulated exactly alike give the same value. Only reads: a body not built yet counts as such.
    /// </summary>
    public ulong PoseHash()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var hash = new PoseHasher();
        hash.Add(bodies.Count);
        foreach (var body in bodies)
        {
            if (body.Jitter is not { } jb)
            {
                hash.Add(-1);
                continue;
            }
            hash.Add(jb.Position);
            var q = jb.Orientation;
            hash.Add(q.X);
            hash.Add(q.Y);
            hash.Add(q.Z);
            hash.Add(q.W);
            hash.Add(jb.Velocity);
            hash.Add(jb.AngularVelocity);
        }
        return hash.Value;
    }

    /// <summary>64-bit FNV-1a over 32-bit words: stable across processes and runtimes, unlike <see cref="HashCode"/>.</summary>
    private struct PoseHasher()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(JVector v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

        public void Add(int word)
        {
            ulong h = Value;
            for (int i = 0; i < 4; i++)
            {
                h = (h ^ (byte)(word >> (8 * i))) * 1099511628211UL;
            }
            Value = h;
        }
    }
}
