using System.Collections;

namespace Fenwold.Engine;

/// <summary>Resume when this many game seconds (scaled) have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume when this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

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

/// <summary>Owns the running routines of a world and steps them once per frame, after the late updates.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine?> _routines = new();
    private int _holes;
    private bool _stepping;

    internal RoutineRunner(World world) => World = world;

    internal World World { get; }

    public int Count => _routines.Count - _holes;

    internal Routine Start(Component owner, IEnumerator body, Routine? ended = null)
    {
        if (!owner.GameObject.IsLive || owner.IsDestroyed)
            throw new InvalidOperationException($"cannot start a routine on inactive '{owner.GameObject.Name}'");
        Routine r;
        if (ended != null && ended.CanRestart(this, owner))
        {
            r = ended;
            r.Restart(body);
        }
        else
        {
            r = new Routine(this, owner, body);
        }
        _routines.Add(r);
        r.Step(World.Time); // the first step runs inside the call that starts it
        return r;
    }

    internal void Forget(Routine r)
    {
        var i = _routines.IndexOf(r);
        if (i < 0) return;
        _routines[i] = null;
        _holes++;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r != null && r.Owner == owner) r.Stop();
        }
    }

    internal void StopAllOn(GameObject obj)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r != null && r.Owner.GameObject == obj) r.Stop();
        }
    }

    internal void StepAll()
    {
        _stepping = true;
        // routines started during this pass already took their first step
        var count = _routines.Count;
        for (var i = 0; i < count; i++) _routines[i]?.Step(World.Time);
        _stepping = false;
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        if (_stepping) return;
        _routines.RemoveAll(static r => r == null);
        _holes = 0;
    }
}
