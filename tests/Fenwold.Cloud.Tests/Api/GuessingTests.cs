/*
 * Checks the limits on reading backups and the deletion of backups left unwritten for too long.
 * ReadAsync takes the token and the forwarded address separately, so a test can exhaust one budget
 * while keeping clear of the others. Guess supplies paths that hold no backup, and
 * GuessPastTheCeilingAsync uses them to bring on the server-wide pause. Windows, pauses and expiry
 * pass by advancing Server.Time, not by waiting.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Guessing backups: the budgets, the wider IPv6 ranges, the server-wide ceiling and expiry.</summary>
public class GuessingTests : ServiceTest
{
    /// <summary>
    /// The order 3 &lt; 5 &lt; 6 matters. One token runs out before its address does, and one
    /// address runs out before its misses alone could reach the ceiling.
    /// </summary>
    private const int PER_TOKEN = 3;
    private const int PER_ADDRESS = 5;
    private const int CEILING = 6;

    /// <summary>
    /// The window of 600 seconds outlasts the one-minute pause, so budgets do not renew when a test
    /// advances the clock by 60 seconds. The proxy entry makes the forwarded address count as the
    /// client's.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:RateLimits:WindowSeconds"] = "600",
        ["Cloud:RateLimits:SignInPerAddress"] = "100",
        ["Cloud:RateLimits:BackupAccessPerToken"] = PER_TOKEN.ToString(),
        ["Cloud:RateLimits:BackupAccessPerAddress"] = PER_ADDRESS.ToString(),
        ["Cloud:RateLimits:BackupAccessPerAddressRange"] = "8",
        ["Cloud:RateLimits:FailedBackupReadsPerMinute"] = CEILING.ToString(),
        ["Cloud:Backups:ExpiryDays"] = "30",
        ["Cloud:TrustedProxies:0"] = "127.0.0.1",
    };

    /// <summary>
    /// Varies the last two characters over 6 * 6 = 36 pairs, so guesses repeat from i = 36. For i =
    /// 20, 20 % 6 = 2 picks '6' and 20 / 6 % 6 = 3 picks '7', giving ZZZZ67.
    /// </summary>
    private static string Guess(int i) => CloudApi.BackupPath("ABCDEFGH", "ZZZZ" + "346789"[i % 6] + "346789"[i / 6 % 6]);

    private Task<HttpResponseMessage> ReadAsync(SignedIn user, string path, string from)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", user.Token);
        request.Headers.Add("X-Forwarded-For", from);
        return Server.Client.SendAsync(request);
    }

    [Fact]
    public async Task A_client_refused_for_its_token_does_not_lock_out_its_address()
    {
        var greedy = await Server.SignInAsync();
        var neighbour = await Server.SignInAsync();
        // Only the first 3 of these 12 reads get past the token's budget; the other 9 must leave
        // the address's budget alone.
        for (int i = 0; i < 12; i++)
        {
            (await ReadAsync(greedy, Guess(i), "198.51.100.7")).Dispose();
        }

        // Three of the greedy one's counted on the address; two remain for the neighbour.
        var seen = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            seen.Add((await ReadAsync(neighbour, Guess(20 + i), "198.51.100.7")).StatusCode);
        }
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.TooManyRequests], seen);
    }

    [Fact]
    public async Task Many_slash_64s_of_one_slash_48_share_a_budget()
    {
        var owner = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("mine")))).Dispose();
        var seen = new List<HttpStatusCode>();
        // Each token and each /64 reads just once, so neither the budget of 3 nor that of 5 can
        // refuse. The range's budget of 8 does, on the last two of the ten reads.
        for (int host = 0; host < 10; host++)
        {
            // Each read from a fresh token and a fresh /64 inside 2001:db8:7::/48.
            var reader = await Server.SignInAsync();
            seen.Add((await ReadAsync(reader, owner.BackupPath, $"2001:db8:7:{host:x}::1")).StatusCode);
        }
        Assert.Equal(8, seen.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(2, seen.Count(s => s == HttpStatusCode.TooManyRequests));

        // Another /48 has its own.
        var other = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(other, owner.BackupPath, "2001:db8:8::1")).StatusCode);
    }

    /// <summary>Misses from the guessers' addresses, one token and address each, up to one past the ceiling.</summary>
    private async Task GuessPastTheCeilingAsync()
    {
        // Runs from 0 to CEILING inclusive, seven misses, and the seventh is still answered 404:
        // the pause shows only on later reads. Even numbers come from separate IPv4 addresses, odd
        // ones from three /64s of one /48, which stays within the range's budget of 8.
        for (int i = 0; i <= CEILING; i++)
        {
            var guesser = await Server.SignInAsync();
            Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(guesser, Guess(i), i % 2 == 0 ? $"203.0.113.{i + 1}" : $"2001:db8:66:{i:x}::1")).StatusCode);
        }
    }

    [Fact]
    public async Task Past_the_server_wide_ceiling_only_the_addresses_that_missed_pause_until_the_minute_ends()
    {
        var owner = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("mine")))).Dispose();
        await GuessPastTheCeilingAsync();

        // A player who has not missed reads on, from IPv4 and from another /48.
        var player = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(player, owner.BackupPath, "192.0.2.1")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(player, owner.BackupPath, "2001:db8:99::1")).StatusCode);

        // The guessers' addresses pause, IPv6 by the /48, with a fresh token too.
        var guesser = await Server.SignInAsync();
        // The first address made guess 0 itself. The second has sent nothing yet, but shares its
        // /48 with the guesses numbered 1, 3 and 5.
        foreach (var from in new[] { "203.0.113.1", "2001:db8:66:ffff::7" })
        {
            using var paused = await ReadAsync(guesser, owner.BackupPath, from);
            Assert.Null(await ProblemMismatch(paused, HttpStatusCode.TooManyRequests, from));
            Assert.InRange(paused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        }
        // Two reads were refused, yet the pause is logged once, and without the guessed code.
        var warning = Assert.Single(Server.Logs.Lines, line => line.Contains("Backup reads paused", StringComparison.Ordinal));
        Assert.DoesNotContain("ABCDEFGH", warning);

        Server.Time.Advance(TimeSpan.FromSeconds(60));
        // The same token and address succeed now, so the earlier refusal came from the pause and
        // not from a spent budget.
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(guesser, owner.BackupPath, "203.0.113.1")).StatusCode);
    }

    [Fact]
    public async Task Retrying_through_the_pause_spends_no_budget()
    {
        var owner = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("mine")))).Dispose();
        var game = await Server.SignInAsync();
        // The game mistyped a code once, then the guessers push past the ceiling.
        Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(game, Guess(30), "198.51.100.40")).StatusCode);
        await GuessPastTheCeilingAsync();

        // The earlier miss put this address among the paused ones. Nine refusals exceed both the
        // token's 3 and the address's 5, so counting them would leave nothing for the reads after
        // the pause.
        for (int i = 0; i < 3 * PER_TOKEN; i++)
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, (await ReadAsync(game, owner.BackupPath, "198.51.100.40")).StatusCode);
        }
        Server.Time.Advance(TimeSpan.FromSeconds(60));

        // The one miss is all it spent: the rest of its budget is there.
        for (int i = 1; i < PER_TOKEN; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await ReadAsync(game, owner.BackupPath, "198.51.100.40")).StatusCode);
        }
        // One miss and two reads make 3, the token's whole budget. The refusal shows that the
        // window is still the same one and the budget was not simply renewed.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ReadAsync(game, owner.BackupPath, "198.51.100.40")).StatusCode);
    }

    [Fact]
    public async Task A_backup_expires_a_set_time_after_its_last_write_and_is_then_deleted()
    {
        var owner = await Server.SignInAsync();
        var reader = await Server.SignInAsync();
        (await PutAsync(owner, Document(Base64("old")))).Dispose();

        Server.Time.Advance(TimeSpan.FromDays(29));
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(reader, owner.BackupPath, "192.0.2.2")).StatusCode);
        (await PutAsync(owner, Document(Base64("rewritten")))).Dispose();
        // Now 58 days after the first write but 29 after the second, so the read succeeds only
        // because rewriting restarts the 30 days.
        Server.Time.Advance(TimeSpan.FromDays(29));
        Assert.Equal(HttpStatusCode.OK, (await ReadAsync(reader, owner.BackupPath, "192.0.2.2")).StatusCode);

        // 31 days after the last write but only 2 after the last read, so the 404 below also shows
        // that reading does not extend a backup's life.
        Server.Time.Advance(TimeSpan.FromDays(2));
        var late = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await ReadAsync(late, owner.BackupPath, "192.0.2.3")).StatusCode);
        Assert.Null(await Server.Store.GetBackupAsync(owner.Code, owner.Pass, default));
    }
}
