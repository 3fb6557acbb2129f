/*
 * Gives code written against TimeProvider a clock and timers that a test drives by hand. The
 * current time is one tick count: GetTimestamp returns it, GetUtcNow adds it to a fixed start, and
 * timers keep their due times on the same scale. CreateTimer registers a timer and arms it through
 * Change; Advance moves the count, then fires what is due, earliest first. One lock guards the
 * count, the list and the due times.
 */
namespace TestSupport;

/// <summary>
/// A clock that moves only when the test says so. Timers made from it fire inside
/// <see cref="Advance"/>, on the test's thread, once their due time is reached.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = [];
    private readonly DateTimeOffset start = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate)
        {
            return ticks;
        }
    }

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromTicks(GetTimestamp());

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(by), "Time only moves forward.");
        }
        long now;
        lock (gate)
        {
            ticks += by.Ticks;
            now = ticks;
        }
        // Fire outside the lock: a callback may read the clock or re-arm its timer.
        while (true)
        {
            ManualTimer? due;
            lock (gate)
            {
                due = timers.Where(t => t.DueAt <= now).OrderBy(t => t.DueAt).FirstOrDefault();
                if (due == null)
                {
                    return;
                }
                // Re-armed before the callback runs, so a Change made inside the callback wins.
                // Periodic timers catch up one period at a time: due at 10 s with a 10 s period,
                // an Advance of 35 s fires three times and leaves 40 s.
                due.DueAt = due.Period > 0 ? due.DueAt + due.Period : long.MaxValue;
            }
            due.Fire();
        }
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (gate)
        {
            timers.Add(timer);
        }
        // Must follow the Add: Change refuses a timer that is not in the list.
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt { get; set; } = long.MaxValue;

        public long Period { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                if (!owner.timers.Contains(this))
                {
                    return false;
                }
                // A zero or negative due time means due now, yet it fires only in the next
                // Advance.
                DueAt = dueTime == Timeout.InfiniteTimeSpan ? long.MaxValue : owner.ticks + Math.Max(0, dueTime.Ticks);
                Period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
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
