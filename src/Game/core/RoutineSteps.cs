using System.Collections;

/// <summary>
/// A routine body written out as a state machine, so that one object serves run after run where an
/// iterator method would make a new one at every call: <see cref="step"/> says where the body is (0
/// at its start) and <see cref="Current"/> what it waits on.
/// </summary>
internal abstract class RoutineSteps : IEnumerator
{
    protected int step;

    public object? Current { get; protected set; }

    /// <summary>Back at the body's start, for its next run.</summary>
    protected void Rewind()
    {
        step = 0;
        Current = null;
    }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();
}
