/*
 * Steps R3's per-frame work items once per Run: Register only queues an item under the lock, and
 * Run adopts it, then drops it once it finishes or throws.
 */
using R3;

namespace Fenwold.Engine.Core;

/// <summary>R3 frame provider driven by the world's frame loop (for <c>Observable.EveryUpdate</c> and friends).</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly World _world;
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private readonly object _gate = new();

    internal EngineFrameProvider(World world) => _world = world;

    public override long GetFrameCount() => _world.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (_gate) _added.Add(callback);
    }

    internal void Run()
    {
        lock (_gate)
        {
            if (_added.Count > 0)
            {
                // An item registered from inside MoveNext waits in _added until the next Run, so
                // _items never grows during the loop.
                _items.AddRange(_added);
                _added.Clear();
            }
        }
        if (_items.Count == 0) return;
        var frame = _world.Time.FrameCount;
        var w = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            bool keep;
            try { keep = item.MoveNext(frame); }
            catch (Exception e) { _world.ReportException(e); keep = false; }
            // Survivors slide down in order: if the second of three ends, the third moves to index
            // 1 and w ends at 2.
            if (keep) _items[w++] = item;
        }
        _items.RemoveRange(w, _items.Count - w);
    }
}
