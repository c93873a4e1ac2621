/*
 * Tests the limits on stored backups with small settings that make each bound reachable in a few
 * calls. Writes are counted per token and per address, the encoded data of all backups shares one
 * byte budget, and unused accounts without a backup are removed. The tests read Server.Store to
 * see what was kept and move Server.Time to let accounts age. The numbers in Settings and in the
 * tests depend on each other, so change them together.
 */
using System.Net;
using System.Text.Json;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Backups written in floods: limits per token and address, a bound on all stored, and accounts that expire.</summary>
public class BackupWriteBoundsTests : ServiceTest
{
    /// <summary>
    /// The sign-in limit is set high so that creating several users from one address does not trip
    /// it. The token limit must stay below the address limit, or one user could not leave writes
    /// over for a neighbour.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:RateLimits:SignInPerAddress"] = "100",
        ["Cloud:RateLimits:BackupWritesPerToken"] = "3",
        ["Cloud:RateLimits:BackupWritesPerAddress"] = "5",
        ["Cloud:Backups:MaxTotalBytes"] = "3000",
        ["Cloud:Backups:ExpiryDays"] = "365",
        ["Cloud:Accounts:IdleExpiryDays"] = "90",
    };

    /// <summary>
    /// 600 bytes make 800 base64 characters with no padding. The index becomes the seconds of the
    /// date, so it must stay below 60.
    /// </summary>
    private static string Sized(int i) => Document(Convert.ToBase64String(new byte[600]), createdAt: $"2030-01-01T00:00:{i:00}Z");

    [Fact]
    public async Task Writes_are_limited_per_token_and_per_address_and_the_last_one_taken_is_kept()
    {
        var greedy = await Server.SignInAsync();
        var seen = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
        {
            seen.Add((await PutAsync(greedy, Document(Base64($"greedy {i}")))).StatusCode);
        }
        Assert.Equal([HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.NoContent,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], seen);
        // Numbering starts at 0, so "greedy 2" is the third and last write accepted; none of the
        // three refused ones replaced it.
        Assert.Equal(Base64("greedy 2"), (await Server.Store.GetBackupAsync(greedy.Code, greedy.Pass, default))!.EncodedData);

        // The refused ones spent nothing of the address: two of its five remain for a neighbour.
        var neighbour = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await PutAsync(neighbour, Document(Base64("n1")))).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await PutAsync(neighbour, Document(Base64("n2")))).StatusCode);
        using var refused = await PutAsync(neighbour, Document(Base64("n3")));
        // This is only the neighbour's third write, which its token allows. With the three from
        // the first user it is the sixth from the address, so the address limit must be what
        // refuses it.
        Assert.Null(await ProblemMismatch(refused, HttpStatusCode.TooManyRequests, "sixth from the address"));
    }

    [Fact]
    public async Task A_write_past_the_bound_on_all_backups_is_refused_plainly_and_the_stored_ones_stay()
    {
        var users = new List<SignedIn>();
        for (int i = 0; i < 4; i++)
        {
            users.Add(await Server.SignInAsync());
        }
        // Each document holds 800 bytes of encoded data: three fit in 3,000, a fourth does not.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.NoContent, (await PutAsync(users[i], Sized(i))).StatusCode);
        }
        // The fourth write from the address, within the limit of five, so the refusal comes from
        // storage: 2,400 bytes are held and 800 more would make 3,200.
        using var full = await PutAsync(users[3], Sized(3));

        Assert.Null(await ProblemMismatch(full, HttpStatusCode.InsufficientStorage, "fourth"));
        Assert.Equal("storage_full", JsonDocument.Parse(await full.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
        Assert.Null(await Server.Store.GetBackupAsync(users[3].Code, users[3].Pass, default));
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(await Server.Store.GetBackupAsync(users[i].Code, users[i].Pass, default));
        }
        // The one refused write must leave one log line, so that whoever runs the service can see
        // that storage is full.
        Assert.Single(Server.Logs.Lines, line => line.Contains("Backup writes refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Accounts_with_no_backup_and_no_use_expire_and_the_others_stay()
    {
        var idle = await Server.SignInAsync();
        var holder = await Server.SignInAsync();
        var player = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await PutAsync(holder, Document(Base64("kept")))).StatusCode);

        Server.Time.Advance(TimeSpan.FromDays(60));
        // This authenticated call counts as use and restarts the player's idle time at day 60.
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, player.Token)).StatusCode);
        Server.Time.Advance(TimeSpan.FromDays(31));
        // Any limited call in a new window runs the sweep.
        await Server.SignInAsync();

        // At day 91 the idle account is past the 90 days and its token no longer works. The holder
        // is just as idle but has a backup, itself well within its 365 days, and the player was
        // last seen 31 days ago.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, idle.Token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, holder.Token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, player.Token)).StatusCode);
    }
}
