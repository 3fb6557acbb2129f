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
/// Wall time a runtime's frames spend in each phase, summed since the last <see cref="Reset"/>. Set on
/// <see cref="Runtime.Profile"/> by a benchmark; nothing is timed while it is unset.
/// </summary>
public sealed class FrameProfile
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly long[] ticks = new long[PhaseCount];
    private readonly Dictionary<Type, long> systemTicks = [];
    private long last;

    public long Frames { get; internal set; }

    public TimeSpan this[FramePhase phase] => Stopwatch.GetElapsedTime(0, ticks[(int)phase]);

    /// <summary>The frame systems' share of <see cref="FramePhase.FrameSystems"/>, by type.</summary>
    public IEnumerable<(Type System, TimeSpan Time)> Systems => systemTicks.Select(p => (p.Key, Stopwatch.GetElapsedTime(0, p.Value)));

    public TimeSpan Total => Stopwatch.GetElapsedTime(0, ticks.Sum());

    public void Reset()
    {
        Array.Clear(ticks);
        systemTicks.Clear();
        Frames = 0;
    }

    internal void Begin() => last = Stopwatch.GetTimestamp();

    /// <summary>Charges the time since the previous mark to <paramref name="phase"/>.</summary>
    internal void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - last;
        last = now;
    }

    internal void MarkSystem(IFrameSystem system)
    {
        long start = last;
        Mark(FramePhase.FrameSystems);
        systemTicks[system.GetType()] = systemTicks.GetValueOrDefault(system.GetType()) + (last - start);
    }
}
