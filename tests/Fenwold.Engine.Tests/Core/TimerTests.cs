/*
 * Checks timers, cross-thread posts and the clock of a world whose time advances only by running
 * frames. Fixed frame lengths make due times exact, so the tests need no real waiting.
 */
using Fenwold.Engine.Hosting;
using R3;

namespace Fenwold.Engine.Tests.Core;

public sealed class TimerTests
{
    [Fact]
    public void R3_intervals_on_the_world_tick_on_the_main_thread_in_real_time()
    {
        var host = new HeadlessHost(0.05f);
        var main = Environment.CurrentManagedThreadId;
        var ticks = new List<(int thread, double at)>();
        using var sub = Observable.Interval(TimeSpan.FromMilliseconds(250), host.World.RealTime)
            .Subscribe(_ => ticks.Add((Environment.CurrentManagedThreadId, host.World.Time.RealtimeSinceStartup)));
        host.World.Time.TimeScale = 0f; // game time stands still; real-time timers go on
        host.RunFor(1.0);
        // Twenty frames of 0.05 s make one second, with ticks due at 0.25, 0.5, 0.75 and 1.0.
        Assert.Equal(4, ticks.Count);
        Assert.All(ticks, t => Assert.Equal(main, t.thread));
        Assert.Equal(0.25, ticks[0].at, 3);
        Assert.Equal(1.0, ticks[3].at, 3);
    }

    [Fact]
    public void A_delayed_call_fires_once_and_not_at_all_when_cancelled()
    {
        var host = new HeadlessHost(0.1f);
        var fired = 0;
        var cancelled = 0;
        host.World.RealTime.Delay(0.3, () => fired++);
        var handle = host.World.RealTime.Delay(0.3, () => cancelled++);
        host.RunFrame();
        // Only 0.1 s has passed, so the timer is cancelled well before its 0.3 s are up.
        handle.Dispose();
        host.RunFor(2);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelled);
        // Neither the fired nor the cancelled timer stays registered.
        Assert.Equal(0, host.World.RealTime.ActiveTimers);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var poster = new Thread(() => host.World.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        // Joining first makes sure the post has happened, so the -1 below shows that Post only
        // queues the work.
        poster.Join();
        Assert.Equal(-1, ranOn);
        host.RunFrame();
        Assert.Equal(main, ranOn);
    }

    [Fact]
    public void Now_comes_from_the_injected_clock()
    {
        var start = new DateTimeOffset(2030, 5, 1, 0, 0, 0, TimeSpan.Zero);
        var host = new HeadlessHost(0.5f, start);
        host.RunFrames(4);
        // Four frames of 0.5 s move the clock two seconds on from the given start.
        Assert.Equal(start.AddSeconds(2), host.World.RealTime.GetUtcNow());
        Assert.Equal(2.0, host.World.Time.RealtimeSinceStartup, 6);
    }
}
