/// <summary>
/// The simulated advert network's own thread: runs posted jobs one at a time, each no sooner than
/// its due time on the given clock, so every event the network raises arrives on this thread and in
/// the order it was posted. The thread starts with the first job and ends after a while with nothing
/// to do, so networks that are replaced without being disposed leave no thread behind.
/// A stepped worker has no thread: its jobs run in <see cref="RunDue"/>, on the caller's thread,
/// so a fixed-frame host raises the same events at the same point of the same frames in every run.
/// A job is a value the owner's <c>run</c> carries out, not a closure, so posting one allocates
/// nothing once the queue has grown to the most jobs ever pending at once.
/// </summary>
internal sealed class AdNetworkWorker<TJob> : IDisposable
    where TJob : struct
{
    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(10);

    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly long origin;
    private readonly bool stepped;
    private readonly Action<TJob> run;
    private readonly PriorityQueue<TJob, (double Due, long Order)> jobs = new(16);
    private long nextOrder;
    private Thread? thread;
    private ITimer? wake;
    private bool running;
    private Thread? stepper;
    private bool disposed;

    public AdNetworkWorker(TimeProvider time, Action<TJob> run, bool stepped = false)
    {
        this.time = time;
        this.run = run;
        this.stepped = stepped;
        origin = time.GetTimestamp();
    }

    /// <summary>Seconds on the network's clock since it was made.</summary>
    public double Now => time.GetElapsedTime(origin).TotalSeconds;

    public bool IsWorkerThread
    {
        get
        {
            lock (gate)
            {
                return stepped ? stepper == Thread.CurrentThread : thread == Thread.CurrentThread;
            }
        }
    }

    /// <summary>Runs <paramref name="job"/> on the worker once <paramref name="delaySeconds"/> have passed.</summary>
    public void Post(in TJob job, double delaySeconds = 0)
    {
        if (!double.IsFinite(delaySeconds))
        {
            return;
        }
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            jobs.Enqueue(job, (Now + Math.Max(0, delaySeconds), nextOrder++));
            if (!stepped && thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "advert network" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every job due by now has run; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        if (stepped)
        {
            RunDue();
            return true;
        }
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (running || (jobs.TryPeek(out _, out var next) && next.Due <= Now))
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>
    /// A stepped worker's turn: runs every job due by now, in due order, jobs they post for now
    /// included, on the calling thread.
    /// </summary>
    public void RunDue()
    {
        if (!stepped)
        {
            throw new InvalidOperationException("This advert network runs its jobs on its own thread.");
        }
        while (true)
        {
            TJob job;
            lock (gate)
            {
                // A job that ends the network (or one already running further up the stack) stops the turn.
                if (disposed || stepper != null || !jobs.TryPeek(out job, out var key) || key.Due > Now)
                {
                    return;
                }
                jobs.Dequeue();
                stepper = Thread.CurrentThread;
            }
            try
            {
                run(job);
            }
            catch (Exception e)
            {
                Zint.LogError("advert network: " + e);
            }
            finally
            {
                lock (gate)
                {
                    stepper = null;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            jobs.Clear();
            wake?.Dispose();
            wake = null;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            TJob job;
            lock (gate)
            {
                while (true)
                {
                    if (disposed)
                    {
                        thread = null;
                        return;
                    }
                    if (jobs.TryPeek(out var first, out var key))
                    {
                        double wait = key.Due - Now;
                        if (wait <= 0)
                        {
                            jobs.Dequeue();
                            job = first;
                            running = true;
                            break;
                        }
                        Arm(wait);
                        // The wake-up counts from when it is armed; a clock that jumped meanwhile
                        // (a test's) may already be past the job.
                        if (key.Due - Now > 0)
                        {
                            Monitor.Wait(gate);
                        }
                    }
                    else
                    {
                        // Idle: release anyone in WaitIdle, then leave if nothing comes for a while.
                        Monitor.PulseAll(gate);
                        if (!Monitor.Wait(gate, IdleExit) && jobs.Count == 0)
                        {
                            thread = null;
                            return;
                        }
                    }
                }
            }
            try
            {
                run(job);
            }
            catch (Exception e)
            {
                // A faulty handler must not stop the network for every other advert.
                Zint.LogError("advert network: " + e);
            }
            finally
            {
                lock (gate)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    /// <summary>Wakes the worker when the first job falls due, on the network's clock (which a test may drive).</summary>
    private void Arm(double seconds)
    {
        var due = TimeSpan.FromSeconds(seconds);
        if (wake == null)
        {
            wake = time.CreateTimer(_ =>
            {
                lock (gate)
                {
                    Monitor.PulseAll(gate);
                }
            }, null, due, Timeout.InfiniteTimeSpan);
        }
        else
        {
            wake.Change(due, Timeout.InfiniteTimeSpan);
        }
    }
}
