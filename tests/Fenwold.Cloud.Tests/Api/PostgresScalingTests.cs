/*
 * Starts service instances on databases of a shared PostgreSQL cluster and checks them under two
 * kinds of strain. One test caps the connections its database accepts and drives two instances at
 * once. The other starts an instance on a database that does not exist yet and creates it while
 * the start is still pending.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;
using Npgsql;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Several instances on one PostgreSQL: their pools fit the server, and a late starter waits its turn.</summary>
[Collection(PostgresCollection.NAME)]
public class PostgresScalingTests(PostgresCluster cluster)
{
    /// <summary>
    /// ALTER DATABASE takes no parameters for the name or the limit, so both go into the text. The
    /// name is unquoted and PostgreSQL folds it to lower case, so it has to be a plain lower-case
    /// identifier.
    /// </summary>
    private static async Task LimitConnectionsAsync(string connectionString, int limit)
    {
        var database = new NpgsqlConnectionStringBuilder(connectionString).Database;
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"ALTER DATABASE {database} CONNECTION LIMIT {limit}", connection);
        await command.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task Two_instances_under_load_stay_within_the_connections_the_database_allows()
    {
        var connectionString = await cluster.CreateDatabaseAsync();
        // Room for two pools of 5 and the test's own checks; pools of the old 100 would overrun it.
        await LimitConnectionsAsync(connectionString, 12);
        // The connection just used to set the limit stays open in this process's pool and would
        // take one of the 12 places.
        NpgsqlConnection.ClearAllPools();
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:Store"] = "postgres",
            ["ConnectionStrings:Cloud"] = connectionString,
            ["Cloud:Postgres:MaxPoolSize"] = "5",
            ["Cloud:RateLimits:SignInPerAddress"] = "1000",
            ["Cloud:RateLimits:BackupAccessPerAddress"] = "1000",
            ["Cloud:RateLimits:BackupAccessPerAddressRange"] = "1000",
            ["Cloud:RateLimits:BackupWritesPerAddress"] = "1000",
        };
        await using var first = await CloudServer.StartAsync(settings);
        await using var second = await CloudServer.StartAsync(settings);

        // Each client is a new user who writes and reads on one instance, so its results do not
        // depend on the other.
        async Task<HttpStatusCode[]> ClientAsync(CloudServer server)
        {
            var user = await server.SignInAsync();
            using var put = await server.SendAsync(HttpMethod.Put, user.BackupPath, user.Token, ServiceTest.Json(ServiceTest.Document(ServiceTest.Base64("load"))));
            using var get = await server.SendAsync(HttpMethod.Get, user.BackupPath, user.Token);
            return [put.StatusCode, get.StatusCode];
        }
        // 60 clients for each instance start together against a pool of 5, so most have to wait
        // for a connection. One opened beyond the limit would be refused and spoil a status below.
        var results = await Task.WhenAll(Enumerable.Range(0, 120).Select(i => ClientAsync(i % 2 == 0 ? first : second)));

        Assert.All(results, r => Assert.Equal([HttpStatusCode.NoContent, HttpStatusCode.OK], r));
    }

    [Fact]
    public async Task An_instance_started_before_its_database_is_ready_waits_and_then_serves()
    {
        var ready = await cluster.CreateDatabaseAsync();
        // The database that exists only lends its host, credentials and a unique name to build on.
        var name = new NpgsqlConnectionStringBuilder(ready).Database + "_late";
        var late = new NpgsqlConnectionStringBuilder(ready) { Database = name }.ConnectionString;

        var starting = CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:Store"] = "postgres",
            ["ConnectionStrings:Cloud"] = late,
        });
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        // A start that had failed would be completed as well, so this rules out giving up early as
        // much as starting too soon.
        Assert.False(starting.IsCompleted);
        // Connects through the administrative database, since the one to be created cannot be
        // connected to yet.
        await using (var admin = new NpgsqlConnection(cluster.AdminConnectionString))
        {
            await admin.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await command.ExecuteNonQueryAsync();
        }

        await using var server = await starting.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(CloudApi.HEALTH)).StatusCode);
        // Shows that the instance met the missing database and waited, rather than starting slowly
        // for some other reason.
        Assert.Contains(server.Logs.Lines, line => line.Contains("The store is not ready", StringComparison.Ordinal));
    }
}
