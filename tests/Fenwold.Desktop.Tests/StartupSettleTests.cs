using System.Diagnostics;

namespace Fenwold.Desktop.Tests;

[Collection(nameof(StartupSettleTests))]
[CollectionDefinition(nameof(StartupSettleTests), DisableParallelization = true)]
public sealed class StartupSettleTests
{
    [Fact]
    public void It_settles_once_when_the_delay_after_the_first_scene_frame_has_passed()
    {
        var settled = 0;
        var settle = new StartupSettle(TimeSpan.FromSeconds(5), () => settled++);
        var second = Stopwatch.Frequency;
        // the first frame starts the wait, however late it comes
        settle.AfterFrame(100 * second);
        settle.AfterFrame(104 * second);
        Assert.Equal(0, settled);
        settle.AfterFrame(105 * second);
        settle.AfterFrame(106 * second);
        settle.AfterFrame(200 * second);
        Assert.Equal(1, settled);
        Assert.True(settle.Done);

        // after a change of language: once more, the delay after the next frame
        settle.Again();
        settle.AfterFrame(300 * second);
        settle.AfterFrame(304 * second);
        Assert.Equal(1, settled);
        settle.Again();
        settle.AfterFrame(305 * second);
        Assert.Equal(2, settled);
        settle.AfterFrame(400 * second);
        Assert.Equal(2, settled);
    }

    [Fact]
    public void Settling_hands_back_the_space_start_up_garbage_left_committed()
    {
        // garbage like start-up's: large buffers, held while they are made (so no collection frees them early),
        // then dropped; the collector's own figures are as of its last collection, so the resident set is read.
        // What earlier tests left behind is collected first: handed back while this garbage is made, it would
        // hide it
        StartupSettle.Settle();
        var start = Environment.WorkingSet;
        var buffers = new List<byte[]>();
        for (var i = 0; i < 12; i++) buffers.Add(Touch(new byte[8 << 20]));
        buffers.Clear();
        var before = Environment.WorkingSet;

        StartupSettle.Settle();

        var after = Environment.WorkingSet;
        var report = $"resident {start >> 20} MB at the start, {before >> 20} MB with the garbage, {after >> 20} MB after";
        Assert.True(before - start > (64 << 20), "the garbage was not resident: " + report);
        Assert.True(after < before - (64 << 20), report);
    }

    private static byte[] Touch(byte[] buffer)
    {
        for (var i = 0; i < buffer.Length; i += 4096) buffer[i] = 1;
        return buffer;
    }
}
