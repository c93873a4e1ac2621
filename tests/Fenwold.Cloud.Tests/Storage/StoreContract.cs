/*
 * Holds the behaviour tests shared by the database stores; a derived class supplies the database,
 * the store over it and a raw connection. The test framework calls InitializeAsync before each
 * test, which prepares the database, and DisposeAsync after it, which closes the opened stores.
 * Tests get their stores from StoreAsync, which also sets up the schema. The last larger test
 * builds old tables through the raw connection first and lets that same setup upgrade them.
 */
using System.Data.Common;
using System.Security.Cryptography;
using Fenwold.Cloud.Storage;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Storage;

/// <summary>What every store must do; run once per database by the classes below.</summary>
public abstract class StoreContract : IAsyncLifetime
{
    /// <summary>
    /// Stores handed out by StoreAsync belong to this list and are disposed after the test, so
    /// tests must not dispose them.
    /// </summary>
    private readonly List<ICloudStore> _opened = [];

    /// <summary>A store over this test's database; a second call reaches the same data, as a restarted service would.</summary>
    protected abstract ICloudStore OpenStore();

    /// <summary>
    /// Runs before any store is opened, so a derived class can create its database and keep the
    /// connection string here.
    /// </summary>
    protected abstract Task PrepareDatabaseAsync();

    /// <summary>A plain connection to this test's database, for setting it up as an older release left it.</summary>
    protected abstract DbConnection RawConnection();

    public async Task InitializeAsync() => await PrepareDatabaseAsync();

    public async Task DisposeAsync()
    {
        foreach (var store in _opened)
        {
            await store.DisposeAsync();
        }
    }

