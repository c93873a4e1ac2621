/*
 * Sends hand-framed HTTP requests through RawHttp to a running service and checks the status it
 * answers for oversized bodies, malformed trailers and one well-formed trailer. TargetAsync signs
 * a user in and turns a short name from the theory data into a method, a path and that user; the
 * tests then build head and body themselves, so the same endpoint can be tried with Content-Length
 * and with chunked framing. Beyond the status, they look into the store and the captured log
 * through Server, to see that a refused body left nothing behind and how often the failure was
 * logged.
 */
using System.Text;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>One rule for every body, whatever its framing: over the endpoint's limit is 413, broken framing is 400, and neither is an error in the log.</summary>
public class BodyFramingTests : ServiceTest
{
    private const int KIB = 1024;

    /// <summary>
    /// Signing in is both the setup step and one of the targets, so its budget is set far above
    /// what a test uses.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:RateLimits:SignInPerAddress"] = "1000",
    };

    /// <summary>
    /// ASCII gives one byte per character, so the length is exact. The text is not JSON either, so
    /// a 413 shows that the size was judged before the content.
    /// </summary>
    private static byte[] Filler(int bytes) => Encoding.ASCII.GetBytes(new string('a', bytes));

    /// <summary>
    /// Signs in even for targets that need no user, because the tests put the token in the head and
    /// look up the user's backup afterwards. "backup" and "read" share a path and differ only in
    /// the method. A misspelt name in the theory data throws.
    /// </summary>
    private async Task<(string Method, string Path, SignedIn User)> TargetAsync(string target)
    {
        var user = await Server.SignInAsync();
        return target switch
        {
            "backup" => ("PUT", user.BackupPath, user),
            "events" => ("POST", CloudApi.EVENTS, user),
            "crash" => ("POST", CloudApi.CRASH_REPORTS, user),
            "sign-in" => ("POST", CloudApi.SIGN_IN, user),
            "health" => ("GET", CloudApi.HEALTH, user),
            "me" => ("GET", CloudApi.ME, user),
            "read" => ("GET", user.BackupPath, user),
            _ => throw new ArgumentOutOfRangeException(nameof(target)),
        };
    }

    /// <summary>
    /// Relies on a captured line starting with its level. The result is a snapshot, so call it
    /// again to see lines written later.
    /// </summary>
    private List<string> Errors() =>
        Server.Logs.Lines.Where(line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Comparing text instead of a count makes a failure print the offending lines.
    /// </summary>
    private void AssertNoErrorLogged() => Assert.Equal("", string.Join("\n", Errors()));

    /// <summary>
    /// The last value picks the framing: true sends chunks, false declares a Content-Length. The
    /// sizes follow each endpoint's limit: 2 * KIB, 2048 bytes, is already too much for sign-in,
    /// while the backup cases start at 300 * KIB.
    /// </summary>
    public static TheoryData<string, int, bool> OversizedBodies => new()
    {
        // Between the endpoint's limit and the server's own ceiling, and past both.
        { "backup", 300 * KIB, true },
        { "backup", 300 * KIB, false },
        { "backup", 2048 * KIB, true },
        { "backup", 2048 * KIB, false },
        { "crash", 100 * KIB, true },
        { "crash", 400 * KIB, true },
        { "events", 2 * KIB, true },
        { "sign-in", 2 * KIB, true },
        { "sign-in", 2048 * KIB, true },
        { "sign-in", 2 * KIB, false },
        { "health", 2 * KIB, true },
        { "health", 2048 * KIB, false },
        { "me", 2 * KIB, true },
        { "read", 2 * KIB, true },
    };

    [Theory]
    [MemberData(nameof(OversizedBodies))]
    public async Task A_body_over_the_endpoints_limit_is_413_whatever_its_framing(string target, int bytes, bool chunked)
    {
        var (method, path, user) = await TargetAsync(target);
        var body = Filler(bytes);
        var head = RawHttp.Head(method, path, user.Token, chunked ? "Transfer-Encoding: chunked" : $"Content-Length: {bytes}");

        int status = await RawHttp.SendAsync(Server.BaseAddress, head, chunked ? RawHttp.Chunked(body) : body);

        Assert.Equal(413, status);
        // Holds for every target, since the user is new and has stored nothing before this
        // request.
        Assert.Null(await Server.Store.GetBackupAsync(user.Code, user.Pass, default));
        AssertNoErrorLogged();
    }

    public static TheoryData<string, string> BadTrailers => new()
    {
        { "backup", "NUL" }, { "backup", "0x80" },
        { "events", "NUL" }, { "events", "0x80" },
        { "sign-in", "NUL" }, { "health", "NUL" }, { "health", "0x80" },
    };

    [Theory]
    [MemberData(nameof(BadTrailers))]
    public async Task A_trailer_with_a_byte_no_header_may_hold_is_a_bad_request_and_not_an_error(string target, string bad)
    {
        var (method, path, user) = await TargetAsync(target);
        // The backup and event bodies are well formed, which leaves the trailer as the reason for
        // the 400.
        var body = target switch
        {
            "backup" => Encoding.UTF8.GetBytes(Document(Base64("trailing"))),
            "events" => "{\"name\":\"ev_trailer\"}"u8.ToArray(),
            _ => [],
        };
        // The bad byte is spliced in between two literals because a u8 literal would encode U+0080
        // as two bytes, not as the single 0x80 wanted here.
        byte[] trailer = [.. "X-Note: a"u8, bad == "NUL" ? (byte)0 : (byte)0x80, .. "b"u8];
        var head = RawHttp.Head(method, path, user.Token, "Transfer-Encoding: chunked");

        // Three rounds let the last assertion tell one line in all from one line per request.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(400, await RawHttp.SendAsync(Server.BaseAddress, head, RawHttp.Chunked(body, trailer)));
        }
        Assert.Null(await Server.Store.GetBackupAsync(user.Code, user.Pass, default));
        Assert.Equal(0, await Server.Store.CountEventsAsync("ev_trailer", default));
        // Kestrel reports the broken trailer itself when it drains the body; once, not once a request.
        Assert.InRange(Errors().Count, 0, 1);
    }

    [Fact]
    public async Task The_frameworks_own_request_errors_are_logged_once_a_minute_with_a_count()
    {
        byte[] trailer = [.. "X-Note: a"u8, 0, .. "b"u8];
        var head = RawHttp.Head("GET", CloudApi.HEALTH, null, "Transfer-Encoding: chunked", contentType: null);
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(400, await RawHttp.SendAsync(Server.BaseAddress, head, RawHttp.Chunked([], trailer)));
        }
        // Moves the server's clock past the minute, so the next failure is due a line of its own.
        Server.Time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(400, await RawHttp.SendAsync(Server.BaseAddress, head, RawHttp.Chunked([], trailer)));

        // Kestrel logs after the answer is out: wait for the line it writes for the last request.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits on the real clock, as the server's work is real. If the time runs out the loop
        // just ends, and the count below fails.
        while (Errors().Count < 2 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        var errors = Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains("   at ", errors[0]);
        // 31 requests fail in all. The first has its own line, which leaves 30, the one that
        // brings out this second line included.
        Assert.Contains("30 more times", errors[1]);
        Assert.DoesNotContain("   at ", errors[1]);
    }

    [Fact]
    public async Task A_chunked_body_within_the_limit_with_a_plain_trailer_is_taken()
    {
        var (method, path, user) = await TargetAsync("backup");
        var body = Encoding.UTF8.GetBytes(Document(Base64("chunked")));
        var head = RawHttp.Head(method, path, user.Token, "Transfer-Encoding: chunked");

        Assert.Equal(204, await RawHttp.SendAsync(Server.BaseAddress, head, RawHttp.Chunked(body, "X-Note: fine"u8.ToArray())));
        // The stored data equals what was sent, so neither the chunk framing nor the trailer got
        // into the document.
        Assert.Equal(Base64("chunked"), (await Server.Store.GetBackupAsync(user.Code, user.Pass, default))!.EncodedData);
    }
}
