using System.Diagnostics;

namespace Engine;

/// <summary>The parts of a frame a <see cref="FrameProfile"/> times separately.</summary>
public enum FramePhase
{
    /// <summary>Input, start hooks and the resource requests completed after a physics step.</summary>
    Housekeeping,
    FixedUpdate,
    /// <summary>The physics simulation's step, with the contact hooks it delivers.</summary>
    PhysicsStep,
    /// <summary>Routines resumed after a physics step or in the frame.</summary>
    Routines,
    Update,
    /// <summary>The frame systems: animation, widgets, tweens and effects, audio, settings.</summary>
    FrameSystems,
    LateUpdate,
    Destroys,
}

/// <summary>
/// Wall time a runtime's frames spend in each phase, and the bytes the main thread allocates in it,
/// summed since the last <see cref="Reset"/>. Set on <see cref="Runtime.Profile"/> by a benchmark;
/// nothing is timed while it is unset. Its own bookkeeping is charged to no phase.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly long[] ticks = new long[PhaseCount];
    private readonly long[] bytes = new long[PhaseCount];
    private readonly Dictionary<Type, (long Ticks, long Bytes)> systems = [];
    private long last;
    private long lastBytes;

    public long Frames { get; internal set; }

    public TimeSpan this[FramePhase phase] => Stopwatch.GetElapsedTime(0, ticks[(int)phase]);

    /// <summary>The frame systems' share of <see cref="FramePhase.FrameSystems"/>, by type.</summary>
    public IEnumerable<(Type System, TimeSpan Time)> Systems => systems.Select(p => (p.Key, Stopwatch.GetElapsedTime(0, p.Value.Ticks)));

    /// <summary>The bytes the main thread allocated in each frame system, by type.</summary>
    public IEnumerable<(Type System, long Bytes)> SystemBytes => systems.Select(p => (p.Key, p.Value.Bytes));

    public TimeSpan Total => Stopwatch.GetElapsedTime(0, ticks.Sum());

    /// <summary>Bytes the main thread allocated in <paramref name="phase"/>.</summary>
    public long AllocatedBytes(FramePhase phase) => bytes[(int)phase];

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        systems.Clear();
        Frames = 0;
    }

    internal void Begin()
    {
        last = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time and the bytes since the previous mark to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        ticks[(int)phase] += now - last;
        bytes[(int)phase] += allocated - lastBytes;
        last = now;
        lastBytes = allocated;
    }

    internal void MarkSystem(IFrameSystem system)
    {
        long start = last;
        long startBytes = lastBytes;
        Mark(FramePhase.FrameSystems);
        var type = system.GetType();
        var sum = systems.GetValueOrDefault(type);
        systems[type] = (sum.Ticks + (last - start), sum.Bytes + (lastBytes - startBytes));
        // A system's first entry grows the table: that is the profile's, not the next phase's.
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }
}