    /// <summary>
    /// Opens a store and sets up its schema. A second call in one test therefore also runs the
    /// setup over existing tables. The store is listed before InitializeAsync, so it is disposed
    /// even when the setup throws.
    /// </summary>
    private async Task<ICloudStore> StoreAsync()
    {
        var store = OpenStore();
        _opened.Add(store);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    /// <summary>
    /// A fixed instant in UTC, so expected times can be written out and compared exactly.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2031, 5, 6, 7, 8, 9, TimeSpan.Zero);

    /// <summary>
    /// The hash is random unless given, since token hashes must be unique; a test passes one only
    /// to cause a clash.
    /// </summary>
    private static CloudUser User(string id, string code, string pass, byte[]? hash = null) =>
        new(id, code, pass, hash ?? RandomNumberGenerator.GetBytes(32), T0);

    [Fact]
    public async Task A_user_is_found_by_its_token_hash_only()
    {
        var store = await StoreAsync();
        var user = User("u1", "AAAAAAAA", "BBBBBB");

        Assert.True(await store.TryCreateUserAsync(user, default));

        Assert.Equal("u1", await store.FindUserIdByTokenHashAsync(user.TokenHash, default));
        Assert.Null(await store.FindUserIdByTokenHashAsync(RandomNumberGenerator.GetBytes(32), default));
    }

    [Fact]
    public async Task A_user_that_clashes_on_id_token_or_address_is_refused_and_changes_nothing()
    {
        var store = await StoreAsync();
        var first = User("u1", "AAAAAAAA", "BBBBBB");
        Assert.True(await store.TryCreateUserAsync(first, default));

        // Each candidate clashes in one respect only: sameId has a fresh address and hash,
        // sameToken a fresh id and address, sameAddress a fresh id and hash. A refusal thus points
        // to a single rule.
        var sameId = User("u1", "CCCCCCCC", "DDDDDD");
        var sameToken = User("u2", "CCCCCCCC", "DDDDDD", first.TokenHash);
        var sameAddress = User("u3", "AAAAAAAA", "BBBBBB");

        Assert.False(await store.TryCreateUserAsync(sameId, default));
        Assert.False(await store.TryCreateUserAsync(sameToken, default));
        Assert.False(await store.TryCreateUserAsync(sameAddress, default));

        // The hashes of refused users must lead nowhere. The hash of sameToken is also that of the
        // first user, so for it the check is that the lookup still gives u1.
        Assert.Null(await store.FindUserIdByTokenHashAsync(sameId.TokenHash, default));
        Assert.Null(await store.FindUserIdByTokenHashAsync(sameAddress.TokenHash, default));
        Assert.Equal("u1", await store.FindUserIdByTokenHashAsync(first.TokenHash, default));
        // Same code with another pass is another address.
        Assert.True(await store.TryCreateUserAsync(User("u4", "AAAAAAAA", "CCCCCC"), default));
    }

    [Fact]
    public async Task A_backup_is_written_read_replaced_and_deleted()
    {
        var store = await StoreAsync();
        Assert.Null(await store.GetBackupAsync("AAAAAAAA", "BBBBBB", default));

        // A device in UTC+9 with sub-second time: the instant survives to the tick.
        var first = new CloudBackupDocument("e30=", 1, new DateTimeOffset(2031, 1, 2, 3, 4, 5, TimeSpan.FromHours(9)).AddTicks(1234567));
        await store.PutBackupAsync("AAAAAAAA", "BBBBBB", "u1", first, T0, default);
        var read = await store.GetBackupAsync("AAAAAAAA", "BBBBBB", default);
        Assert.NotNull(read);
        Assert.Equal(first.EncodedData, read.EncodedData);
        Assert.Equal(first.Version, read.Version);
        // Compares instants, so the offset need not be kept: 03:04:05 at +9 is 18:04:05 UTC the
        // day before. The extra 1234567 ticks are 0.1234567 seconds, and storing milliseconds or
        // microseconds would lose digits.
        Assert.Equal(first.CreatedAt.UtcTicks, read.CreatedAt.UtcTicks);

        var second = new CloudBackupDocument("eyJhIjoxfQ==", 1, T0.AddDays(1));
        // Writing to an address that is taken replaces the document; no delete is needed in
        // between.
        await store.PutBackupAsync("AAAAAAAA", "BBBBBB", "u1", second, T0.AddDays(1), default);
        Assert.Equal(second, await store.GetBackupAsync("AAAAAAAA", "BBBBBB", default));

        // The result tells whether a backup was there to delete, so the same call gives false the
        // second time.
        Assert.True(await store.DeleteBackupAsync("AAAAAAAA", "BBBBBB", default));
        Assert.Null(await store.GetBackupAsync("AAAAAAAA", "BBBBBB", default));
        Assert.False(await store.DeleteBackupAsync("AAAAAAAA", "BBBBBB", default));
    }

    [Fact]
    public async Task Backups_at_different_addresses_are_independent()
    {
        var store = await StoreAsync();
        // Both backups share the code and differ only in the pass, so a delete that looked at the
        // code alone would take both.
        var a = new CloudBackupDocument("YQ==", 1, T0);
        var b = new CloudBackupDocument("Yg==", 1, T0);
        await store.PutBackupAsync("AAAAAAAA", "BBBBBB", "u1", a, T0, default);
        await store.PutBackupAsync("AAAAAAAA", "CCCCCC", "u2", b, T0, default);

        Assert.True(await store.DeleteBackupAsync("AAAAAAAA", "CCCCCC", default));

        Assert.Equal(a, await store.GetBackupAsync("AAAAAAAA", "BBBBBB", default));
        Assert.Null(await store.GetBackupAsync("AAAAAAAA", "CCCCCC", default));
    }

    [Fact]
    public async Task Data_survives_a_new_store_over_the_same_database_and_a_second_schema_setup()
    {
        var store = await StoreAsync();
        var user = User("u1", "AAAAAAAA", "BBBBBB");
        await store.TryCreateUserAsync(user, default);
        var document = new CloudBackupDocument("YQ==", 1, T0);
        await store.PutBackupAsync("AAAAAAAA", "BBBBBB", "u1", document, T0, default);

        // The first store is still open here, so its data must already be visible to another
        // store, and the repeated setup must neither fail nor clear the tables.
        var again = await StoreAsync();

        Assert.Equal("u1", await again.FindUserIdByTokenHashAsync(user.TokenHash, default));
        Assert.Equal(document, await again.GetBackupAsync("AAAAAAAA", "BBBBBB", default));
    }

    [Fact]
    public async Task Events_are_counted_by_name()
    {
        var store = await StoreAsync();
        await store.AddEventAsync("u1", "ev_buy_unit_8", T0, default);
        await store.AddEventAsync("u2", "ev_buy_unit_8", T0, default);
        await store.AddEventAsync("u1", "ev_review_confirm_open", T0, default);

        // The count runs over all users: u1 and u2 each sent this event once.
        Assert.Equal(2, await store.CountEventsAsync("ev_buy_unit_8", default));
        Assert.Equal(1, await store.CountEventsAsync("ev_review_confirm_open", default));
        Assert.Equal(0, await store.CountEventsAsync("ev_buy_unit_3", default));
    }

    [Fact]
    public async Task Crash_reports_keep_their_fields_and_come_back_newest_first()
    {
        var store = await StoreAsync();
        var full = new CrashReport("NullReferenceException", "at Home.Start()", "1.2.0", "android", T0.AddMinutes(-1));
        var bare = new CrashReport("out of memory", null, null, null, null);
        // The older report goes in first, so returning rows in insertion order would fail the
        // test.
        await store.AddCrashReportAsync("u1", full, T0, default);
        await store.AddCrashReportAsync("u2", bare, T0.AddSeconds(1), default);

        var reports = await store.ReadCrashReportsAsync(10, default);

        Assert.Equal(2, reports.Count);
        // Records compare by value, so this checks every field at once, including the nulls of the
        // bare report.
        Assert.Equal(new StoredCrashReport("u2", bare, T0.AddSeconds(1)), reports[0]);
        Assert.Equal(new StoredCrashReport("u1", full, T0), reports[1]);
        // The first argument caps the number of reports returned.
        Assert.Single(await store.ReadCrashReportsAsync(1, default));
    }

    [Fact]
    public async Task Hits_count_per_bucket_and_window_and_purging_drops_only_older_windows()
    {
        var store = await StoreAsync();
        // AddHitAsync returns the count including the new hit, for that bucket in that window.
        // Bucket b and window 1200 therefore each start at 1.
        Assert.Equal(1, await store.AddHitAsync("a", 600, default));
        Assert.Equal(2, await store.AddHitAsync("a", 600, default));
        Assert.Equal(1, await store.AddHitAsync("b", 600, default));
        Assert.Equal(1, await store.AddHitAsync("a", 1200, default));

        // The given window itself is kept and only earlier ones go: afterwards a starts again at 1
        // in window 600 but reaches 2 in window 1200.
        await store.PurgeHitsAsync(1200, default);

        Assert.Equal(1, await store.AddHitAsync("a", 600, default));
        Assert.Equal(2, await store.AddHitAsync("a", 1200, default));
    }

    [Fact]
    public async Task Concurrent_hits_on_one_bucket_are_each_counted_once()
    {
        var store = await StoreAsync();
        const int HITS = 24;

        // Task.Run puts the calls on pool threads, so they can overlap even if a database driver
        // does its work synchronously.
        var counts = await Task.WhenAll(Enumerable.Range(0, HITS).Select(_ => Task.Run(() => store.AddHitAsync("busy", 0, default))));

        // Sorted, the results must be exactly 1 to 24. If two hits read the same old count, a
        // number would appear twice and the highest would be missing.
        Assert.Equal(Enumerable.Range(1, HITS).Select(i => (long)i), counts.OrderBy(c => c));
    }

    [Fact]
    public async Task Hits_count_on_every_bucket_or_when_one_is_full_on_none()
    {
        var store = await StoreAsync();
        // The second argument is the bucket's limit. Two calls bring both to 2, which fills a but
        // leaves b room for three more.
        RateBucket[] both = [new("a", 2), new("b", 5)];
        Assert.True((await store.TryAddHitsAsync(both, 0, default)).Counted);
        Assert.True((await store.TryAddHitsAsync(both, 0, default)).Counted);

        // Bucket b comes first here and has room, so a store that counted bucket by bucket without
        // undoing it would leave b at 3. The outcome names the full bucket.
        Assert.Equal(new HitOutcome(false, "a"), await store.TryAddHitsAsync([new("b", 5), new("a", 2)], 0, default));

        Assert.Equal(2, await store.ReadHitsAsync("a", 0, default));
        Assert.Equal(2, await store.ReadHitsAsync("b", 0, default));
        // With a left out, b can be counted again, which shows that the refusal did not block it.
        Assert.True((await store.TryAddHitsAsync([new("b", 5)], 0, default)).Counted);
        Assert.Equal(3, await store.ReadHitsAsync("b", 0, default));
        Assert.True((await store.TryAddHitsAsync([new("a", 2)], 600, default)).Counted);
    }

    // The tables as the first release created them: no last use, no sizes, no sources.
    private const string FIRST_RELEASE_TABLES = """
        CREATE TABLE cloud_users (user_id TEXT PRIMARY KEY, code TEXT NOT NULL, pass TEXT NOT NULL,
            token_hash {bytes} NOT NULL UNIQUE, created_at {long} NOT NULL, UNIQUE (code, pass));
        CREATE TABLE cloud_backups (code TEXT NOT NULL, pass TEXT NOT NULL, owner_id TEXT NOT NULL,
            encoded_data TEXT NOT NULL, version INTEGER NOT NULL, created_at {long} NOT NULL, written_at {long} NOT NULL, PRIMARY KEY (code, pass));
        CREATE TABLE cloud_crash_reports (id {id}, user_id TEXT NOT NULL, message TEXT NOT NULL,
            stack_trace TEXT, app_version TEXT, platform TEXT, occurred_at {long}, received_at {long} NOT NULL);
        INSERT INTO cloud_users (user_id, code, pass, token_hash, created_at) VALUES ('u1', 'AAAAAAAA', 'BBBBBB', @hash, @t0);
        INSERT INTO cloud_backups (code, pass, owner_id, encoded_data, version, created_at, written_at) VALUES ('AAAAAAAA', 'BBBBBB', 'u1', 'YWJjZA==', 1, @t0, @t0);
        INSERT INTO cloud_crash_reports (user_id, message, received_at) VALUES ('u1', 'old crash', @t0)
        """;

    [Fact]
    public async Task A_database_an_older_release_made_is_brought_up_to_date_with_its_rows()
    {
        var hash = RandomNumberGenerator.GetBytes(32);
        // This store is opened only for SchemaStatements, which turns the template into statements
        // for the database at hand, filling in the type placeholders. It is not initialised, since
        // that would create the current tables before the old ones.
        await using (var raw = RawConnection())
        await using (var typed = (SqlCloudStore)OpenStore())
        {
            await raw.OpenAsync();
            foreach (var sql in typed.SchemaStatements(FIRST_RELEASE_TABLES))
            {
                await using var command = raw.CreateCommand();
                command.CommandText = sql;
                // Each statement gets both parameters, including those that use neither; this
                // saves working out which statement needs which. Times are stored as UTC ticks.
                foreach (var (name, value) in new (string, object)[] { ("@hash", hash), ("@t0", T0.UtcTicks) })
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value;
                    command.Parameters.Add(parameter);
                }
                await command.ExecuteNonQueryAsync();
            }
        }

        // Opening the store the usual way runs the schema setup, and that is the upgrade under
        // test.
        var store = await StoreAsync();

        // The old row has no last use, only its creation time T0, and the upgraded row must still
        // give a usable time.
        Assert.Equal(new FoundUser("u1", T0), await store.FindUserAsync(hash, default));
        // The size counts the encoded text, 8 characters in YWJjZA==, not the 4 bytes it decodes
        // to. The old table had no size column, so the upgrade has to work it out for existing
        // rows.
        Assert.Equal(8, await store.CountBackupBytesAsync(default));
        Assert.Equal("YWJjZA==", (await store.GetBackupAsync("AAAAAAAA", "BBBBBB", default))!.EncodedData);
        await store.AddCrashReportAsync("u1", "192.0.2.1", new CrashReport("new crash", null, null, null, null), T0, RowLimits.NONE, default);
        // Both reports were received at T0, so the one added later must come first. The old row
        // never had a source and gets an empty one, not null.
        var reports = await store.ReadCrashReportsAsync(10, default);
        Assert.Equal([("new crash", "192.0.2.1"), ("old crash", "")], reports.Select(r => (r.Report.Message, r.Source)));
        // Idle and backed up: kept; once its backup is gone, it goes.
        Assert.Equal(0, await store.PurgeIdleUsersAsync(T0.AddDays(1), default));
        // The cut-off lies a day after the user's last known time, so the user already counts as
        // idle and only the backup has kept the row.
        Assert.True(await store.DeleteBackupAsync("AAAAAAAA", "BBBBBB", default));
        // The result is the number of users removed, 0 before the delete and 1 now.
        Assert.Equal(1, await store.PurgeIdleUsersAsync(T0.AddDays(1), default));
    }

    [Fact]
    public async Task A_working_store_reports_itself_available()
    {
        var store = await StoreAsync();
        Assert.True(await store.IsAvailableAsync(default));
    }
}
