/*
 * Fills the crash report store past its cap and checks whose reports survive. ReportAsync posts
 * one report with a user's token and a chosen forwarded address, so the test can act as separate
 * sources: three ordinary reports first, then twenty from one IPv6 range.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Crash reports: one source flooding the store trims only its own.</summary>
public class CrashReportSourceTests : ServiceTest
{
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:TrustedProxies:0"] = "127.0.0.1",
        ["Cloud:RateLimits:SignInPerAddress"] = "1000",
        ["Cloud:RateLimits:CrashReportsPerToken"] = "1000",
        ["Cloud:RateLimits:CrashReportsPerAddress"] = "1000",
        ["Cloud:Telemetry:CrashReportsPerUser"] = "2",
        ["Cloud:Telemetry:MaxCrashReports"] = "6",
    };

    private async Task ReportAsync(SignedIn user, string message, string from)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, CloudApi.CRASH_REPORTS) { Content = Json($"{{\"message\":\"{message}\"}}") };
        request.Headers.Authorization = new("Bearer", user.Token);
        request.Headers.Add("X-Forwarded-For", from);
        using var response = await Server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
    }

    [Fact]
    public async Task A_flood_from_one_source_does_not_push_out_anothers_reports()
    {
        var player = await Server.SignInAsync();
        await ReportAsync(player, "player crash 1", "192.0.2.10");
        await ReportAsync(player, "player crash 2", "192.0.2.10");
        var other = await Server.SignInAsync();
        await ReportAsync(other, "other crash", "2001:db8:5::1");

        // Many fresh tokens from one /48, each within its own per-user share.
        for (int i = 0; i < 20; i++)
        {
            await ReportAsync(await Server.SignInAsync(), $"flood {i}", $"2001:db8:66:{i:x}::1");
        }

        var kept = await Server.Store.ReadCrashReportsAsync(100, default);
        // 23 reports were accepted against a cap of 6. The three from the player and the other
        // user stay, which leaves 6 - 3 = 3 places for the flood: numbers 19, 18 and 17, newest
        // first.
        Assert.Equal(6, kept.Count);
        Assert.Contains(kept, r => r.Report.Message == "player crash 1");
        Assert.Contains(kept, r => r.Report.Message == "player crash 2");
        Assert.Contains(kept, r => r.Report.Message == "other crash");
        // The flood keeps its newest.
        Assert.Equal(["flood 19", "flood 18", "flood 17"], kept.Where(r => r.Report.Message.StartsWith("flood", StringComparison.Ordinal)).Select(r => r.Report.Message));
    }
}
