/*
 * Checks the rate limits on sign-ins and backup access, per token and per address, over windows of
 * a clock the tests move by hand. Each test spends a small budget to its last unit, asserts that
 * the next request is answered 429, and in some cases advances the clock by a window to see the
 * budget return. The budgets are set in Settings from the constants, so the loops and the server
 * agree. TrustLoopbackProxy is a switch for a derived class, so the tests have to hold with and
 * without a trusted proxy.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class RateLimitTests : ServiceTest
{
    private const int WINDOW = 60;
    private const int PER_TOKEN = 3;
    /// <summary>
    /// Must lie above PER_TOKEN and below twice that, so that one token meets its own limit first
    /// while two tokens together meet this one.
    /// </summary>
    private const int PER_ADDRESS = 5;
    /// <summary>
    /// Also bounds the setup: a test can sign in at most this many users within one window.
    /// </summary>
    private const int SIGN_INS = 4;

    protected virtual bool TrustLoopbackProxy => false;

    protected override Dictionary<string, string?> Settings
    {
        get
        {
            var settings = new Dictionary<string, string?>
            {
                ["Cloud:RateLimits:WindowSeconds"] = WINDOW.ToString(),
                ["Cloud:RateLimits:BackupAccessPerToken"] = PER_TOKEN.ToString(),
                ["Cloud:RateLimits:BackupAccessPerAddress"] = PER_ADDRESS.ToString(),
                ["Cloud:RateLimits:SignInPerAddress"] = SIGN_INS.ToString(),
            };
            if (TrustLoopbackProxy)
            {
                settings["Cloud:TrustedProxies:0"] = "127.0.0.1";
            }
            return settings;
        }
    }

    /// <summary>
    /// Builds well-formed paths that match no backup, so a request within budget gets 404. The last
    /// two characters count in base six: 0 gives ZZZZ33 and 9 gives ZZZZ74. Values from 0 to 35 are
    /// distinct, and 36 repeats 0.
    /// </summary>
    private static string Guess(int i) => CloudApi.BackupPath("ABCDEFGH", "ZZZZ" + "346789"[i % 6] + "346789"[i / 6 % 6]);

    /// <summary>
    /// Without forwardedFor no header is sent, and the request counts against the connecting
    /// address in both variants.
    /// </summary>
    private Task<HttpResponseMessage> ReadAsync(SignedIn user, string path, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", user.Token);
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        return Server.Client.SendAsync(request);
    }

    [Fact]
    public async Task Reads_and_deletes_share_a_per_token_budget_that_returns_with_the_next_window()
    {
        var owner = await Server.SignInAsync();
        var guesser = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("mine")))).Dispose();

        Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(guesser, Guess(0))).StatusCode);
        // A delete in the middle of the reads shows that both draw on one budget of three.
        Assert.Equal(HttpStatusCode.NotFound, (await Server.SendAsync(HttpMethod.Delete, Guess(1), guesser.Token)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(guesser, Guess(2))).StatusCode);

        // Over budget even the right code and pass are refused.
        using var refused = await ReadAsync(guesser, owner.BackupPath);
        Assert.Null(await ProblemMismatch(refused, HttpStatusCode.TooManyRequests, "fourth access"));
        var retry = refused.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        // The wait must be at least a second and no longer than the window, so a client that obeys
        // it gets in again.
        Assert.InRange(retry.Value.TotalSeconds, 1, WINDOW);
        Assert.Null(await ProblemMismatch(await Server.SendAsync(HttpMethod.Delete, owner.BackupPath, guesser.Token), HttpStatusCode.TooManyRequests, "delete"));
        // The refused delete must have left the backup in place.
        Assert.NotNull(await Server.Store.GetBackupAsync(owner.Code, owner.Pass, default));

        // A full window's length always lands in a later window, wherever in the current one the
        // test began.
        Server.Time.Advance(TimeSpan.FromSeconds(WINDOW));

        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(guesser, owner.BackupPath)).StatusCode);
    }

    [Fact]
    public async Task Malformed_guesses_spend_the_budget_like_any_other()
    {
        var guesser = await Server.SignInAsync();
        for (int i = 0; i < PER_TOKEN; i++)
        {
            // The path fails validation with 400 yet is still counted, so three of these leave
            // nothing for the well-formed guess that follows.
            Assert.Equal(HttpStatusCode.BadRequest, (await ReadAsync(guesser, CloudApi.BackupPath("bad", "bad"))).StatusCode);
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ReadAsync(guesser, Guess(0))).StatusCode);
    }

    [Fact]
    public async Task Fresh_tokens_from_one_address_run_into_the_per_address_budget()
    {
        var first = await Server.SignInAsync();
        var second = await Server.SignInAsync();
        // The first token spends its whole three and the second then two, which makes five from
        // the address. The next request is the second token's third, so only the address limit can
        // refuse it.
        for (int i = 0; i < PER_TOKEN; i++)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(first, Guess(i))).StatusCode);
        }
        for (int i = PER_TOKEN; i < PER_ADDRESS; i++)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(second, Guess(i))).StatusCode);
        }

        // The second token has spent only two of its three.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ReadAsync(second, Guess(9))).StatusCode);
    }

    [Fact]
    public async Task Sign_ins_from_one_address_are_limited_per_window()
    {
        for (int i = 0; i < SIGN_INS; i++)
        {
            await Server.SignInAsync();
        }
        using var refused = await Server.Client.PostAsync(CloudApi.SIGN_IN, null);
        Assert.Null(await ProblemMismatch(refused, HttpStatusCode.TooManyRequests, "one sign-in too many"));

        // The refused sign-in must not carry over: the new window accepts one at once.
        Server.Time.Advance(TimeSpan.FromSeconds(WINDOW));

        await Server.SignInAsync();
    }

    [Fact]
    public async Task A_forwarded_address_counts_only_from_a_trusted_proxy()
    {
        var first = await Server.SignInAsync();
        var second = await Server.SignInAsync();
        for (int i = 0; i < PER_TOKEN; i++)
        {
            Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(first, Guess(i), "203.0.113.1")).StatusCode);
        }
        // The first user has spent three. If both count as one address, the second user's requests
        // are the fourth, fifth and sixth, and the sixth exceeds five. With separate addresses
        // each stays at three.
        var seen = new List<HttpStatusCode>();
        for (int i = 0; i < PER_TOKEN; i++)
        {
            seen.Add((await ReadAsync(second, Guess(10 + i), "203.0.113.2")).StatusCode);
        }

        // Behind a trusted proxy the two clients have their own address budgets; otherwise the
        // header is ignored and both count against the one real address.
        var expected = TrustLoopbackProxy
            ? new[] { HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound }
            : new[] { HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests };
        Assert.Equal(expected, seen);
    }
}
