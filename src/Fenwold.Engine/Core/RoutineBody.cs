using System.Collections;

namespace Fenwold.Engine.Core;

/// <summary>
/// A routine's body written as a small state machine that can run again, for a move that repeats every
/// few seconds: where an iterator method makes a new object for every run, one of these serves them all
/// (see <see cref="Component.RestartRoutine"/>). Each step waits one frame.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    /// <summary>Where the body is: 0 before its first step.</summary>
    protected int Phase;

    public object? Current => null;

    public abstract bool MoveNext();

    public void Reset() => Phase = 0;
}
