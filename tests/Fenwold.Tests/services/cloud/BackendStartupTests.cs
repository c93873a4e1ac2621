using Fenwold.Engine;

namespace Fenwold.Tests;

/// <summary>The backend's start-up, analytics, remote configuration and crash reports against the real server.</summary>
[Collection(GameStateCollection.NAME)]
public sealed class BackendStartupTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host = new();

    public BackendStartupTests() => _host.RunFrame();

    public void Dispose() => _scope.Dispose();

    private void StartBackend()
    {
        BackendManager.Initialize();
        LocalCloud.Await(_host, BackendManager.Startup!);
    }

    [Fact]
    public async Task Events_reach_the_server_only_after_the_start_up_turned_analytics_on()
    {
        await using var cloud = await LocalCloud.StartAsync();
        AnalyticsManager.SendBuyUnit(UnitType.Yellow);
        StartBackend();
        Assert.True(AnalyticsManager.IsInitialized);

        AnalyticsManager.SendBuyUnit(UnitType.Large3);
        AnalyticsManager.SendRewardVideoAd(AnalyticsManager.PLACE_SHOP_CLICK_AD);
        Assert.True(LocalCloud.RunUntil(_host, () => cloud.CountRowsAsync("cloud_events").Result == 2));
        Assert.Equal(1, await cloud.Store.CountEventsAsync("ev_buy_unit_8", default));
        Assert.Equal(1, await cloud.Store.CountEventsAsync("ev_ad_video_shop_click_ad", default));
    }

    [Fact]
    public async Task With_the_server_down_at_start_up_nothing_is_ever_logged_nor_collected()
    {
        StartBackend();
        // the server comes up later in the run: the start-up is not repeated
        await using var cloud = await LocalCloud.StartAsync();
        AnalyticsManager.SendBuyUnit(UnitType.Red);
        _ = CrashReporter.Report(new InvalidOperationException("boom"));
        _host.RunFrames(10);
        Assert.False(AnalyticsManager.IsInitialized);
        Assert.False(CrashReporter.IsCollectionEnabled);
        Assert.Equal(0, await cloud.CountRowsAsync("cloud_events"));
        Assert.Equal(0, await cloud.CountRowsAsync("cloud_crash_reports"));
        Assert.Equal(RemoteFetchStatus.NoFetchYet, RemoteConfig.LastFetchStatus);
    }

    [Fact]
    public async Task Remote_values_are_activated_after_a_fetch_that_is_then_reused_for_a_day()
    {
        var review = RemoteConfig.Define("show_review_prompt", defaultValue: false);
        await using var first = await LocalCloud.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:RemoteConfig:show_review_prompt:Default"] = "false",
            ["Cloud:RemoteConfig:show_review_prompt:Value"] = "true",
        });
        Assert.False(review.Value);
        StartBackend();
        Assert.True(LocalCloud.RunUntil(_host, () => review.Value));
        Assert.Equal(RemoteFetchStatus.Success, RemoteConfig.LastFetchStatus);
        await first.StopAsync();

        // the next run, a day later less a second, another value at the server: the cached one holds
        await using var second = await LocalCloud.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:RemoteConfig:show_review_prompt:Default"] = "false",
        }, dataOf: first);
        RestartRun(review);
        _scope.AdvanceSeconds(86400 - 1);
        LocalCloud.Await(_host, LocalCloud.OnMainThread(_host, RemoteConfig.Initialize));
        Assert.True(review.Value);

        // past the day the server's value comes in
        RestartRun(review);
        _scope.AdvanceSeconds(2);
        LocalCloud.Await(_host, LocalCloud.OnMainThread(_host, RemoteConfig.Initialize));
        Assert.False(review.Value);
        Assert.Equal(RemoteFetchStatus.Success, RemoteConfig.LastFetchStatus);
    }

    [Fact]
    public async Task A_failed_fetch_leaves_the_defaults_in_force()
    {
        var value = RemoteConfig.Define("greeting_on", defaultValue: true);
        await using var cloud = await LocalCloud.StartAsync();
        Assert.True(LocalCloud.Run(_host, AuthManager.AuthenticateAsync));
        await cloud.StopAsync();
        LocalCloud.Await(_host, LocalCloud.OnMainThread(_host, RemoteConfig.Initialize));
        Assert.Equal(RemoteFetchStatus.Failure, RemoteConfig.LastFetchStatus);
        Assert.True(value.Value);
        Assert.True(RemoteConfig.GetBoolean("greeting_on"));
    }

    [Fact]
    public async Task A_crash_report_arrives_once_without_the_accounts_secrets()
    {
        await using var cloud = await LocalCloud.StartAsync();
        StartBackend();
        Assert.True(LocalCloud.Run(_host, AuthManager.AuthenticateAsync));
        var account = AuthManager.Current!;
        var (code, pass) = BackupAddress.ParseBackupCollectionName(account.UserId);
        var error = new InvalidOperationException($"token {account.Token} user {account.UserId} at {code}/{pass.ToLowerInvariant()}");

        LocalCloud.Await(_host, LocalCloud.OnMainThread(_host, () => CrashReporter.Report(error)));
        LocalCloud.Await(_host, LocalCloud.OnMainThread(_host, () => CrashReporter.Report(error)));

        var reports = await cloud.Store.ReadCrashReportsAsync(10, default);
        var report = Assert.Single(reports).Report;
        Assert.StartsWith("InvalidOperationException: token [redacted] user [redacted] at [redacted]/[redacted]", report.Message);
        foreach (var secret in new[] { account.Token, account.UserId, code, pass })
        {
            Assert.DoesNotContain(secret, report.Message + report.StackTrace, StringComparison.OrdinalIgnoreCase);
        }
    }

    // a new process: nothing started, the table's settings back at their defaults
    private static void RestartRun(RemoteValue value)
    {
        BackendManager.Reset();
        value.Value = value.Default;
    }
}
