namespace Fenwold.Engine.Core;

/// <summary>
/// A TimeProvider whose timers fire on the main thread, in the frame loop, on real (unscaled) time since
/// start-up. Hand it to R3 (<c>Observable.Interval(period, world.RealTime)</c>) to get main-thread timers.
/// "Now" comes from the world's clock.
/// </summary>
public sealed class MainThreadTimeProvider : TimeProvider
{
    private readonly World _world;
    private readonly List<MainThreadTimer> _timers = new();
    private readonly List<MainThreadTimer> _due = new();
    private readonly object _gate = new();

    internal MainThreadTimeProvider(World world) => _world = world;

    public override DateTimeOffset GetUtcNow() => _world.Clock.GetUtcNow();

    public override TimeZoneInfo LocalTimeZone => _world.Clock.LocalTimeZone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Real time since start-up as of this frame, in ticks.</summary>
    public override long GetTimestamp() => (long)(_world.Time.RealtimeSinceStartup * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new MainThreadTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Calls action once after the given real seconds, on the main thread. Dispose to cancel.</summary>
    public IDisposable Delay(double seconds, Action action) =>
        CreateTimer(static s => ((Action)s!)(), action, TimeSpan.FromSeconds(Math.Max(0, seconds)), Timeout.InfiniteTimeSpan);

    public int ActiveTimers
    {
        get { lock (_gate) return _timers.Count; }
    }

    internal void Schedule(MainThreadTimer t, bool active)
    {
        lock (_gate)
        {
            var i = _timers.IndexOf(t);
            if (active && i < 0) _timers.Add(t);
            else if (!active && i >= 0) _timers.RemoveAt(i);
        }
    }

    internal double Now => _world.Time.RealtimeSinceStartup;

    internal void Tick()
    {
        var now = Now;
        lock (_gate)
        {
            for (var i = 0; i < _timers.Count; i++)
                if (_timers[i].DueAt <= now) _due.Add(_timers[i]);
        }
        for (var i = 0; i < _due.Count; i++) _due[i].Fire(now);
        _due.Clear();
    }

    internal void ReportException(Exception e) => _world.ReportException(e);
}

internal sealed class MainThreadTimer : ITimer
{
    private readonly MainThreadTimeProvider _owner;
    private readonly TimerCallback _callback;
    private readonly object? _state;
    private double _period;
    private bool _disposed;

    public MainThreadTimer(MainThreadTimeProvider owner, TimerCallback callback, object? state)
    {
        _owner = owner;
        _callback = callback;
        _state = state;
    }

    public double DueAt { get; private set; } = double.PositiveInfinity;

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        if (_disposed) return false;
        _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
        if (dueTime == Timeout.InfiniteTimeSpan)
        {
            DueAt = double.PositiveInfinity;
            _owner.Schedule(this, false);
        }
        else
        {
            DueAt = _owner.Now + Math.Max(0, dueTime.TotalSeconds);
            _owner.Schedule(this, true);
        }
        return true;
    }

    internal void Fire(double now)
    {
        if (_disposed || DueAt > now) return;
        if (_period > 0)
        {
            // keep the cadence; after a long stall fire once, not once per missed period
            DueAt += _period;
            if (DueAt <= now) DueAt = now + _period;
        }
        else
        {
            DueAt = double.PositiveInfinity;
            _owner.Schedule(this, false);
        }
        try { _callback(_state); }
        catch (Exception e) { _owner.ReportException(e); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _owner.Schedule(this, false);
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
