/*
 * Runs the tests inherited from BadTextContract against PostgreSQL, by starting the server on a
 * newly created database of the shared cluster instead.
 */
using Fenwold.Cloud.Tests.Support;

namespace Fenwold.Cloud.Tests.Api;

[Collection(PostgresCollection.NAME)]
public sealed class PostgresBadTextTests(PostgresCluster cluster) : BadTextContract
{
    public override async Task InitializeAsync()
    {
        await ReplaceServerAsync(await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:Store"] = "postgres",
            ["ConnectionStrings:Cloud"] = await cluster.CreateDatabaseAsync(),
        }));
    }
}
