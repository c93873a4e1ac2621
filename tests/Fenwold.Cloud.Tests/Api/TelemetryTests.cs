/*
 * Covers the telemetry endpoints from request to storage: game events, crash reports and the
 * remote configuration. The event and crash tests post JSON as a signed-in user, check the status
 * and then read the store directly, so a refusal must also leave nothing behind. The configuration
 * test reads back the values set in Settings. PostAsync serves the tests that need only a status,
 * while the refusal tests keep the response to check its problem body.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class TelemetryTests : ServiceTest
{
    /// <summary>
    /// The crash limit of 4096 bytes is set low so that a 5000-character stack exceeds it. Of the
    /// two remote values, shop_sale has no Value entry, which makes its default the value served.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:BodyLimits:CrashReportBytes"] = "4096",
        ["Cloud:RemoteConfig:show_review_prompt:Default"] = "false",
        ["Cloud:RemoteConfig:show_review_prompt:Value"] = "true",
        ["Cloud:RemoteConfig:shop_sale:Default"] = "true",
    };

    /// <summary>
    /// Disposes the response once the status is read, so it suits only checks that do not need the
    /// body.
    /// </summary>
    private async Task<HttpStatusCode> PostAsync(SignedIn user, string path, string json)
    {
        using var response = await Server.SendAsync(HttpMethod.Post, path, user.Token, Json(json));
        return response.StatusCode;
    }

    [Fact]
    public async Task The_games_events_are_stored_by_name()
    {
        var user = await Server.SignInAsync();
        // The last name holds a minus sign, which is accepted here between an underscore and a
        // digit; the malformed cases below show it refused elsewhere.
        string[] names = ["ev_review_confirm_open", "ev_review_confirm_ok", "ev_buy_unit_8", "ev_ad_video_reward_boost", "ev_ad_video_shop_click_ad", "ev_app_track_status_3", "ev_app_track_status_-1"];

        foreach (var name in names)
        {
            Assert.Equal(HttpStatusCode.Accepted, await PostAsync(user, CloudApi.EVENTS, $"{{\"name\":\"{name}\"}}"));
        }
        // A repeated name must add to the count rather than replace the first event, hence the 2
        // expected below.
        Assert.Equal(HttpStatusCode.Accepted, await PostAsync(user, CloudApi.EVENTS, "{\"name\":\"ev_buy_unit_8\"}"));

        foreach (var name in names)
        {
            Assert.Equal(name == "ev_buy_unit_8" ? 2 : 1, await Server.Store.CountEventsAsync(name, default));
        }
    }

    /// <summary>
    /// Each case breaks one rule: the lower-case ev_ prefix, something after it, no spaces or
    /// hyphens, a minus only after an underscore and before a digit, ASCII letters, a length limit,
    /// a string value, a name that is present, no unknown properties, and valid JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"review_confirm_open\"}")]
    [InlineData("{\"name\":\"EV_buy_unit_1\"}")]
    [InlineData("{\"name\":\"ev_\"}")]
    [InlineData("{\"name\":\"ev_buy unit\"}")]
    [InlineData("{\"name\":\"ev_buy-unit\"}")]
    [InlineData("{\"name\":\"ev_status-1\"}")]
    [InlineData("{\"name\":\"ev_status_-\"}")]
    [InlineData("{\"name\":\"ev_status_-x\"}")]
    [InlineData("{\"name\":\"ev_ü\"}")]
    [InlineData("{\"name\":\"ev_aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"}")]
    [InlineData("{\"name\":5}")]
    [InlineData("{\"name\":null}")]
    [InlineData("{}")]
    [InlineData("{\"name\":\"ev_x\",\"value\":1}")]
    [InlineData("ev_x")]
    public async Task A_malformed_event_is_refused_and_not_stored(string json)
    {
        var user = await Server.SignInAsync();

        using var response = await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, user.Token, Json(json));

        // ProblemMismatch gives null when the response is the expected one.
        Assert.Null(await ProblemMismatch(response, HttpStatusCode.BadRequest, json));
        // The name ev_x is the one used by the case with an extra property and by the bare text
        // that is not JSON.
        Assert.Equal(0, await Server.Store.CountEventsAsync("ev_x", default));
    }

    [Fact]
    public async Task A_crash_report_is_stored_with_its_sender_and_fields()
    {
        var user = await Server.SignInAsync();

        // The body does not name the user; the stored id has to come from the token and the source
        // from the connection.
        var full = "{\"message\":\"NullReferenceException\",\"stackTrace\":\"at HomePresenter.Start()\",\"appVersion\":\"1.4.0\",\"platform\":\"android\",\"occurredAt\":\"2029-12-31T23:59:00Z\"}";
        Assert.Equal(HttpStatusCode.Accepted, await PostAsync(user, CloudApi.CRASH_REPORTS, full));
        Assert.Equal(HttpStatusCode.Accepted, await PostAsync(user, CloudApi.CRASH_REPORTS, "{\"message\":\"out of memory\"}"));

        var reports = await Server.Store.ReadCrashReportsAsync(10, default);
        // Newest first: the clock stands still between the two posts, so with equal times the
        // later one must still lead. Fields left out of the body are stored as null.
        Assert.Equal(
            [
                new StoredCrashReport(user.UserId, new CrashReport("out of memory", null, null, null, null), Server.Time.GetUtcNow(), "127.0.0.1"),
                new StoredCrashReport(user.UserId, new CrashReport("NullReferenceException", "at HomePresenter.Start()", "1.4.0", "android",
                    new DateTimeOffset(2029, 12, 31, 23, 59, 0, TimeSpan.Zero)), Server.Time.GetUtcNow(), "127.0.0.1"),
            ],
            reports);
    }

    /// <summary>
    /// The userId case shows that a client cannot name another sender: the unknown property gets
    /// the whole report refused. The occurredAt case lacks the T and the offset that the accepted
    /// report above has.
    /// </summary>
    [Theory]
    [InlineData("{}", HttpStatusCode.BadRequest)]
    [InlineData("{\"message\":\"\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"message\":42}", HttpStatusCode.BadRequest)]
    [InlineData("{\"message\":\"x\",\"occurredAt\":\"2030-01-01 00:00\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"message\":\"x\",\"platform\":\"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"message\":\"x\",\"userId\":\"someone else\"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"message\":\"x\",\"stackTrace\":\"LONG\"}", HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_malformed_or_oversized_crash_report_is_refused_and_not_stored(string json, HttpStatusCode status)
    {
        var user = await Server.SignInAsync();
        // Attribute arguments must be constants, so the long text is put in here; 5000 characters
        // alone exceed the 4096-byte limit, which gives 413 rather than 400.
        json = json.Replace("LONG", new string('x', 5000));

        using var response = await Server.SendAsync(HttpMethod.Post, CloudApi.CRASH_REPORTS, user.Token, Json(json));

        // The label is cut to 60 characters to keep the long body out of it; Math.Min guards
        // bodies as short as {}.
        Assert.Null(await ProblemMismatch(response, status, json[..Math.Min(60, json.Length)]));
        Assert.Empty(await Server.Store.ReadCrashReportsAsync(10, default));
    }

    [Fact]
    public async Task Remote_configuration_gives_each_value_with_its_default()
    {
        var user = await Server.SignInAsync();

        using var response = await Server.SendAsync(HttpMethod.Get, CloudApi.CONFIG, user.Token);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Values travel as JSON strings even when they look like booleans; GetString would throw
        // on a real JSON true.
        var values = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("values");
        // The three settings entries fold into two values, since Default and Value of one name
        // belong together.
        Assert.Equal(2, values.EnumerateObject().Count());
        Assert.Equal("true", values.GetProperty("show_review_prompt").GetProperty("value").GetString());
        Assert.Equal("false", values.GetProperty("show_review_prompt").GetProperty("default").GetString());
        Assert.Equal("true", values.GetProperty("shop_sale").GetProperty("value").GetString());
        Assert.Equal("true", values.GetProperty("shop_sale").GetProperty("default").GetString());
    }
}
