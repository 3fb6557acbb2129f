using System.Collections;

namespace Engine;

/// <summary>Keeps and steps every running routine at the loop's resume points.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> active = [];
    private Routine[] buffer = new Routine[64];
    // Each snapshot entry's incarnation: a routine restarted during a pass is not the one the pass saw.
    private int[] versions = new int[64];

    // Handle-less routines that ended wait in `released` while a pass or a step is under way (a pass's
    // snapshot or the step itself may still see them) and move to `free` once the scheduler is idle.
    private readonly Stack<Routine> free = new(PooledRoutines);
    private readonly List<Routine> released = new(PooledRoutines);
    private int busy;

    private const int PooledRoutines = 32;

    internal RoutineScheduler(Runtime runtime)
    {
        this.runtime = runtime;
        active.Capacity = 64;
        for (int i = 0; i < PooledRoutines; i++)
        {
            free.Push(new Routine(null!, EmptyBody.Instance) { Pooled = true });
        }
    }

    public int Count => active.Count;

    internal Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(host, body);
        if (!host.SceneObject.ActiveInHierarchy || host.IsDestroyed)
        {
            // A routine cannot run on an inactive host; it ends at once.
            Log.Error($"Routine not started: '{host.SceneObject.Name}' is inactive.");
            routine.IsDone = true;
            return routine;
        }
        active.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Stops <paramref name="previous"/> and starts <paramref name="body"/>, as a stop followed by a
    /// start would, on the same handle when that is safe (the caller's own, not a handle-less one, and
    /// not inside its own step); a handle that cannot be reused is left ended and a new one comes back.
    /// Only the one caller that keeps the handle may restart it: anyone else holding it would see it
    /// running again.
    /// </summary>
    internal Routine Restart(Routine? previous, Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (previous != null)
        {
            Stop(previous);
        }
        if (previous == null || previous.Pooled || previous.Running)
        {
            return Start(host, body);
        }
        var routine = previous;
        routine.Version++;
        routine.Host = host;
        routine.Body = body;
        routine.Kind = Routine.WaitKind.None;
        routine.Condition = null;
        routine.Awaited = null;
        if (!host.SceneObject.ActiveInHierarchy || host.IsDestroyed)
        {
            Log.Error($"Routine not started: '{host.SceneObject.Name}' is inactive.");
            return routine;
        }
        routine.IsDone = false;
        active.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Starts a routine no caller keeps a handle to, on reused bookkeeping.</summary>
    internal void Run(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!host.SceneObject.ActiveInHierarchy || host.IsDestroyed)
        {
            Log.Error($"Routine not started: '{host.SceneObject.Name}' is inactive.");
            return;
        }
        var routine = free.Count > 0 ? free.Pop() : new Routine(host, body) { Pooled = true };
        routine.Host = host;
        routine.Body = body;
        routine.IsDone = false;
        routine.Kind = Routine.WaitKind.None;
        active.Add(routine);
        Advance(routine);
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }
        Finish(routine);
    }

    internal void StopAll(Component host)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i < active.Count && active[i].Host == host)
            {
                Finish(active[i]);
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (i < active.Count && active[i].Host.SceneObject == obj)
            {
                Finish(active[i]);
            }
        }
    }

    /// <summary>Resumes routines waiting for a physics step that began before this one ended.</summary>
    internal void ResumeAfterPhysicsStep(long stepIndex)
    {
        busy++;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var r = buffer[i];
            if (!r.IsDone && r.Version == versions[i] && r.Kind == Routine.WaitKind.PhysicsStep && r.Stamp < stepIndex)
            {
                Advance(r);
            }
        }
        Array.Clear(buffer, 0, n);
        Idle();
    }

    /// <summary>Resumes routines waiting for the next frame, for seconds, or for a condition.</summary>
    internal void ResumeFrame(long frameIndex, double gameTime, double realTime)
    {
        busy++;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var r = buffer[i];
            // A wait begun in this frame ends no earlier than the next one.
            if (r.IsDone || r.Version != versions[i] || r.Stamp >= frameIndex)
            {
                continue;
            }
            bool due = r.Kind switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.GameSeconds => gameTime >= r.ResumeAt,
                Routine.WaitKind.RealSeconds => realTime >= r.ResumeAt,
                Routine.WaitKind.Condition => SafeCondition(r),
                _ => false,
            };
            if (due && !r.IsDone)
            {
                Advance(r);
            }
        }
        Array.Clear(buffer, 0, n);
        Idle();
    }

    /// <summary>Ends a pass or a step: once nothing is under way, ended handle-less routines may be reused.</summary>
    private void Idle()
    {
        if (--busy > 0)
        {
            return;
        }
        foreach (var r in released)
        {
            free.Push(r);
        }
        released.Clear();
    }

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            runtime.ReportException(e, $"wait condition of a routine on '{r.Host.SceneObject.Name}'");
            Finish(r);
            return false;
        }
    }

    private int Snapshot()
    {
        int n = active.Count;
        if (buffer.Length < n)
        {
            buffer = new Routine[Math.Max(n, buffer.Length * 2)];
            versions = new int[buffer.Length];
        }
        active.CopyTo(buffer);
        for (int i = 0; i < n; i++)
        {
            versions[i] = buffer[i].Version;
        }
        return n;
    }

    /// <summary>Steps the iterator until it waits for something not yet done, or ends.</summary>
    private void Advance(Routine r)
    {
        if (r.Running)
        {
            return;
        }
        r.Running = true;
        busy++;
        try
        {
            while (true)
            {
                bool more;
                try
                {
                    more = r.Body.MoveNext();
                }
                catch (Exception e)
                {
                    runtime.ReportException(e, $"routine on '{r.Host.SceneObject.Name}' ({r.Host.GetType().Name})");
                    more = false;
                }
                if (r.IsDone)
                {
                    // Stopped from inside its own step.
                    return;
                }
                if (!more)
                {
                    Finish(r);
                    return;
                }
                if (SetWait(r, r.Body.Current))
                {
                    return;
                }
            }
        }
        finally
        {
            r.Running = false;
            Idle();
        }
    }

    /// <summary>Records what the routine waits for; false when that is already satisfied.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        var clock = runtime.Clock;
        r.Awaited = null;
        r.Condition = null;
        switch (yielded)
        {
            case null:
                r.Kind = Routine.WaitKind.Frame;
                r.Stamp = clock.FrameCount;
                return true;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.GameSeconds;
                r.Stamp = clock.FrameCount;
                r.ResumeAt = clock.Time + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.RealSeconds;
                r.Stamp = clock.FrameCount;
                r.ResumeAt = clock.RealTime + w.Seconds;
                return true;
            case WaitUntil w:
                if (w.Condition())
                {
                    return false;
                }
                r.Kind = Routine.WaitKind.Condition;
                r.Stamp = clock.FrameCount - 1;
                r.Condition = w.Condition;
                return true;
            case Routine other:
                return WaitFor(r, other);
            case IEnumerator nested:
                return WaitFor(r, Start(r.Host, nested));
            default:
                if (ReferenceEquals(yielded, Wait.PhysicsStep))
                {
                    r.Kind = Routine.WaitKind.PhysicsStep;
                    r.Stamp = clock.PhysicsStepCount;
                    return true;
                }
                // Anything else waits one frame, as a plain yield would.
                r.Kind = Routine.WaitKind.Frame;
                r.Stamp = clock.FrameCount;
                return true;
        }
    }

    private static bool WaitFor(Routine r, Routine other)
    {
        if (other.IsDone)
        {
            return false;
        }
        r.Kind = Routine.WaitKind.Routine;
        r.Awaited = other;
        (other.Waiters ??= []).Add(r);
        return true;
    }

    private void Finish(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }
        r.IsDone = true;
        r.Kind = Routine.WaitKind.None;
        active.Remove(r);
        if (r.Awaited != null)
        {
            r.Awaited.Waiters?.Remove(r);
            r.Awaited = null;
        }
        if (r.Waiters is { Count: > 0 } waiters)
        {
            r.Waiters = null;
            foreach (var w in waiters)
            {
                // A waiter resumes once what it waits for has ended, in the same pass.
                if (!w.IsDone && w.Host.SceneObject.ActiveInHierarchy)
                {
                    Advance(w);
                }
            }
        }
        if (r.Pooled)
        {
            r.Body = EmptyBody.Instance;
            r.Condition = null;
            busy++;
            released.Add(r);
            Idle();
        }
    }

    /// <summary>The body of a pooled routine between two runs: it holds nothing of the last one.</summary>
    private sealed class EmptyBody : IEnumerator
    {
        public static readonly EmptyBody Instance = new();

        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}
