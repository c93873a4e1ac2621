using System.Diagnostics;
using System.Runtime;

namespace Fenwold.Desktop;

/// <summary>
/// Start-up leaves its garbage behind: font files read whole, glyphs before packing, the music's renders,
/// mesh building. The collector frees it but keeps the space committed (a hundred megabytes and more), and
/// steady frames never allocate enough to make it let go. So once, a few seconds after the first scene frame,
/// when start-up's workers are done, one compacting collection that hands back all it can, and the C heap's
/// free pages with it. The pause (about 20 ms) falls between two frames. A change of language leaves the
/// same kind of garbage (the new table's glyphs rasterised on a worker, the old atlases), so it is asked for
/// again after one (<see cref="Again"/>).
/// </summary>
internal sealed class StartupSettle
{
    /// <summary>From the first scene frame; start-up's workers finish within about two seconds here.</summary>
    public static readonly TimeSpan DELAY = TimeSpan.FromSeconds(5);

    private readonly long _delay;
    private readonly Action _settle;
    private long _firstFrame = -1;

    /// <param name="settle">what is done once; <see cref="Settle"/> in the game</param>
    public StartupSettle(TimeSpan delay, Action settle)
    {
        _delay = (long)(delay.TotalSeconds * Stopwatch.Frequency);
        _settle = settle;
    }

    public bool Done { get; private set; }

    /// <summary>Called after each presented scene frame with a <see cref="Stopwatch"/> timestamp; settles once, when the delay has passed.</summary>
    public void AfterFrame(long timestamp)
    {
        if (Done) return;
        if (_firstFrame < 0)
        {
            _firstFrame = timestamp;
            return;
        }
        if (timestamp - _firstFrame < _delay) return;
        Done = true;
        _settle();
    }

    /// <summary>Settles once more, the delay after the next frame (a no-op while one is still due).</summary>
    public void Again()
    {
        if (!Done) return;
        Done = false;
        _firstFrame = -1;
    }

    public static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
