/*
 * Measures what refused requests cost the store and what still works when the store rejects
 * writes. A FaultyStore wrapped around a SQLite file sits under the server; it counts the rate
 * limit calls and can be switched to read-only. One test compares the rows on disk and the call
 * count before and after a run of refusals. The other makes the store read-only after an upload
 * and follows health, downloads, the limit and a new upload.
 */
using System.Net;
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>A flood of refused requests writes nothing, and a store that takes no writes still serves reads.</summary>
public class RefusalCostTests : IAsyncLifetime
{
    /// <summary>
    /// Used for events and for backup access alike, so both tests exhaust a budget in three
    /// requests.
    /// </summary>
    private const int PER_TOKEN = 3;

    private readonly TempFolder _folder = new();
    private FaultyStore _store = null!;
    private CloudServer _server = null!;

    private string DatabasePath => _folder.File("cloud.db");

    public async Task InitializeAsync()
    {
        _store = new FaultyStore(new SqliteCloudStore($"Data Source={DatabasePath}"));
        _server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:RateLimits:EventsPerToken"] = PER_TOKEN.ToString(),
            ["Cloud:RateLimits:BackupAccessPerToken"] = PER_TOKEN.ToString(),
        }, store: _store);
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it has the database file open in the folder that is
        // deleted next.
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// Reads the counters from the file itself, past the server and the wrapper, so nothing held in
    /// memory can blur the result.
    /// </summary>
    private long StoredHits()
    {
        // Without pooling the connection closes for real, leaving no handle on the file when the
        // folder is deleted. Read-only mode keeps the measurement from writing.
        using var connection = new SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // SUM over no rows is NULL, which would break the cast to long; COALESCE turns it into 0.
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
        // Taken after the budget is spent, so the accepted requests are in the baseline and only
        // refusals follow.
        long hits = StoredHits();
        int calls = _store.HitCalls;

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

        // Switched only now, because the sign-ins and the upload above need to write.
        _store.ReadOnly = true;

        // Health fails although reads still work, so it reports more than whether the store can be
        // read.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _server.Client.GetAsync(CloudApi.HEALTH)).StatusCode);
        // The reader has not accessed a backup before, so exactly three downloads fit.
        for (int i = 0; i < PER_TOKEN; i++)
        {
            using var read = await _server.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token);
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
            Assert.Contains(ServiceTest.Base64("mine"), await read.Content.ReadAsStringAsync());
        }
        // Counted in memory meanwhile: the budget still holds.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await _server.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token)).StatusCode);
        using var write = await _server.SendAsync(HttpMethod.Put, owner.BackupPath, owner.Token, ServiceTest.Json(ServiceTest.Document(ServiceTest.Base64("new"))));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, write.StatusCode);
        // Several requests were counted in memory, but the log may say so only once.
        Assert.Single(_server.Logs.Lines, line => line.Contains("counted in memory", StringComparison.Ordinal));
    }
}
