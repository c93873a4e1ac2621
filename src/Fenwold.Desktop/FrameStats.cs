using System.Diagnostics;
using System.Globalization;

namespace Fenwold.Desktop;

/// <summary>
/// For endurance runs: once a second, one line of the frames of that second appended to a file named by
/// <see cref="VARIABLE"/>: "unix-ms frames mean-ms worst-ms mean-work-ms alloc-bytes", where a frame's time
/// runs from one frame's start to the next and its work stops before the frame is presented (the rest is
/// the driver's drawing and the wait for the frame rate cap), and alloc-bytes is what the main thread
/// allocated in that second (steady play allocates nothing but its saves; writing the line itself is not
/// counted). At the end one more line, "# frames N p50 p99 p99.9 worst over-16.7 over-25", the frame times of the
/// whole run in milliseconds (to a tenth), how many frames took longer than a 60 Hz refresh, and how many took
/// longer than one and a half (a frame shown a refresh late; the cap's own sleep runs a little over 16.7). Unset, nothing is measured.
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
    // the whole run's frame times in tenths of a millisecond, the last bin holding everything longer
    private readonly int[] _histogram = new int[HISTOGRAM_BINS];
    private long _runFrames;
    private long _runWorst;
    private long _over60Hz;
    private long _late;
    private const int HISTOGRAM_BINS = 5001;
    private const double REFRESH_60HZ_MS = 1000.0 / 60;
    private const double LATE_MS = 1.5 * REFRESH_60HZ_MS;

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
            Count(time);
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

    private void Count(long time)
    {
        var ms = time * 1000.0 / _second;
        var bin = (int)Math.Min(HISTOGRAM_BINS - 1, ms * 10);
        _histogram[bin]++;
        _runFrames++;
        if (time > _runWorst) _runWorst = time;
        if (ms > REFRESH_60HZ_MS) _over60Hz++;
        if (ms > LATE_MS) _late++;
    }

    // the frame time below which that share of the run's frames fell, to the bin's upper edge
    private double Percentile(double share)
    {
        var wanted = (long)Math.Ceiling(share * _runFrames);
        long seen = 0;
        for (var i = 0; i < HISTOGRAM_BINS - 1; i++)
        {
            seen += _histogram[i];
            if (seen >= wanted) return (i + 1) / 10.0;
        }
        return _runWorst * 1000.0 / _second;
    }

    private void WriteRun()
    {
        if (_runFrames == 0) return;
        try
        {
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# frames {_runFrames} p50 {Percentile(0.5):F1} p99 {Percentile(0.99):F1} p99.9 {Percentile(0.999):F1} worst {_runWorst * 1000.0 / _second:F2} over-16.7 {_over60Hz} over-25 {_late}"));
        }
        catch (IOException)
        {
        }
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

    public void Dispose()
    {
        WriteRun();
        _output.Dispose();
    }
}
