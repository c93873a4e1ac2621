/*
 * Runs a round of sign-ins, writes, reads, a delete and a misused token against the test server,
 * then searches the captured log lines for the tokens, the backup's address and its content.
 */
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

public class LogTests : ServiceTest
{
    [Fact]
    public async Task Nothing_logged_at_any_level_holds_a_token_a_backup_address_or_a_document()
    {
        var owner = await Server.SignInAsync();
        var reader = await Server.SignInAsync();
        var encoded = Base64("{\"profile\":{\"secret_marker\":\"frogs\"}}");
        (await PutAsync(owner, Document(encoded))).Dispose();
        (await PutAsync(owner, "{\"EncodedData\":\"" + encoded + "\",\"Version\":7,\"CreatedAt\":\"2030-01-01T00:00:00Z\"}")).Dispose();
        (await Server.SendAsync(HttpMethod.Get, owner.BackupPath, reader.Token)).Dispose();
        (await Server.SendAsync(HttpMethod.Delete, owner.BackupPath, reader.Token)).Dispose();
        (await Server.SendAsync(HttpMethod.Get, CloudApi.ME, owner.Token[..^2] + "xx")).Dispose();
        (await Server.SendAsync(HttpMethod.Post, CloudApi.EVENTS, owner.Token, Json("{\"name\":\"ev_buy_unit_2\"}"))).Dispose();

        var lines = Server.Logs.Lines.ToList();

        // With no lines captured, the search below would pass without having looked at anything.
        Assert.NotEmpty(lines);
        // The shortened token is needed because the altered one ends in "xx": searching for the
        // full token would miss it in the log.
        var secrets = new[] { owner.Token, reader.Token, owner.Token[..^2], encoded, owner.Code + "/" + owner.Pass };
        Assert.All(secrets, secret => Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.Ordinal)));
    }
}
