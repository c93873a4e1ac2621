/*
 * Runs the backend's start-up against a LocalCloud server and checks the result from both sides,
 * in the game's static state and in the server's tables. The constructor runs a frame before any
 * call is made, and StartBackend then runs frames until the start-up task ends. Whether a server
 * is started before StartBackend decides if the start-up can succeed. A later run of the game is
 * imitated within one test by RestartRun and by moving the scope's clock.
 */
using Fenwold.Contract;
using Fenwold.Engine.Hosting;
using Fenwold.Master;
using Fenwold.Monkey;
using Fenwold.Services.Cloud;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>The backend's start-up, analytics, remote configuration and crash reports against the real server.</summary>
public sealed class BackendStartupTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;

    public BackendStartupTests()
    {
        _host = _scope.Host;
        _host.RunFrame();
    }

    public void Dispose() => _scope.Dispose();

    private void StartBackend()
    {
        // Initialize returns nothing to wait on here; it leaves its task in Startup, and Await
        // runs the frames which that task needs to finish. A faulted start-up would be rethrown
        // into the test.
        BackendManager.Initialize();
        CloudCalls.Await(_host, BackendManager.Startup!);
    }

    [Fact]
    public void Events_reach_the_server_only_after_the_start_up_turned_analytics_on()
    {
        using var cloud = LocalCloud.Start();
        // Sent before the start-up and therefore dropped: the two rows awaited below are the two
        // events sent afterwards.
        AnalyticsManager.SendBuyUnit(UnitType.Yellow);
        StartBackend();
        Assert.True(AnalyticsManager.IsInitialized);

        AnalyticsManager.SendBuyUnit(UnitType.Large3);
        AnalyticsManager.SendRewardVideoAd(AnalyticsManager.PLACE_SHOP_CLICK_AD);
        // The sends are not awaited, so the server's row count is polled while frames run.
        Assert.True(CloudCalls.RunUntil(_host, () => cloud.CountRows("cloud_events") == 2));
        Assert.Equal(1, cloud.CountEvents("ev_buy_unit_8"));
        Assert.Equal(1, cloud.CountEvents("ev_ad_video_shop_click_ad"));
    }

    [Fact]
    public void With_the_server_down_at_start_up_nothing_is_ever_logged_nor_collected()
    {
        StartBackend();
        // the server comes up later in the run: the start-up is not repeated
        using var cloud = LocalCloud.Start();
        AnalyticsManager.SendBuyUnit(UnitType.Red);
        _ = CrashReporter.Report(new InvalidOperationException("boom"));
        // Gives a send that had wrongly been started some frames to go out before the zero counts
        // are read.
        _host.RunFrames(10);
        Assert.False(AnalyticsManager.IsInitialized);
        Assert.False(CrashReporter.IsCollectionEnabled);
        Assert.Equal(0, cloud.CountRows("cloud_events"));
        Assert.Equal(0, cloud.CountRows("cloud_crash_reports"));
        Assert.Equal(RemoteFetchStatus.NoFetchYet, RemoteConfig.LastFetchStatus);
    }

    [Fact]
    public void Remote_values_are_activated_after_a_fetch_that_is_then_reused_for_a_day()
    {
        // The default is false and the first server's value is true, so a true reading can only
        // come from a fetched and activated value.
        var review = RemoteConfig.Define("show_review_prompt", defaultValue: false);
        using var first = LocalCloud.Start(new Dictionary<string, string?>
        {
            ["Cloud:RemoteConfig:show_review_prompt:Default"] = "false",
            ["Cloud:RemoteConfig:show_review_prompt:Value"] = "true",
        });
        Assert.False(review.Value);
        StartBackend();
        Assert.True(CloudCalls.RunUntil(_host, () => review.Value));
        Assert.Equal(RemoteFetchStatus.Success, RemoteConfig.LastFetchStatus);
        first.Stop();
        // "now" moves with the frames, so the day is counted from the time the cache records
        var fetchedAt = CacheFetchedAt();

        // the next run, a day later less a second, another value at the server: the cached one holds
        using var second = LocalCloud.Start(new Dictionary<string, string?>
        {
            ["Cloud:RemoteConfig:show_review_prompt:Default"] = "false",
        }, dataOf: first);
        // RestartRun puts the value back to false, so the true expected below must come from the
        // cache file and not from memory.
        RestartRun(review);
        // 86400 seconds make a day, so this is the last second in which the cache counts: an age
        // of 86399 is reused, and 86401 further down is fetched again.
        _scope.Clock.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(fetchedAt + 86400 - 1));
        CloudCalls.Await(_host, CloudCalls.OnMainThread(_host, RemoteConfig.Initialize));
        Assert.True(review.Value);

        // past the day the server's value comes in
        RestartRun(review);
        _scope.Clock.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(fetchedAt + 86400 + 1));
        CloudCalls.Await(_host, CloudCalls.OnMainThread(_host, RemoteConfig.Initialize));
        // Reusing the cache would have made this true again, as it did two seconds of clock time
        // earlier, so false shows that the second server's value was taken.
        Assert.False(review.Value);
        Assert.Equal(RemoteFetchStatus.Success, RemoteConfig.LastFetchStatus);
    }

    [Fact]
    public void A_failed_fetch_leaves_the_defaults_in_force()
    {
        var value = RemoteConfig.Define("greeting_on", defaultValue: true);
        using var cloud = LocalCloud.Start();
        // Signing in while the server is still up leaves the fetch with an account, so stopping
        // the server afterwards makes the fetch itself the step that fails.
        Assert.True(CloudCalls.Run(_host, AuthManager.AuthenticateAsync));
        cloud.Stop();
        CloudCalls.Await(_host, CloudCalls.OnMainThread(_host, RemoteConfig.Initialize));
        Assert.Equal(RemoteFetchStatus.Failure, RemoteConfig.LastFetchStatus);
        Assert.True(value.Value);
        Assert.True(RemoteConfig.GetBoolean("greeting_on"));
    }

    [Fact]
    public void A_crash_report_arrives_once_without_the_accounts_secrets()
    {
        using var cloud = LocalCloud.Start();
        StartBackend();
        Assert.True(CloudCalls.Run(_host, AuthManager.AuthenticateAsync));
        var account = AuthManager.Current!;
        // The code and pass are derived from the user id, so they must be hidden too. The message
        // carries the pass in lower case to show that redaction ignores case.
        var (code, pass) = BackupAddress.FromUserId(account.UserId);
        Exception error;
        try
        {
            // Thrown and caught because an exception has no stack trace until it is thrown, and
            // the report is expected to name this method in its trace.
            throw new InvalidOperationException($"token {account.Token} user {account.UserId} at {code}/{pass.ToLowerInvariant()}");
        }
        catch (InvalidOperationException thrown)
        {
            error = thrown;
        }

        CloudCalls.Await(_host, CloudCalls.OnMainThread(_host, () => CrashReporter.Report(error)));
        // The same exception is reported a second time; Assert.Single below shows that the repeat
        // adds no report.
        CloudCalls.Await(_host, CloudCalls.OnMainThread(_host, () => CrashReporter.Report(error)));

        var reports = cloud.CrashReports();
        var report = Assert.Single(reports).Report;
        Assert.StartsWith("InvalidOperationException: token [redacted] user [redacted] at [redacted]/[redacted]", report.Message);
        Assert.Contains(report.Platform, new[] { "linux", "windows", "macos", "other" });
        Assert.Contains(nameof(A_crash_report_arrives_once_without_the_accounts_secrets), report.StackTrace ?? "");
        foreach (var secret in new[] { account.Token, account.UserId, code, pass })
        {
            Assert.DoesNotContain(secret, report.Message + report.StackTrace, StringComparison.OrdinalIgnoreCase);
        }
    }

    // a new process: nothing started, the table's settings back at their defaults
    private long CacheFetchedAt()
    {
        // The cache keeps its fetch time as a JSON string of Unix seconds, hence GetString and an
        // invariant parse. A missing file or property throws and fails the test.
        using var cache = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_scope.Directory, RemoteConfig.CACHE_FILE_NAME)));
        return long.Parse(cache.RootElement.GetProperty("$fetched_at").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    private void RestartRun(RemoteValue value)
    {
        // The RemoteValue object outlives the imitated restart because it is not defined again, so
        // its value has to be reset by hand. The cache file is left alone, since the next run must
        // find it.
        _scope.Services.BackendStartup = null;
        value.Value = value.Default;
    }
}
