/*
 * Checks that wrong or missing settings stop the server at start with an error that points to the
 * setting.
 */
using Fenwold.Cloud.Tests.Support;

namespace Fenwold.Cloud.Tests.Api;

public class SettingsTests
{
    [Theory]
    [InlineData("Cloud:Store", "mongodb")]
    [InlineData("Cloud:RateLimits:WindowSeconds", "0")]
    [InlineData("Cloud:BodyLimits:BackupBytes", "-1")]
    [InlineData("Cloud:TrustedProxies:0", "lb.example")]
    [InlineData("Cloud:RemoteConfig:bad name:Default", "x")]
    public async Task A_bad_setting_stops_the_start_with_its_name(string key, string value)
    {
        // Each case has one bad value; the connection string names a folder that should not exist,
        // so the settings must be rejected before the database is opened.
        var error = await Assert.ThrowsAsync<CloudConfigurationException>(() =>
            CloudServer.StartAsync(new Dictionary<string, string?> { [key] = value, ["ConnectionStrings:Cloud"] = "Data Source=/nonexistent/never-opened.db" }));
        // Only the second part of the key is required: Cloud:RateLimits:WindowSeconds must yield a
        // message containing RateLimits.
        Assert.Contains(key.Split(':')[1], error.Message);
    }

    [Fact]
    public async Task PostgreSQL_without_a_connection_string_does_not_start()
    {
        var error = await Assert.ThrowsAsync<CloudConfigurationException>(() =>
            CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:Store"] = "postgres" }));
        Assert.Contains("ConnectionStrings:Cloud", error.Message);
    }
}
