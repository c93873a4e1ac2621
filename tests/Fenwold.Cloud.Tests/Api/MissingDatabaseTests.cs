/*
 * Checks when the service agrees to start on a SQLite path. Both tests stop the running server,
 * then start another on the same DatabasePath; one deletes the database in between.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>A server that has served a SQLite file does not start on a missing one unless told to.</summary>
public class MissingDatabaseTests : ServiceTest
{
    [Fact]
    public async Task A_deleted_database_stops_the_next_start_with_a_reason_and_a_setting_allows_a_new_one()
    {
        var user = await Server.SignInAsync();
        await Server.DisposeAsync();
        // SQLite keeps recent writes in the -wal file and its index in -shm, so they go too. The
        // server must be stopped first, as it holds them open.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(DatabasePath + suffix);
        }

        var refused = await Assert.ThrowsAsync<CloudConfigurationException>(() => CloudServer.StartSqliteAsync(DatabasePath));
        Assert.Contains(DatabasePath, refused.Message);
        Assert.Contains("Cloud:Sqlite:AllowNewDatabase", refused.Message);
        // A refused start must not create the file, or the next start would find one and go ahead.
        Assert.False(File.Exists(DatabasePath));

        await ReplaceServerAsync(await CloudServer.StartSqliteAsync(DatabasePath, new Dictionary<string, string?> { ["Cloud:Sqlite:AllowNewDatabase"] = "true" }));
        // The old token is unknown, so the database really is a new one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, user.Token)).StatusCode);
    }

    [Fact]
    public async Task A_first_start_and_a_restart_on_the_same_file_need_no_setting()
    {
        var user = await Server.SignInAsync();
        await Server.DisposeAsync();
        await ReplaceServerAsync(await CloudServer.StartSqliteAsync(DatabasePath));
        Assert.Equal(HttpStatusCode.OK, (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, user.Token)).StatusCode);
    }
}
