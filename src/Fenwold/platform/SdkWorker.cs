namespace Fenwold.Platform;

/// <summary>
/// The stand-in ad network's own thread: runs scheduled work in due order, off the game's main thread, as
/// a real SDK raises its events. Delays are measured on the given clock. The thread runs only while work is
/// scheduled, so an idle network holds none.
/// </summary>
internal sealed class SdkWorker : IDisposable
{
    // the longest the thread sleeps before looking at the clock again (a manual clock moves without telling)
    private static readonly TimeSpan MAX_NAP = TimeSpan.FromMilliseconds(15);

    private readonly object _gate = new();
    private readonly List<(TimeSpan due, long order, Action action)> _items = new();
    private readonly TimeProvider _clock;
    private readonly long _origin;
    private readonly string _name;
    private bool _threadRunning;
    private long _nextOrder;
    private int _running;
    private bool _stopped;

    public SdkWorker(string name, TimeProvider clock)
    {
        _name = name;
        _clock = clock;
        _origin = clock.GetTimestamp();
    }

    public bool IsStopped
    {
        get { lock (_gate) return _stopped; }
    }

    public void Schedule(TimeSpan delay, Action action)
    {
        lock (_gate)
        {
            if (_stopped) return;
            _items.Add((Elapsed() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), _nextOrder++, action));
            Monitor.PulseAll(_gate);
            if (_threadRunning) return;
            _threadRunning = true;
            new Thread(Loop) { IsBackground = true, Name = _name }.Start();
        }
    }

    /// <summary>Waits until nothing is scheduled or running; false when that takes longer than timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_items.Count > 0 || _running > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left < MAX_NAP ? left : MAX_NAP);
            }
            return true;
        }
    }

    /// <summary>
    /// Waits until everything due by the clock's now has been run; false when that takes longer than timeout.
    /// Work scheduled for later does not count.
    /// </summary>
    public bool WaitDue(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!_stopped && (_running > 0 || NextDue() >= 0))
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                // the thread naps between looks at a clock that moves without telling: wake it
                Monitor.PulseAll(_gate);
                Monitor.Wait(_gate, left < MAX_NAP ? left : MAX_NAP);
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _items.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    private TimeSpan Elapsed() => _clock.GetElapsedTime(_origin);

    private void Loop()
    {
        while (true)
        {
            Action action;
            lock (_gate)
            {
                var next = -1;
                while (true)
                {
                    if (_stopped || _items.Count == 0)
                    {
                        _threadRunning = false;
                        return;
                    }
                    next = NextDue();
                    if (next >= 0) break;
                    Monitor.Wait(_gate, MAX_NAP);
                }
                action = _items[next].action;
                _items.RemoveAt(next);
                _running++;
            }
            try
            {
                action();
            }
            catch (Exception)
            {
                // a listener's fault must not end the network's thread
            }
            lock (_gate)
            {
                _running--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // the earliest item that is due, first scheduled first among equals; -1 when none is
    private int NextDue()
    {
        var now = Elapsed();
        var best = -1;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.due > now) continue;
            if (best < 0 || item.due < _items[best].due || (item.due == _items[best].due && item.order < _items[best].order)) best = i;
        }
        return best;
    }
}
