/*
 * Checks that a backup outlives the server that took it when the store is PostgreSQL chosen
 * through settings alone. The one test starts a server on a new database, signs in and uploads,
 * stops that server, then starts a second with the same settings and reads the backup back. Both
 * servers share nothing but the settings dictionary, so whatever the second returns must have come
 * from the database.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>
/// xUnit gives the classes of one collection the same cluster and does not run them in parallel
/// with each other.
/// </summary>
[Collection(PostgresCollection.NAME)]
public class PostgresServiceTests(PostgresCluster cluster)
{
    [Fact]
    public async Task The_service_runs_on_PostgreSQL_through_its_settings()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:Store"] = "postgres",
            ["ConnectionStrings:Cloud"] = await cluster.CreateDatabaseAsync(),
        };
        // Declared outside the block because the backup path is still needed after the first
        // server is gone.
        var owner = default(SignedIn)!;
        await using (var first = await CloudServer.StartAsync(settings))
        {
            owner = await first.SignInAsync();
            using var put = await first.SendAsync(HttpMethod.Put, owner.BackupPath, owner.Token, ServiceTest.Json(ServiceTest.Document(ServiceTest.Base64("on postgres"))));
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        }

        // A second instance over the same database: nothing lived in the first one.
        await using var second = await CloudServer.StartAsync(settings);
        // A new account reads the backup: the path opens it, not the token that wrote it.
        var reader = await second.SignInAsync();
        using var get = await second.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(ServiceTest.Base64("on postgres"), (await get.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("EncodedData").GetString());
        Assert.Equal(HttpStatusCode.OK, (await second.Client.GetAsync(CloudApi.HEALTH)).StatusCode);
    }
}
