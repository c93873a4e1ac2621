namespace Fenwold.Desktop.Tests;

/// <summary>One game per data folder: a second copy reaches the first, brings it forward and touches nothing.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fenwold-single-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_second_copy_asks_the_first_to_come_forward_and_the_lock_is_free_again_once_the_first_ends()
    {
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Acquire(_folder, out var first));
        using (first)
        {
            Assert.False(first!.TakeRaiseRequest());

            Assert.Equal(SingleInstance.Outcome.RaisedOther, SingleInstance.Acquire(_folder, out var second));
            Assert.Null(second);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!first.TakeRaiseRequest()) Assert.True(DateTime.UtcNow < deadline, "the first copy never heard the second");
            Assert.False(first.TakeRaiseRequest());
        }

        // the lock and socket files a killed copy leaves behind stop nobody
        File.WriteAllText(Path.Combine(_folder, SingleInstance.SOCKET_FILE), "stale");
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Acquire(_folder, out var again));
        again!.Dispose();
    }

    [Fact]
    public void A_copy_that_cannot_be_reached_is_still_seen_as_running()
    {
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Acquire(_folder, out var first));
        using (first)
        {
            // the socket is gone (removed by hand): the lock alone still keeps the save for the first copy
            File.Delete(Path.Combine(_folder, SingleInstance.SOCKET_FILE));
            Assert.Equal(SingleInstance.Outcome.OtherRunning, SingleInstance.Acquire(_folder, out var second));
            Assert.Null(second);
        }
    }
}
