namespace Fenwold.Desktop.Tests;

public sealed class FrameStatsTests
{
    // timestamps in milliseconds, so the figures read as written
    private static (FrameStats stats, StringWriter output) Stats(Func<long>? allocated = null)
    {
        var output = new StringWriter { NewLine = "\n" };
        var clock = 1_000_000L;
        return (new FrameStats(output, 1000, () => clock++, allocated ?? (() => 0)), output);
    }

    [Fact]
    public void Each_second_writes_its_frames_with_the_mean_and_worst_frame_time_and_the_mean_work()
    {
        var (stats, output) = Stats();
        // each frame works 4 ms; the frame begun at 1000 is not over, so it waits for the next line
        long[] starts = [0, 10, 20, 60, 80, 500, 1000, 1100];
        foreach (var s in starts) stats.Frame(s, s + 4);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // six frames ended by 1000 (10, 10, 40, 20, 420, 500 ms); the line is written at the first start a second on
        Assert.Equal(["1000000 6 166.67 500.00 4.00 0"], lines);
    }

    [Fact]
    public void Nothing_is_written_before_a_whole_second_and_the_next_second_starts_afresh()
    {
        var (stats, output) = Stats();
        for (long t = 0; t < 1000; t += 20) stats.Frame(t, t + 5);
        Assert.Equal("", output.ToString());

        for (long t = 1000; t <= 2000; t += 50) stats.Frame(t, t + 10);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // the first second: 49 frames of 20 ms and the one that ended at 1000; the second: 20 frames of 50 ms
        Assert.Equal(["1000000 50 20.00 20.00 5.00 0", "1000001 20 50.00 50.00 10.00 0"], lines);
    }

    [Fact]
    public void Each_line_ends_with_what_the_thread_allocated_in_its_second_and_not_what_writing_it_took()
    {
        var allocated = 0L;
        // writing a line "allocates" 50 bytes, as the real one does
        var output = new CountingWriter(() => allocated += 50);
        var clock = 1_000_000L;
        var stats = new FrameStats(output, 1000, () => clock++, () => allocated);
        stats.Frame(0, 1);
        allocated += 100;
        stats.Frame(500, 501);
        allocated += 200;
        stats.Frame(1000, 1001);
        allocated += 7;
        stats.Frame(2000, 2001);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["300", "7"], lines.Select(l => l.Split(' ')[^1]));
    }

    private sealed class CountingWriter(Action onLine) : StringWriter
    {
        public override string NewLine => "\n";

        public override void WriteLine(string? value)
        {
            onLine();
            base.Write(value);
            base.Write('\n');
        }
    }

    [Fact]
    public void The_run_ends_with_its_frame_time_percentiles_and_the_frames_that_missed_a_60_hz_refresh()
    {
        var (stats, output) = Stats();
        // 1,000 frames: 989 of 16 ms, ten of 20 ms, one of 90 ms (the only one a refresh late)
        long t = 0;
        for (var i = 0; i < 1001; i++)
        {
            stats.Frame(t, t + 2);
            t += i < 989 ? 16 : i < 999 ? 20 : 90;
        }
        stats.Dispose();

        var last = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal("# frames 1000 p50 16.1 p99 20.1 p99.9 20.1 worst 90.00 over-16.7 11 over-25 1", last);
    }

    [Fact]
    public void A_run_with_no_whole_frame_ends_without_a_summary()
    {
        var (stats, output) = Stats();
        stats.Frame(0, 1);
        stats.Dispose();
        Assert.Equal("", output.ToString());
    }
}
