using Fenwold.Master;
using Fenwold.Services.Cloud;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// Analytics events and crash reports against a server that refuses them: a bounded queue, a bounded
/// number of tries, waits that honour Retry-After up to a cap, and no request on the frame loop's thread.
/// </summary>
public sealed class HostileTelemetryTests
{
    public static TheoryData<int, string?, int> Refusals => new()
    {
        // status, Retry-After, tries per send
        { 503, "864000", TelemetryOutbox.MAX_ATTEMPTS },
        { 429, "Wed, 21 Oct 2099 07:28:00 GMT", TelemetryOutbox.MAX_ATTEMPTS },
        { 500, null, TelemetryOutbox.MAX_ATTEMPTS },
        { 400, null, 1 },
        { 413, null, 1 },
        { 202, null, 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Events_are_queued_within_a_bound_and_tried_a_bounded_number_of_times(int status, string? retryAfter, int tries)
    {
        using var server = new HostileServer
        {
            Handler = HostileServer.Honest(c =>
            {
                c.Response.StatusCode = status;
                if (retryAfter != null) c.Response.Headers.RetryAfter = retryAfter;
                return Task.CompletedTask;
            }),
        };
        using var game = new HostileGame(server);
        // a second a frame, so the capped waits pass in a few thousand frames
        game.Host.FrameSeconds = 1f;
        game.StartBackend();
        Assert.True(AnalyticsManager.IsInitialized);
        var outbox = game.Scope.Services.Telemetry;

        for (var i = 0; i < 100; i++) AnalyticsManager.SendBuyUnit(UnitType.Red);
        // none has started yet: the sending begins on the next frame
        Assert.Equal(TelemetryOutbox.CAPACITY, outbox.Pending);
        Assert.Equal(100 - TelemetryOutbox.CAPACITY, outbox.Dropped);

        // the first event's second try waits the cap, not the days asked for
        double? firstRetryAt = null;
        var firstAt = 0.0;
        Assert.True(CloudCalls.RunUntil(game.Host, () =>
        {
            var sent = server.Count("POST /v1/events");
            if (sent == 1 && firstAt == 0) firstAt = game.Host.World.Time.RealtimeSinceStartup;
            if (sent == 2 && firstRetryAt == null) firstRetryAt = game.Host.World.Time.RealtimeSinceStartup;
            return outbox.Pending == 0;
        }, seconds: 240));

        Assert.Equal(TelemetryOutbox.CAPACITY * tries, server.Count("POST /v1/events"));
        Assert.Equal(TelemetryOutbox.CAPACITY * tries, outbox.Attempts);
        if (tries > 1 && retryAfter != null)
        {
            // from the first request to the second: the capped wait and the first answer's way back (frames of
            // a second each pass while it travels, so only the far bound is loose: on a loaded machine the way back
            // alone has taken over twenty minutes of frames); days would be 864,000
            var waited = firstRetryAt!.Value - firstAt;
            Assert.InRange(waited, TelemetryOutbox.MAX_WAIT.TotalSeconds - 1, TelemetryOutbox.MAX_WAIT.TotalSeconds * 100);
        }
        game.AssertNetworkOffTheFrameThread();
    }

    [Fact]
    public void Crash_reports_to_a_server_that_never_answers_end_and_free_their_place()
    {
        using var server = new HostileServer
        {
            Handler = HostileServer.Honest(c => c.Request.Path == "/v1/crash-reports" ? Task.Delay(Timeout.Infinite, c.RequestAborted) : Task.CompletedTask),
        };
        using var game = new HostileGame(server);
        game.Host.FrameSeconds = 1f;
        game.StartBackend();
        Assert.True(CrashReporter.IsCollectionEnabled);
        Assert.True(CloudCalls.Run(game.Host, AuthManager.AuthenticateAsync));
        // every try of a report now times out soon
        game.Shorten();

        const int REPORTS = 4;
        var sends = new List<Task>();
        for (var i = 0; i < REPORTS; i++) sends.Add(CrashReporter.Report(new InvalidOperationException("boom " + i)));
        // every send ends (each try times out), none taken
        Assert.True(CloudCalls.RunUntil(game.Host, () => sends.All(s => s.IsCompleted), seconds: 240));
        Assert.Equal(0, game.Scope.Services.Telemetry.Pending);
        Assert.Equal(REPORTS * TelemetryOutbox.MAX_ATTEMPTS, server.Count("POST /v1/crash-reports"));
        game.AssertNetworkOffTheFrameThread();
    }
}
