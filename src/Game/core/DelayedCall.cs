using System.Collections;

/// <summary>
/// The body of <see cref="GameManager.WaitAndExecute"/>: waits |f| seconds of game time (one physics
/// step for 0), then runs the action. Bodies are kept in a pool and reused once they have run, so a
/// delayed call allocates nothing; one stopped before it ran (its host switched off) is simply dropped.
/// </summary>
internal sealed class DelayedCall : RoutineSteps
{
    private readonly Stack<DelayedCall> pool;
    private readonly WaitForSeconds wait = new(0f);
    private Action? action;
    private float seconds;

    private DelayedCall(Stack<DelayedCall> pool)
    {
        this.pool = pool;
    }

    /// <summary>A pool with room for the delayed calls a ride has under way at once.</summary>
    public static Stack<DelayedCall> NewPool(int count)
    {
        var pool = new Stack<DelayedCall>(count);
        for (int i = 0; i < count; i++)
        {
            pool.Push(new DelayedCall(pool));
        }
        return pool;
    }

    public static DelayedCall Take(Stack<DelayedCall> pool, Action action, float seconds)
    {
        var call = pool.Count > 0 ? pool.Pop() : new DelayedCall(pool);
        call.action = action;
        call.seconds = seconds;
        call.Rewind();
        return call;
    }

    public override bool MoveNext()
    {
        if (step == 0)
        {
            step = 1;
            if (seconds == 0f)
            {
                Current = Wait.PhysicsStep;
            }
            else
            {
                wait.Seconds = seconds;
                Current = wait;
            }
            return true;
        }
        if (step == 1)
        {
            step = 2;
            Current = null;
            var run = action!;
            action = null;
            run();
            // Back in the pool only after the action: a delayed call it starts takes another body.
            pool.Push(this);
        }
        return false;
    }
}
