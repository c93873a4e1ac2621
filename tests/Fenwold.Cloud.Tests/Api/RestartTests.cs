/*
 * Checks that a token and a backup remain valid after the service is stopped and started again on
 * the same SQLite file.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class RestartTests : ServiceTest
{
    [Fact]
    public async Task Tokens_and_backups_survive_a_restart_of_the_service()
    {
        var user = await Server.SignInAsync();
        (await PutAsync(user, Document(Base64("kept"), createdAt: "2030-06-07T08:09:10Z"))).Dispose();

        // The old server is stopped first so that the new one opens the file alone, as in a real
        // restart.
        await Server.DisposeAsync();
        await ReplaceServerAsync(await CloudServer.StartSqliteAsync(DatabasePath));

        using var me = await Server.SendAsync(HttpMethod.Get, CloudApi.ME, user.Token);
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        Assert.Contains(user.UserId, await me.Content.ReadAsStringAsync());
        var read = await ReadBackupAsync(user, user.BackupPath);
        Assert.Equal(Base64("kept"), read.GetProperty("EncodedData").GetString());
        // The time was sent without a fraction and comes back with seven digits, so it is compared
        // in that form.
        Assert.Equal("2030-06-07T08:09:10.0000000Z", read.GetProperty("CreatedAt").GetString());
    }
}
