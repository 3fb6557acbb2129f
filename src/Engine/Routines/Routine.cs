using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: a C# iterator stepped by the engine. It yields <c>null</c> (next frame),
/// <see cref="Wait.PhysicsStep"/> (after the next physics step), a <see cref="WaitForSeconds"/>
/// (game time), a <see cref="WaitForSecondsRealtime"/>, a <see cref="WaitUntil"/>, another
/// <see cref="Routine"/> or a nested iterator (waits until it ends).
/// </summary>
public sealed class Routine
{
    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        Body = body;
    }

    public Component Host { get; internal set; }

    /// <summary>
    /// A handle that has run nothing yet and counts as ended: made ahead (at construction) for
    /// <see cref="Component.RestartRoutine"/> to start its first run on, so that no run makes one.
    /// </summary>
    public static Routine Ended() => new(null!, Empty) { IsDone = true };

    private static readonly IEnumerator Empty = Array.Empty<object>().GetEnumerator();

    /// <summary>Ended normally or stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; set; }

    /// <summary>Started without a handle (<see cref="Component.RunRoutine"/>): the scheduler reuses it once it has ended.</summary>
    internal bool Pooled { get; init; }

    internal WaitKind Kind { get; set; }

    internal long Stamp { get; set; }

    internal double ResumeAt { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    internal List<Routine>? Waiters { get; set; }

    internal bool Running { get; set; }

    /// <summary>Counts restarts of this handle (<see cref="Component.RestartRoutine"/>).</summary>
    internal int Version { get; set; }

    internal enum WaitKind
    {
        None,
        Frame,
        PhysicsStep,
        GameSeconds,
        RealSeconds,
        Condition,
        Routine,
    }
}

/// <summary>
/// Waits for seconds of game time, stretched by the time scale. The scheduler reads
/// <see cref="Seconds"/> when the wait is yielded, so a routine may keep one and yield it again
/// with a new value.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public static class Wait
{
    /// <summary>Yield this to resume right after the next physics step.</summary>
    public static readonly object PhysicsStep = new PhysicsStepMarker();

    private sealed class PhysicsStepMarker
    {
        public override string ToString() => "wait for one physics step";
    }
}
