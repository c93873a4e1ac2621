/*
 * Pulls the SQLite database files out from under a running service and checks what clients and the
 * log see afterwards. Both tests sign in while the store still works, then delete the files and
 * send backup writes that must fail. The first looks at the status codes and the disk; the second
 * moves the service's clock and counts the Error lines.
 */
using System.Net;
using Fenwold.Cloud.Tests.Support;
using Fenwold.Contract;

namespace Fenwold.Cloud.Tests.Api;

/// <summary>Health tells the truth about writing, and a failing store does not flood the log.</summary>
public class StoreFaultTests : ServiceTest
{
    [Fact]
    public async Task Health_is_unavailable_once_the_database_file_is_gone_and_no_empty_one_takes_its_place()
    {
        var user = await Server.SignInAsync();
        Assert.Equal(HttpStatusCode.OK, (await Server.Client.GetAsync(CloudApi.HEALTH)).StatusCode);

        // The wildcard also catches files SQLite may keep beside the database, such as
        // cloud.db-wal.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(DatabasePath)!, "cloud.db*"))
        {
            File.Delete(file);
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Server.Client.GetAsync(CloudApi.HEALTH)).StatusCode);
        using var write = await PutAsync(user, Document(Base64("lost?")));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, write.StatusCode);
        // SQLite by default creates a missing file on opening, and an empty database would then
        // pass for a healthy one.
        Assert.False(File.Exists(DatabasePath));
    }

    [Fact]
    public async Task The_same_failure_again_and_again_is_logged_once_with_its_stack_then_as_a_count()
    {
        var user = await Server.SignInAsync();
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(DatabasePath)!, "cloud.db*"))
        {
            File.Delete(file);
        }
        for (int i = 0; i < 40; i++)
        {
            (await PutAsync(user, Document(Base64("x")))).Dispose();
        }
        Server.Time.Advance(TimeSpan.FromMinutes(2));
        (await PutAsync(user, Document(Base64("x")))).Dispose();

        var errors = Server.Logs.Lines.Where(line => line.StartsWith("Error", StringComparison.Ordinal)).ToList();
        // Of the 41 failed writes the first is logged with its stack; the 39 others in the loop
        // and the one after the clock jump make the 40.
        Assert.Equal(2, errors.Count);
        Assert.Contains("   at ", errors[0]);
        Assert.Contains("40 more times", errors[1]);
        Assert.DoesNotContain("   at ", errors[1]);
    }
}
