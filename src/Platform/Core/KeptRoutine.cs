using System.Collections;

namespace Phalanx.Platform;

/// <summary>
/// A coroutine written as a state machine, made once and started again and again: an iterator method makes a new
/// object (and its waits) at every start, which a routine run in play at every kick or effect cannot afford. It keeps
/// its step number, the value it yields and one wait of its own; <see cref="Rewind"/> takes it back to its first step.
/// </summary>
public abstract class KeptRoutine : IEnumerator
{
    private readonly WaitForSeconds _wait = new(0f);

    /// <summary>The step the next <see cref="MoveNext"/> runs; 0 after <see cref="Rewind"/>.</summary>
    protected int Step { get; private set; }

    public object? Current { get; private set; }

    public abstract bool MoveNext();

    /// <summary>Back to the first step, yielding nothing yet.</summary>
    protected void Rewind()
    {
        Step = 0;
        Current = null;
    }

    /// <summary>Yields the routine's own wait of <paramref name="seconds"/> and goes on at step <paramref name="next"/>.</summary>
    protected bool WaitThen(float seconds, int next)
    {
        _wait.Seconds = seconds;
        return YieldThen(_wait, next);
    }

    /// <summary>Yields <paramref name="value"/> (null: the next frame) and goes on at step <paramref name="next"/>.</summary>
    protected bool YieldThen(object? value, int next)
    {
        Step = next;
        Current = value;
        return true;
    }

    /// <summary>Ends the routine: a further <see cref="MoveNext"/> runs no step.</summary>
    protected bool End()
    {
        Step = -1;
        Current = null;
        return false;
    }

    /// <summary>Routines that can be told where to start again take it from their own starting call.</summary>
    public virtual void Reset() => throw new NotSupportedException();
}
