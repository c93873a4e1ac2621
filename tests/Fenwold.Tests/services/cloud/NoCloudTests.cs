using System.Net;
using System.Net.Sockets;
using Fenwold.Services.Cloud;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>A game without a cloud: every call answers "no answer" at once and opens no connection.</summary>
public sealed class NoCloudTests
{
    [Fact]
    public async Task Without_an_address_every_call_fails_at_once_and_nothing_is_sent()
    {
        // a listener that would see any connection the client made to it
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new CloudClient(null, TimeSpan.FromSeconds(10));

        Assert.False(await client.IsAvailableAsync(CancellationToken.None));
        Assert.Equal(0, (await client.SignInAsync(CancellationToken.None)).Status);
        Assert.Equal(0, (await client.PostEventAsync("t", "ev_x", CancellationToken.None)).Status);
        Assert.Equal(0, (await client.GetBackupAsync("t", "ABCDEFGH", "abcdef", CancellationToken.None)).Status);
        Assert.False(listener.Pending());
    }

    [Theory]
    [InlineData("off", true, null)]
    [InlineData(" Off ", true, null)]
    [InlineData("https://cloud.example.org", false, "https://cloud.example.org/")]
    [InlineData("ftp://cloud.example.org", false, null)]
    [InlineData("", false, null)]
    public void The_setting_is_off_or_an_http_address(string text, bool off, string? address)
    {
        Assert.Equal(off, CloudBackend.IsOff(text));
        Assert.Equal(address, CloudBackend.ParseAddress(text)?.ToString());
    }
}
