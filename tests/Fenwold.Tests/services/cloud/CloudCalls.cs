using Fenwold.Engine.Hosting;
using Fenwold.Services.Cloud;
using Fenwold.Monkey;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// A test's game world talking to a <see cref="Fenwold.Monkey.LocalCloud"/>: the server answers in real time,
/// and the game's awaits come back through the frame loop, so these run frames until the call is done.
/// </summary>
public static class CloudCalls
{
    // how long a call may take before the test calls it hung: a call can make a few requests in a row (a
    // stale account's refused send, then its sign-in), each bounded by the game's own timeout, and a loaded
    // machine takes most of that timeout over a fresh server's first answers. A wait shorter than their sum
    // gives up on a game that is still within its bounds; a call that does hang still fails, later
    private static readonly double WAIT_SECONDS = 6 * CloudBackend.REQUEST_TIMEOUT.TotalSeconds;

    /// <summary>Runs frames until condition holds, in real time, since the server answers in real time.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double? seconds = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds ?? WAIT_SECONDS);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Starts a call as a frame would (awaits come back to the frame loop) and runs frames until it ends.</summary>
    public static T Run<T>(HeadlessHost host, Func<Task<T>> start) => Await(host, OnMainThread(host, start));

    public static void Run(HeadlessHost host, Func<Task> start) => Await(host, OnMainThread(host, start));

    public static T OnMainThread<T>(HeadlessHost host, Func<T> start)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.World.Dispatcher);
        try
        {
            return start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>Runs frames until the task ends (its continuations need the frame loop), then gives its result.</summary>
    public static T Await<T>(HeadlessHost host, Task<T> task, double? seconds = null)
    {
        Assert.True(RunUntil(host, () => task.IsCompleted, seconds), "the cloud call did not end in time");
        return task.GetAwaiter().GetResult();
    }

    public static void Await(HeadlessHost host, Task task)
    {
        Assert.True(RunUntil(host, () => task.IsCompleted), "the cloud call did not end in time");
        task.GetAwaiter().GetResult();
    }
}
