using Fenwold.Engine.Core;

namespace Fenwold.Services.Cloud;

/// <summary>
/// Where analytics events and crash reports wait to be sent: a queue of at most <see cref="CAPACITY"/>
/// sends (a further one is dropped, not queued), sent one at a time from the frame loop's thread (the
/// network work itself is the client's, on the pool), each tried at most <see cref="MAX_ATTEMPTS"/> times.
/// A retry waits what a 429 or 503 asked for, at most <see cref="MAX_WAIT"/>, or a doubling pause; a
/// refusal that would not change (a 400, a 413) is not retried. Nothing here can grow with a server that
/// fails, stalls or asks to be left alone for days, and nothing waits on a frame.
/// </summary>
internal sealed class TelemetryOutbox
{
    public const int CAPACITY = 32;
    public const int MAX_ATTEMPTS = 3;
    public static readonly TimeSpan FIRST_PAUSE = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan MAX_WAIT = TimeSpan.FromSeconds(60);

    private readonly World _world;
    private readonly object _gate = new();
    private readonly Queue<(Func<CloudAccount, Task<CloudResult<bool>>> Send, TaskCompletionSource<bool> Done)> _queue = new();
    private bool _running;
    private bool _inFlight;

    public TelemetryOutbox(World world) => _world = world;

    /// <summary>Sends waiting, including the one under way.</summary>
    public int Pending
    {
        get { lock (_gate) return _queue.Count + (_inFlight ? 1 : 0); }
    }

    /// <summary>Sends refused because the queue was full, since the game started.</summary>
    public int Dropped { get; private set; }

    /// <summary>Requests made, every attempt counted.</summary>
    public int Attempts { get; private set; }

    /// <summary>
    /// Queues send (given the account at the moment it goes); the task says whether the server took it, and
    /// ends false at once when the queue is full.
    /// </summary>
    public Task<bool> Enqueue(Func<CloudAccount, Task<CloudResult<bool>>> send)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (_gate)
        {
            if (_queue.Count >= CAPACITY)
            {
                Dropped++;
                return Task.FromResult(false);
            }
            _queue.Enqueue((send, done));
            start = !_running;
            _running = true;
        }
        // from whatever thread asked (a crash arrives on any): the sending runs on the frame loop's
        if (start) _world.Dispatcher.Post(() => _ = RunAsync());
        return done.Task;
    }

    private async Task RunAsync()
    {
        while (true)
        {
            (Func<CloudAccount, Task<CloudResult<bool>>> Send, TaskCompletionSource<bool> Done) next;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out next))
                {
                    _running = false;
                    return;
                }
                _inFlight = true;
            }
            var taken = false;
            try
            {
                taken = await SendWithRetriesAsync(next.Send);
            }
            catch (Exception)
            {
                // a send that fails in a way of its own is given up like any other
            }
            lock (_gate) _inFlight = false;
            next.Done.TrySetResult(taken);
        }
    }

    private async Task<bool> SendWithRetriesAsync(Func<CloudAccount, Task<CloudResult<bool>>> send)
    {
        var pause = FIRST_PAUSE;
        for (var attempt = 1; ; attempt++)
        {
            _world.MakeCurrent();
            var account = await AuthManager.RequireAccountAsync();
            if (account == null) return false;
            Attempts++;
            var result = await send(account);
            if (result.Value) return true;
            if (result.Unauthorized)
            {
                AuthManager.Rejected(account);
                return false;
            }
            if (!result.Transient || attempt >= MAX_ATTEMPTS) return false;
            var wait = result.RetryAfter is { } asked ? (asked > MAX_WAIT ? MAX_WAIT : asked) : pause;
            pause *= 2;
            await WaitAsync(wait);
        }
    }

    // real time, on the frame loop's timers, so a headless test's frames move it on
    private Task WaitAsync(TimeSpan wait)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _world.RealTime.Delay(wait.TotalSeconds, () => done.TrySetResult());
        return done.Task;
    }
}
