using System.Collections.Concurrent;

namespace Fenwold.Engine.Core;

/// <summary>
/// Work posted from any thread, run on the main thread at the start of the next frame.
/// Also a synchronization context, so an awaited operation resumes inside the frame loop.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    private readonly World _world;

    internal MainThreadDispatcher(World world) => _world = world;

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) d(state);
        else throw new InvalidOperationException("Send from another thread would block the frame loop; use Post");
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // only what was queued before this frame began runs now; work it posts waits for the next frame
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { _world.ReportException(e); }
        }
    }
}
