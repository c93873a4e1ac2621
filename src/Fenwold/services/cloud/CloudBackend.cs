using System.Reflection;
using Fenwold.App;

namespace Fenwold.Services.Cloud;

/// <summary>
/// Where the cloud backend is and how long the game waits for it. The address is a build setting
/// (FenwoldBackendAddress in Fenwold.csproj); tests point their game at a server of their own.
/// </summary>
public static class CloudBackend
{
    public const string DEFAULT_ADDRESS = "http://127.0.0.1:5080";
    private const string ADDRESS_SETTING = "FenwoldBackendAddress";

    /// <summary>Long enough for a slow phone network, short enough that a dead server frees the dialog.</summary>
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>Where the running game's backend is; changing it drops the client made for the old address.</summary>
    public static Uri Address
    {
        get => AddressOf(GameServices.Current);
        set => SetAddress(GameServices.Current, value);
    }

    public static Uri AddressOf(GameServices services) => services.BackendAddress ??= BuildAddress();

    public static void SetAddress(GameServices services, Uri value)
    {
        if (services.BackendAddress == value) return;
        services.BackendAddress = value;
        var old = services.BackendClient;
        services.BackendClient = null;
        old?.Dispose();
    }

    internal static CloudClient Client => ClientOf(GameServices.Current);

    internal static CloudClient ClientOf(GameServices services) =>
        services.BackendClient ??= new CloudClient(AddressOf(services), services.BackendTimeout, services.BackendHandlerWrap);

    /// <summary>The address the build carries; the local server when the setting is missing or not an http(s) address.</summary>
    public static Uri BuildAddress()
    {
        var setting = typeof(CloudBackend).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == ADDRESS_SETTING)?.Value;
        return ParseAddress(setting) ?? new Uri(DEFAULT_ADDRESS);
    }

    internal static Uri? ParseAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
}
