/*
 * Checks the bounds that keep the store from growing or being lost: limits on backup writes, a cap
 * on all stored backups, expiry of idle accounts, trimming of crash reports by source, and refusal
 * to start on a vanished SQLite file. It also checks what refused requests cost and what a
 * read-only store still serves. Most classes set small limits through Settings, fill them to the
 * edge and then look into the store directly to see what was kept. The refusal tests build their
 * own server instead, over a FaultyStore that counts calls and can reject writes. Time passes only
 * when a test advances the server's clock.
 */
using System.Net;
using System.Text.Json;
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Backups written in floods: limits per token and address, a bound on all stored, and accounts that expire.</summary>
public class BackupWriteBoundsTests : ServiceTest
{
    /// <summary>
    /// Limits for several tests at once. The sign-in limit is raised so that setup does not meet
    /// it, and the backup expiry lies far beyond the 91 days that the expiry test covers.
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
    /// 600 bytes become 800 Base64 characters, since each 3 bytes give 4. The index becomes the
    /// seconds of the creation time, so it must stay below 60.
    /// </summary>
    private static string Sized(int i) => Document(Convert.ToBase64String(new byte[600]), createdAt: $"2030-01-01T00:00:{i:00}Z");

    [Fact]
    public async Task Writes_are_limited_per_token_and_per_address_and_the_last_one_taken_is_kept()
    {
        var greedy = await Server.SignInAsync();
        var seen = new List<HttpStatusCode>();
        // Six writes against a limit of three: the first three are taken and the rest refused.
        for (int i = 0; i < 6; i++)
        {
            seen.Add((await PutAsync(greedy, Document(Base64($"greedy {i}")))).StatusCode);
        }
        Assert.Equal([HttpStatusCode.NoContent, HttpStatusCode.NoContent, HttpStatusCode.NoContent,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], seen);
        // Counting starts at 0, so the third and last accepted write is "greedy 2".
        Assert.Equal(Base64("greedy 2"), (await Server.Store.GetBackupAsync(greedy.Code, greedy.Pass, default))!.EncodedData);

        // The refused ones spent nothing of the address: two of its five remain for a neighbour.
        var neighbour = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await PutAsync(neighbour, Document(Base64("n1")))).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await PutAsync(neighbour, Document(Base64("n2")))).StatusCode);
        // Three writes by the first user and two by this one make five from the address. This
        // token has used only two of its three, so the refusal must come from the address limit.
        using var refused = await PutAsync(neighbour, Document(Base64("n3")));
        Assert.Null(await ProblemMismatch(refused, HttpStatusCode.TooManyRequests, "sixth from the address"));
    }

    [Fact]
    public async Task A_write_past_the_bound_on_all_backups_is_refused_plainly_and_the_stored_ones_stay()
    {
        // Each user writes once, which keeps the per-token limit out of the way and leaves only
        // the total to refuse a write.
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
        // The three stored documents take 2,400 bytes, and another 800 would make 3,200. This is
        // also only the fourth write from the address, so the limit of five is not what stops it.
        using var full = await PutAsync(users[3], Sized(3));

        Assert.Null(await ProblemMismatch(full, HttpStatusCode.InsufficientStorage, "fourth"));
        // The code lets a client tell a full store from other failures without reading the
        // message.
        Assert.Equal("storage_full", JsonDocument.Parse(await full.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
        // The refused backup must be wholly absent, and the loop below checks that none of the
        // others was removed to make room.
        Assert.Null(await Server.Store.GetBackupAsync(users[3].Code, users[3].Pass, default));
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(await Server.Store.GetBackupAsync(users[i].Code, users[i].Pass, default));
        }
        Assert.Single(Server.Logs.Lines, line => line.Contains("Backup writes refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Accounts_with_no_backup_and_no_use_expire_and_the_others_stay()
    {
        // Three accounts with one difference each: one does nothing, one holds a backup, one is
        // used again later.
        var idle = await Server.SignInAsync();
        var holder = await Server.SignInAsync();
        var player = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await PutAsync(holder, Document(Base64("kept")))).StatusCode);

        Server.Time.Advance(TimeSpan.FromDays(60));
        // This call is the player's sign of life on day 60, and the idle period of that account
        // counts from here.
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, player.Token)).StatusCode);
        // It is now day 91. The idle account is past its 90 days, the player has been idle for 31,
        // and the holder is just as idle as the first but has a backup.
        Server.Time.Advance(TimeSpan.FromDays(31));
        // Any limited call in a new window runs the sweep.
        await Server.SignInAsync();

        // The account is gone, so its token no longer names anyone.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, idle.Token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, holder.Token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, player.Token)).StatusCode);
    }
}

