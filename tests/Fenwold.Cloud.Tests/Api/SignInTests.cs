/*
 * Covers how tokens are issued and stored, and which calls demand one. The sign-in tests look at
 * the shape and uniqueness of what is issued, then search the database files for traces of the
 * token. The access tests send a table of bad credentials against a table of protected calls and
 * afterwards ask the store directly whether anything changed. Both classes use the server and
 * helpers of their base class.
 */
using System.Buffers.Text;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fenwold.Cloud.Tests.Support;

namespace Fenwold.Cloud.Tests.Api;

public class SignInTests : ServiceTest
{
    /// <summary>
    /// Raised because one test signs in 20 times from a single address within one window.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new() { ["Cloud:RateLimits:SignInPerAddress"] = "100" };

    [Fact]
    public async Task Sign_in_issues_a_fresh_28_character_id_and_a_256_bit_token_each_time()
    {
        var users = new List<SignedIn>();
        for (int i = 0; i < 20; i++)
        {
            users.Add(await Server.SignInAsync());
        }

        Assert.All(users, u => Assert.Matches("^[A-Za-z0-9]{28}$", u.UserId));
        // Decoding to 32 bytes gives the 256 bits, and a character outside the Base64Url alphabet
        // would make the decoding throw.
        Assert.All(users, u => Assert.Equal(32, Base64Url.DecodeFromChars(u.Token).Length));
        Assert.Equal(users.Count, users.Select(u => u.UserId).Distinct().Count());
        Assert.Equal(users.Count, users.Select(u => u.Token).Distinct().Count());
        Assert.Equal(users.Count, users.Select(u => u.Code + u.Pass).Distinct().Count());
    }

    [Fact]
    public async Task The_token_names_its_user_and_the_sign_in_answer_is_not_cached()
    {
        using var signIn = await Server.Client.PostAsync(CloudApi.SIGN_IN, null);
        // A missing Cache-Control header yields null, which fails this check just as false does.
        Assert.True(signIn.Headers.CacheControl?.NoStore);
        var body = await signIn.Content.ReadFromJsonAsync<JsonElement>();
        var token = body.GetProperty("token").GetString();

        using var me = await Server.SendAsync(HttpMethod.Get, CloudApi.ME, token);

        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Equal(body.GetProperty("userId").GetString(), (await me.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("userId").GetString());
    }

    [Fact]
    public async Task The_database_holds_the_token_hash_and_never_the_token()
    {
        var user = await Server.SignInAsync();
        // The server that issued the token is stopped first and a new one started on the same
        // path, so the search covers what was left on disk.
        await Server.DisposeAsync();
        await ReplaceServerAsync(await CloudServer.StartSqliteAsync(DatabasePath));

        // the -shm and -wal files come and go with the connections: one gone between listing and reading held nothing
        var files = Directory.GetFiles(Folder.Path, "cloud.db*").Select(ReadIfThere).ToList();

        Assert.DoesNotContain(files, bytes => bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(user.Token)) >= 0);
        // The hash is taken over the token's text, not its decoded bytes, and sought as raw bytes
        // rather than hex. Finding it also proves that the search reads the right files, without
        // which the check above would mean little.
        Assert.Contains(files, bytes => bytes.AsSpan().IndexOf(SHA256.HashData(Encoding.ASCII.GetBytes(user.Token))) >= 0);
    }

    /// <summary>
    /// A vanished file counts as empty, and no token or hash can be found in an empty array. Other
    /// read errors still fail the test.
    /// </summary>
    private static byte[] ReadIfThere(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return [];
        }
    }

    [Fact]
    public async Task Sign_in_refuses_a_large_body_unread()
    {
        // 4096 spaces are not valid JSON either, so expecting 413 rather than 400 shows that size
        // is judged first.
        using var response = await Server.Client.PostAsync(CloudApi.SIGN_IN, Json(new string(' ', 4096)));
        Assert.Null(await ProblemMismatch(response, HttpStatusCode.RequestEntityTooLarge, "sign-in body"));
    }
}

public class AccessRuleTests : ServiceTest
{
    /// <summary>
    /// Each entry builds its header from a signed-in user, and null means that none is sent. The
    /// changed token ends in 'A', or in 'B' if it already ended in 'A', so it differs from the real
    /// one in any case.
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
        // The bodies are functions because a request's content cannot be relied on for a second
        // send: 8 credentials times 7 calls need 56 separate requests.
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

        // Results are gathered so that one run reports each failing combination; a matching answer
        // adds null.
        var failures = new List<string?>();
        foreach (var (label, header) in Credentials())
        {
            foreach (var (method, path, body) in calls)
            {
                var request = new HttpRequestMessage(method, path) { Content = body() };
                var value = header(victim);
                if (value is not null)
                {
                    // Skips header validation so that malformed values, such as a scheme with
                    // nothing after it, go out as written.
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
        // The store is read directly: the original text proves that neither the PUT nor the DELETE
        // took effect, although the path was right.
        Assert.Equal(Base64("victim's"), (await Server.Store.GetBackupAsync(victim.Code, victim.Pass, default))!.EncodedData);
        Assert.Equal(0, await Server.Store.CountEventsAsync("ev_buy_unit_1", default));
        Assert.Empty(await Server.Store.ReadCrashReportsAsync(10, default));
    }

    [Fact]
    public async Task Sign_in_and_health_need_no_token()
    {
        // The shared client sends no Authorization header by itself, so these two calls are
        // anonymous.
        using var health = await Server.Client.GetAsync(CloudApi.HEALTH);
        using var signIn = await Server.Client.PostAsync(CloudApi.SIGN_IN, null);

        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("available", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
    }
}
