/*
 * Sends more telemetry than the rate limits allow and checks which requests are refused and how
 * much is stored. Requests meet a budget per token and one per address within a time window, and
 * separate row caps bound what the store keeps per user and in total. The tests' requests share
 * one client address, so signing in again gives a new token but no new address budget. Time passes
 * only where a test advances the server's clock.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>One anonymous client trying to fill the disk with telemetry.</summary>
public class TelemetryFloodTests : ServiceTest
{
    private const int WINDOW = 60;

    /// <summary>
    /// The token budgets lie below the address budgets, so either can be the one that refuses. The
    /// 100 sign-ins leave room for the 20 that the flood makes, and the row caps are smaller than
    /// the number of accepted requests, so trimming has to happen.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:RateLimits:WindowSeconds"] = WINDOW.ToString(),
        ["Cloud:RateLimits:SignInPerAddress"] = "100",
        ["Cloud:RateLimits:EventsPerToken"] = "6",
        ["Cloud:RateLimits:EventsPerAddress"] = "10",
        ["Cloud:RateLimits:CrashReportsPerToken"] = "3",
        ["Cloud:RateLimits:CrashReportsPerAddress"] = "5",
        ["Cloud:Telemetry:EventsPerUser"] = "4",
        ["Cloud:Telemetry:MaxEvents"] = "12",
        ["Cloud:Telemetry:CrashReportsPerUser"] = "2",
        ["Cloud:Telemetry:MaxCrashReports"] = "7",
    };

    private static string Crash(int i) => $"{{\"message\":\"boom {i}\",\"stackTrace\":\"{new string('x', 2000)}\"}}";

    [Fact]
    public async Task A_flood_from_many_fresh_tokens_is_refused_past_the_budgets_and_the_store_stays_bounded()
    {
        var statuses = new List<HttpStatusCode>();
        for (int round = 0; round < 4; round++)
        {
            // Fresh tokens every round: none of them brings a fresh budget.
            var users = new List<SignedIn>();
            for (int u = 0; u < 5; u++)
            {
                users.Add(await Server.SignInAsync());
            }
            // The query is lazy: the requests start when Task.WhenAll enumerates it, and it must
            // be enumerated just once or everything would be sent twice. Each round sends 5 users
            // x 8 x 2 kinds = 80 requests.
            var sends = users.SelectMany(user => Enumerable.Range(0, 8).SelectMany(i => new[]
            {
                Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, user.Token, Json("{\"name\":\"ev_flood\"}")),
                Server.SendAsync(HttpMethod.Post, CloudApi.CRASH_REPORTS, user.Token, Json(Crash(i))),
            }));
            foreach (var response in await Task.WhenAll(sends))
            {
                statuses.Add(response.StatusCode);
                response.Dispose();
            }
            // A whole window forward renews the budgets for the next round. It also runs after the
            // last round, which is why the newest report is looked for one window back.
            Server.Time.Advance(TimeSpan.FromSeconds(WINDOW));
        }

        // Per round the address lets 10 events and 5 reports through; the rest are 429.
        Assert.Equal(4 * (10 + 5), statuses.Count(s => s == HttpStatusCode.Accepted));
        Assert.Equal(4 * (40 + 40 - 15), statuses.Count(s => s == HttpStatusCode.TooManyRequests));
        // Four rounds let 40 events through, yet 12 rows at most may remain; the lower bound shows
        // that trimming does not empty the table.
        Assert.InRange(await Server.Store.CountEventsAsync("ev_flood", default), 1, 12);
        var reports = await Server.Store.ReadCrashReportsAsync(int.MaxValue, default);
        // 20 reports were accepted in all, against a total cap of 7 and a cap of 2 per user.
        Assert.InRange(reports.Count, 1, 7);
        Assert.All(reports.GroupBy(r => r.UserId), user => Assert.InRange(user.Count(), 1, 2));
        // The newest are kept: the last report taken is there.
        Assert.Contains(reports, r => r.ReceivedAt == Server.Time.GetUtcNow().AddSeconds(-WINDOW));
    }

    [Fact]
    public async Task A_token_over_its_own_budget_leaves_the_address_budget_to_the_others()
    {
        var greedy = await Server.SignInAsync();
        for (int i = 0; i < 20; i++)
        {
            (await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, greedy.Token, Json("{\"name\":\"ev_greedy\"}"))).Dispose();
        }
        var neighbour = await Server.SignInAsync();

        // 6 of the greedy one's went through; the 14 refused for its token did not count on the address.
        var seen = new List<HttpStatusCode>();
        // The clock has not moved, so the address has 10 - 6 = 4 events left. The fifth is refused
        // although the neighbour's own token budget of 6 is not used up.
        for (int i = 0; i < 5; i++)
        {
            using var response = await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, neighbour.Token, Json("{\"name\":\"ev_neighbour\"}"));
            seen.Add(response.StatusCode);
        }
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests], seen);
    }
}
