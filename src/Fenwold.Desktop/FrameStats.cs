using System.Diagnostics;
using System.Globalization;

namespace Fenwold.Desktop;

/// <summary>
/// For endurance runs: once a second, one line of the frames of that second appended to a file named by
/// <see cref="VARIABLE"/>: "unix-ms frames mean-ms worst-ms mean-work-ms alloc-bytes", where a frame's time
/// runs from one frame's start to the next and its work stops before the frame is presented (the rest is
/// the driver's drawing and the wait for the frame rate cap), and alloc-bytes is what the main thread
/// allocated in that second (steady play allocates nothing but its saves; writing the line itself is not
/// counted). Unset, nothing is measured.
/// </summary>
internal sealed class FrameStats : IDisposable
{
    public const string VARIABLE = "FENWOLD_FRAME_STATS";

    private readonly TextWriter _output;
    private readonly Func<long> _unixMilliseconds;
    private readonly Func<long> _allocatedBytes;
    private readonly long _second;
    private long _allocatedAtWindowStart;
    private long _windowStart = -1;
    private long _lastStart = -1;
    private int _frames;
    private long _sum;
    private long _worst;
    private long _work;
    private long _lastWork;

    /// <param name="ticksPerSecond">the unit of the timestamps passed in</param>
    /// <param name="allocatedBytes">bytes allocated so far by the thread that reports the frames</param>
    public FrameStats(TextWriter output, long ticksPerSecond, Func<long> unixMilliseconds, Func<long>? allocatedBytes = null)
    {
        _output = output;
        _second = ticksPerSecond;
        _unixMilliseconds = unixMilliseconds;
        _allocatedBytes = allocatedBytes ?? GC.GetAllocatedBytesForCurrentThread;
    }

    /// <summary>Null when no path is given; a path that cannot be opened is reported once and ignored.</summary>
    public static FrameStats? Open(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            var writer = new StreamWriter(path, append: true) { AutoFlush = true };
            return new FrameStats(writer, Stopwatch.Frequency, static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Fenwold: {VARIABLE}: cannot write {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>One frame: the timestamp of its start and of the moment its work was done.</summary>
    public void Frame(long start, long workDone)
    {
        if (_lastStart >= 0)
        {
            // the frame before ends where this one starts
            var time = start - _lastStart;
            _frames++;
            _sum += time;
            if (time > _worst) _worst = time;
            _work += _lastWork;
            if (start - _windowStart >= _second)
            {
                Write(_allocatedBytes() - _allocatedAtWindowStart);
                _allocatedAtWindowStart = _allocatedBytes();
                _windowStart = start;
                _frames = 0;
                _sum = _worst = _work = 0;
            }
        }
        else
        {
            _windowStart = start;
            _allocatedAtWindowStart = _allocatedBytes();
        }
        _lastStart = start;
        _lastWork = workDone - start;
    }

    private void Write(long allocated)
    {
        var ms = 1000.0 / _second;
        try
        {
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{_unixMilliseconds()} {_frames} {_sum * ms / _frames:F2} {_worst * ms:F2} {_work * ms / _frames:F2} {allocated}"));
        }
        catch (IOException)
        {
            // a full disk ends the record, not the game
        }
    }

    public void Dispose() => _output.Dispose();
}
