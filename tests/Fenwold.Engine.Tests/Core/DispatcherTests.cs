/*
 * Checks that an await begun in a component callback resumes on the thread that runs the frames.
 * The nested component records its thread id before, between and after two awaits on pool work,
 * while the test keeps running frames until it is done or ten seconds have passed.
 */
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;

namespace Fenwold.Engine.Tests.Core;

public sealed class DispatcherTests
{
    private sealed class AwaitsTwice : Component
    {
        public readonly List<int> Threads = [];
        public bool Done;

        protected internal override async void Start()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            await Task.Run(() => Thread.Sleep(5));
            Threads.Add(Environment.CurrentManagedThreadId);
            // the continuation runs inside a frame, so this await comes back to the frame loop too
            await Task.Run(() => Thread.Sleep(5));
            Threads.Add(Environment.CurrentManagedThreadId);
            Done = true;
        }
    }

    [Fact]
    public void An_await_begun_in_a_frame_resumes_on_the_main_thread_and_so_does_the_next()
    {
        var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var c = host.World.CreateObject("a").AddComponent<AwaitsTwice>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames carry the continuations, so the loop has to keep running them; the deadline turns
        // a lost continuation into a failed assertion instead of a hang.
        while (!c.Done && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(c.Done);
        Assert.Equal([main, main, main], c.Threads);
        // outside a frame the caller's own context is back
        Assert.NotSame(host.World.Dispatcher, SynchronizationContext.Current);
    }
}