/// <summary>A flood of refused requests writes nothing, and a store that takes no writes still serves reads.</summary>
public class RefusalCostTests : IAsyncLifetime
{
    /// <summary>
    /// The same small budget serves events in one test and backup access in the other.
    /// </summary>
    private const int PER_TOKEN = 3;

    private readonly TempFolder _folder = new();
    private FaultyStore _store = null!;
    private CloudServer _server = null!;

    private string DatabasePath => _folder.File("cloud.db");

    public async Task InitializeAsync()
    {
        // The server gets the wrapper, while StoredHits opens the same path itself and so sees
        // what truly reached the disk.
        _store = new FaultyStore(new SqliteCloudStore($"Data Source={DatabasePath}"));
        _server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:RateLimits:EventsPerToken"] = PER_TOKEN.ToString(),
            ["Cloud:RateLimits:BackupAccessPerToken"] = PER_TOKEN.ToString(),
        }, store: _store);
    }

    public async Task DisposeAsync()
    {
        // The database file must be closed before its folder can be deleted.
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Adds up the counters of all rate limit rows in the file, so a write to any of them would
    /// show.
    /// </summary>
    private long StoredHits()
    {
        // Pooling would keep the file open after the method returns and could block the deletion
        // of the folder.
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // An empty table sums to NULL, not 0, and the cast below needs a number.
        command.CommandText = "SELECT COALESCE(SUM(hits), 0) FROM cloud_rate_counts";
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task Requests_refused_for_a_rate_limit_write_nothing_to_the_store()
    {
        var user = await _server.SignInAsync();
        for (int i = 0; i < PER_TOKEN; i++)
        {
            Assert.Equal(HttpStatusCode.Accepted, (await _server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, user.Token, ServiceTest.Json("{\"name\":\"ev_x\"}"))).StatusCode);
        }
        // Both baselines are read once the budget is used up, so they already contain the three
        // accepted events.
        long hits = StoredHits();
        int calls = _store.HitCalls;

        // Fifty refusals would be plain to see in either figure if each one cost the store
        // something.
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, (await _server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, user.Token, ServiceTest.Json("{\"name\":\"ev_x\"}"))).StatusCode);
        }

        Assert.Equal(hits, StoredHits());
        // The first refusal asks the store (which writes nothing); the rest are refused from memory.
        Assert.InRange(_store.HitCalls - calls, 0, 1);
    }

    [Fact]
    public async Task A_store_that_takes_no_writes_still_serves_downloads_within_the_limits()
    {
        var owner = await _server.SignInAsync();
        var reader = await _server.SignInAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await _server.SendAsync(HttpMethod.Put, owner.BackupPath, owner.Token,
            ServiceTest.Json(ServiceTest.Document(ServiceTest.Base64("mine"))))).StatusCode);

        // From here writes fail. The accounts and the backup already exist, so the reads below do
        // not depend on any write.
        _store.ReadOnly = true;

        // An instance that cannot write calls itself unhealthy, even though it goes on serving
        // reads.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _server.Client.GetAsync(CloudApi.HEALTH)).StatusCode);
        for (int i = 0; i < PER_TOKEN; i++)
        {
            // The reader holds a token of its own, so these three downloads are the first to draw
            // on its budget.
            using var read = await _server.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token);
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
            Assert.Contains(ServiceTest.Base64("mine"), await read.Content.ReadAsStringAsync());
        }
        // Counted in memory meanwhile: the budget still holds.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await _server.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token)).StatusCode);
        // A write cannot be served from memory, so it is answered 503 rather than accepted and
        // lost.
        using var write = await _server.SendAsync(HttpMethod.Put, owner.BackupPath, owner.Token, ServiceTest.Json(ServiceTest.Document(ServiceTest.Base64("new"))));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, write.StatusCode);
        // One line for the whole outage, not one for each request.
        Assert.Single(_server.Logs.Lines, line => line.Contains("counted in memory", StringComparison.Ordinal));
    }
}

