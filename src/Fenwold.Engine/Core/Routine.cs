using System.Collections;

namespace Fenwold.Engine.Core;

/// <summary>
/// Handle of a frame-stepped routine. Yield <c>null</c> to wait a frame, a <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/> or <see cref="WaitWhile"/>, another
/// <see cref="IEnumerator"/> to run it nested, or another <see cref="Routine"/> to wait for it to end.
/// Once stopped, a routine never runs another step of its body, so none of its callbacks can fire; only its
/// owner may start it again with a new body (<see cref="Component.RestartRoutine"/>).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;

    internal Routine(RoutineRunner runner, Component owner, IEnumerator body)
    {
        Runner = runner;
        Owner = owner;
        _stack.Push(body);
    }

    internal Routine(RoutineRunner runner, Component owner)
    {
        Runner = runner;
        Owner = owner;
        IsRunning = false;
        // room for a body and one nested routine, so the first start does not grow the stack
        _stack.EnsureCapacity(2);
    }

    internal bool CanRestart(RoutineRunner runner, Component owner) => !IsRunning && Runner == runner && Owner == owner;

    internal void Restart(IEnumerator body)
    {
        _stack.Push(body);
        _wait = null;
        _resumeAt = 0;
        IsRunning = true;
    }

    internal RoutineRunner Runner { get; }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _wait = null;
        Runner.Forget(this);
    }

    /// <summary>Runs steps until the routine yields a wait that is not over, or ends.</summary>
    internal void Step(GameTime time)
    {
        if (!IsRunning || !IsReady(time)) return;
        _wait = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            if (!IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                continue; // the enclosing routine goes on in the same step
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    _wait = null;
                    _resumeAt = double.NaN;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    _wait = w;
                    _resumeAt = time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    _wait = w;
                    _resumeAt = time.RealtimeSinceStartup + w.Seconds;
                    return;
                default:
                    _wait = y;
                    if (IsReady(time)) { _wait = null; continue; }
                    return;
            }
        }
        Stop(); // ran to its end
    }

    // a wait condition that throws ends the routine as a step that throws does
    private bool IsReady(GameTime time)
    {
        try { return Ready(time); }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        Stop();
        Runner.World.ReportException(e);
    }

    private bool Ready(GameTime time) => _wait switch
    {
        null => true,
        WaitForSeconds => time.Time >= _resumeAt,
        WaitForSecondsRealtime => time.RealtimeSinceStartup >= _resumeAt,
        WaitUntil u => u.Condition(),
        WaitWhile w => !w.Condition(),
        Routine r => !r.IsRunning,
        _ => true,
    };
}
