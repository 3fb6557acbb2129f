/// <summary>
/// A clock that moves only when told to, for the simulated advert network of headless runs (see
/// <see cref="FrameClockAdverts"/>): advanced by each frame's time, it makes the network's loads,
/// countdowns and closes fall on the same frames in every run of a seed. Every armed timer fires inside each
/// <see cref="Advance"/>, on the caller's thread, due or not: the network's timer only wakes its
/// thread to look at the clock, and a thread that armed it a moment late (while the clock moved)
/// must not sleep past its job.
/// </summary>
internal sealed class FrameClock : TimeProvider
{
    private readonly object gate = new();
    private readonly List<FrameTimer> timers = [];
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate)
        {
            return ticks;
        }
    }

    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UnixEpoch + TimeSpan.FromTicks(GetTimestamp());

    public void Advance(double seconds)
    {
        lock (gate)
        {
            ticks += Math.Max(0, TimeSpan.FromSeconds(seconds).Ticks);
        }
        // Fired outside the lock: a callback may read the clock or re-arm its timer.
        while (true)
        {
            FrameTimer? due = null;
            lock (gate)
            {
                foreach (var t in timers)
                {
                    if (t.DueAt != long.MaxValue && (due == null || t.DueAt < due.DueAt))
                    {
                        due = t;
                    }
                }
                if (due == null)
                {
                    return;
                }
                due.DueAt = long.MaxValue;
            }
            due.Fire();
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        lock (gate)
        {
            timers.Add(timer);
        }
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class FrameTimer(FrameClock owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt { get; set; } = long.MaxValue;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                if (!owner.timers.Contains(this))
                {
                    return false;
                }
                // One-shot: a period is not kept (the network re-arms its timer each time).
                DueAt = dueTime == Timeout.InfiniteTimeSpan ? long.MaxValue : owner.ticks + Math.Max(0, dueTime.Ticks);
            }
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner.gate)
            {
                owner.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
