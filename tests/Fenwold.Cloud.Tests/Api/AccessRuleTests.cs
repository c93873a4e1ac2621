/*
 * Checks which service calls need a token, by sending requests through Server.Client and then
 * reading Server.Store directly. The first test crosses the headers from Credentials with a table
 * of seven calls, 56 requests in all, and expects a 401 problem with a Bearer challenge from each.
 * ProblemMismatch gives null for a response that is as expected, so mismatches gather in one list
 * and are asserted together after the loops. The second test covers sign-in and health, which must
 * work without a token.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class AccessRuleTests : ServiceTest
{
    /// <summary>
    /// Each entry builds its header from a signed-in user, because several are spoiled forms of a
    /// token that does work. Null means that no Authorization header is sent. The changed token is
    /// sure to differ from the real one: a last character 'A' becomes 'B', and any other becomes
    /// 'A'.
    /// </summary>
    public static IEnumerable<(string Label, Func<SignedIn, string?> Header)> Credentials() =>
    [
        ("no header", _ => null),
        ("unknown well-formed token", _ => "Bearer " + Tokens.NewToken()),
        ("junk token", _ => "Bearer not-a-token"),
        ("empty bearer", _ => "Bearer "),
        ("token with one character changed", u => "Bearer " + u.Token[..^1] + (u.Token[^1] == 'A' ? 'B' : 'A')),
        ("token without scheme", u => u.Token),
        ("token under another scheme", u => "Basic " + u.Token),
        ("two tokens", u => "Bearer " + u.Token + " " + u.Token),
    ];

    [Fact]
    public async Task Every_call_but_sign_in_and_health_needs_a_valid_token_and_a_refused_call_changes_nothing()
    {
        var victim = await Server.SignInAsync();
        (await PutAsync(victim, Document(Base64("victim's")))).Dispose();
        // Body is a factory because a row is sent once per credential and each request needs
        // content of its own.
        var calls = new (HttpMethod Method, string Path, Func<HttpContent?> Body)[]
        {
            (HttpMethod.Get, CloudApi.ME, () => null),
            (HttpMethod.Put, victim.BackupPath, () => Json(Document(Base64("overwritten")))),
            (HttpMethod.Get, victim.BackupPath, () => null),
            (HttpMethod.Delete, victim.BackupPath, () => null),
            (HttpMethod.Post, CloudApi.EVENTS, () => Json("{\"name\":\"ev_buy_unit_1\"}")),
            (HttpMethod.Post, CloudApi.CRASH_REPORTS, () => Json("{\"message\":\"boom\"}")),
            (HttpMethod.Get, CloudApi.CONFIG, () => null),
        };

        var failures = new List<string?>();
        foreach (var (label, header) in Credentials())
        {
            foreach (var (method, path, body) in calls)
            {
                var request = new HttpRequestMessage(method, path) { Content = body() };
                var value = header(victim);
                if (value is not null)
                {
                    // Skips the client's own header parsing, so that a malformed value goes out as
                    // written.
                    request.Headers.TryAddWithoutValidation("Authorization", value);
                }
                using var response = await Server.Client.SendAsync(request);
                var name = $"{label}, {method} {path}";
                failures.Add(await ProblemMismatch(response, HttpStatusCode.Unauthorized, name));
                if (!response.Headers.WwwAuthenticate.Any(h => h.Scheme == "Bearer"))
                {
                    failures.Add($"{name}: no Bearer challenge");
                }
            }
        }

        Assert.All(failures, Assert.Null);
        // Read past the API, so the result does not rest on the rule under test. The PUT and the
        // DELETE both aimed at this backup, so either one getting through would show here.
        Assert.Equal(Base64("victim's"), (await Server.Store.GetBackupAsync(victim.Code, victim.Pass, default))!.EncodedData);
        Assert.Equal(0, await Server.Store.CountEventsAsync("ev_buy_unit_1", default));
        Assert.Empty(await Server.Store.ReadCrashReportsAsync(10, default));
    }

    [Fact]
    public async Task Sign_in_and_health_need_no_token()
    {
        using var health = await Server.Client.GetAsync(CloudApi.HEALTH);
        using var signIn = await Server.Client.PostAsync(CloudApi.SIGN_IN, null);

        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("available", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
    }
}
