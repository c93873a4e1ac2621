/*
 * Runs the shared store contract against PostgreSQL and adds failures that need a server: none at
 * the port, and a refused password. The cluster comes from the test collection, and each test gets
 * a database of its own from it. PrepareDatabaseAsync must run before OpenStore or RawConnection,
 * since it sets the connection string both use.
 */
using Fenwold.Cloud.Storage;
using Fenwold.Cloud.Tests.Support;

namespace Fenwold.Cloud.Tests.Storage;

[Collection(PostgresCollection.NAME)]
public sealed class PostgresStoreContractTests(PostgresCluster cluster) : StoreContract
{
    private string? _connectionString;

    protected override ICloudStore OpenStore() => new PostgresCloudStore(_connectionString!);

    protected override async Task PrepareDatabaseAsync() => _connectionString = await cluster.CreateDatabaseAsync();

    protected override System.Data.Common.DbConnection RawConnection() => new Npgsql.NpgsqlConnection(_connectionString);

    [Fact]
    public async Task A_store_without_a_server_reports_itself_unavailable()
    {
        // Changes only the port, and the two-second timeout keeps the test short if the connection
        // attempt hangs.
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(_connectionString) { Port = 1, Timeout = 2 }.ConnectionString;
        await using var store = new PostgresCloudStore(connection);
        Assert.False(await store.IsAvailableAsync(default));
    }

    [Fact]
    public async Task A_wrong_password_is_refused_by_the_server()
    {
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(_connectionString) { Password = "wrong" }.ConnectionString;
        await using var store = new PostgresCloudStore(connection);
        Assert.False(await store.IsAvailableAsync(default));
    }
}