/// <summary>Crash reports: one source flooding the store trims only its own.</summary>
public class CrashReportSourceTests : ServiceTest
{
    /// <summary>
    /// The rate limits are raised out of the way so that only the two storage bounds act: two
    /// reports per user and six in all. The test client connects from loopback, which is trusted so
    /// that X-Forwarded-For can set each report's source.
    /// </summary>
    protected override Dictionary<string, string?> Settings => new()
    {
        ["Cloud:TrustedProxies:0"] = "127.0.0.1",
        ["Cloud:RateLimits:SignInPerAddress"] = "1000",
        ["Cloud:RateLimits:CrashReportsPerToken"] = "1000",
        ["Cloud:RateLimits:CrashReportsPerAddress"] = "1000",
        ["Cloud:Telemetry:CrashReportsPerUser"] = "2",
        ["Cloud:Telemetry:MaxCrashReports"] = "6",
    };

    /// <summary>
    /// Sends one report that appears to come from the given address. The message is put into the
    /// JSON as it stands, so it must not contain quotes or backslashes.
    /// </summary>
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
        // The player stores two reports, exactly the share of one user, and the other source one.
        // That is three of the six places before the flood starts.
        var player = await Server.SignInAsync();
        await ReportAsync(player, "player crash 1", "192.0.2.10");
        await ReportAsync(player, "player crash 2", "192.0.2.10");
        var other = await Server.SignInAsync();
        await ReportAsync(other, "other crash", "2001:db8:5::1");

        // Many fresh tokens from one /48, each within its own per-user share.
        for (int i = 0; i < 20; i++)
        {
            // A new sign-in per report keeps each token at one report, so the per-user bound never
            // acts. The index in hex changes the fourth address group, from 0 up to 13 for 19,
            // which puts each report in another /64 of the same /48.
            await ReportAsync(await Server.SignInAsync(), $"flood {i}", $"2001:db8:66:{i:x}::1");
        }

        var kept = await Server.Store.ReadCrashReportsAsync(100, default);
        // Two, one and three: the quiet sources lose nothing, and the flood is left with the three
        // remaining places.
        Assert.Equal(6, kept.Count);
        Assert.Contains(kept, r => r.Report.Message == "player crash 1");
        Assert.Contains(kept, r => r.Report.Message == "player crash 2");
        Assert.Contains(kept, r => r.Report.Message == "other crash");
        // The flood keeps its newest.
        Assert.Equal(["flood 19", "flood 18", "flood 17"], kept.Where(r => r.Report.Message.StartsWith("flood", StringComparison.Ordinal)).Select(r => r.Report.Message));
    }
}

/// <summary>A server that has served a SQLite file does not start on a missing one unless told to.</summary>
public class MissingDatabaseTests : ServiceTest
{
    [Fact]
    public async Task A_deleted_database_stops_the_next_start_with_a_reason_and_a_setting_allows_a_new_one()
    {
        var user = await Server.SignInAsync();
        await Server.DisposeAsync();
        // The write-ahead log and shared memory files are removed with the database, so that no
        // trace of the old data is left for the next start.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(DatabasePath + suffix);
        }

        var refused = await Assert.ThrowsAsync<CloudConfigurationException>(() => CloudServer.StartSqliteAsync(DatabasePath));
        // The message has to name both the missing path and the setting that allows a new file, so
        // an operator can act on it.
        Assert.Contains(DatabasePath, refused.Message);
        Assert.Contains("Cloud:Sqlite:AllowNewDatabase", refused.Message);
        // SQLite by default creates a missing file when opening it. The refusal must come before
        // that, or a second start would find an empty database and go ahead.
        Assert.False(File.Exists(DatabasePath));

        await ReplaceServerAsync(await CloudServer.StartSqliteAsync(DatabasePath, new Dictionary<string, string?> { ["Cloud:Sqlite:AllowNewDatabase"] = "true" }));
        // The old token is unknown, which shows that the server really began with an empty
        // database.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, user.Token)).StatusCode);
    }

    [Fact]
    public async Task A_first_start_and_a_restart_on_the_same_file_need_no_setting()
    {
        var user = await Server.SignInAsync();
        // Stopped but with its files left in place, this is the ordinary restart that must go on
        // working.
        await Server.DisposeAsync();
        await ReplaceServerAsync(await CloudServer.StartSqliteAsync(DatabasePath));
        // The token still being valid shows that the existing file was opened, not replaced by a
        // new one.
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, user.Token)).StatusCode);
    }
}
