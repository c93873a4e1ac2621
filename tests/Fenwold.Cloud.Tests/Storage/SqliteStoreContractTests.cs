/*
 * Runs the shared store contract against SQLite, with a database file in a temporary folder for
 * each test. Stores and raw connections name the same file, so they see the same data. Two more
 * tests cover a file that cannot be opened and a memory database.
 */
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Fenwold.Cloud.Tests.Storage;

public sealed class SqliteStoreContractTests : StoreContract, IDisposable
{
    private readonly TempFolder _folder = new();

    protected override ICloudStore OpenStore() => new SqliteCloudStore($"Data Source={_folder.File("cloud.db")}");

    protected override Task PrepareDatabaseAsync() => Task.CompletedTask;

    /// <summary>
    /// Without pooling, closing this connection really releases the file.
    /// </summary>
    protected override System.Data.Common.DbConnection RawConnection() => new SqliteConnection($"Data Source={_folder.File("cloud.db")};Pooling=False");

    public void Dispose()
    {
        // Pooled connections hold the file open, which can block deleting the folder, so the pools
        // are cleared first.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_store_whose_file_cannot_be_opened_reports_itself_unavailable()
    {
        // SQLite creates a missing file but not a missing folder.
        await using var store = new SqliteCloudStore($"Data Source={_folder.File("missing-folder/cloud.db")}");
        Assert.False(await store.IsAvailableAsync(default));
    }

    [Fact]
    public void A_memory_database_is_refused_since_it_would_not_outlive_a_call()
    {
        Assert.Throws<ArgumentException>(() => new SqliteCloudStore("Data Source=:memory:"));
    }
}
