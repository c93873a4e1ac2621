using System.Reflection;
using Fenwold.App;

namespace Fenwold.Services.Cloud;

/// <summary>
/// Where the cloud backend is and how long the game waits for it. The address is a build setting
/// (FenwoldBackendAddress in Fenwold.csproj, "off" for none) that the desktop may replace at start from the
/// player's settings (<see cref="DefaultAddress"/>); tests point their game at a server of their own or at
/// none. No address: no cloud at all, and nothing is sent anywhere.
/// </summary>
public static class CloudBackend
{
    public const string DEFAULT_ADDRESS = "http://127.0.0.1:5080";
    private const string ADDRESS_SETTING = "FenwoldBackendAddress";

    /// <summary>The setting's word for a game without a cloud.</summary>
    public const string OFF = "off";

    /// <summary>Long enough for a slow phone network, short enough that a dead server frees the dialog.</summary>
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The address a game starts with until it is given another: the build's, unless the player's settings
    /// or a test run chose otherwise before the game began. Null: no cloud.
    /// </summary>
    public static Uri? DefaultAddress { get; set; } = BuildAddress();

    /// <summary>Where the running game's backend is (null: none); changing it drops the client made for the old address.</summary>
    public static Uri? Address
    {
        get => AddressOf(GameServices.Current);
        set => SetAddress(GameServices.Current, value);
    }

    public static Uri? AddressOf(GameServices services)
    {
        if (!services.BackendAddressChosen) SetAddress(services, DefaultAddress);
        return services.BackendAddress;
    }

    public static void SetAddress(GameServices services, Uri? value)
    {
        if (services.BackendAddressChosen && services.BackendAddress == value) return;
        services.BackendAddress = value;
        services.BackendAddressChosen = true;
        var old = services.BackendClient;
        services.BackendClient = null;
        old?.Dispose();
    }

    internal static CloudClient Client => ClientOf(GameServices.Current);

    internal static CloudClient ClientOf(GameServices services) =>
        services.BackendClient ??= new CloudClient(AddressOf(services), services.BackendTimeout, services.BackendHandlerWrap);

    /// <summary>
    /// The address the build carries: null for "off", the local server when the setting is missing or not an
    /// http(s) address.
    /// </summary>
    public static Uri? BuildAddress()
    {
        var setting = typeof(CloudBackend).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == ADDRESS_SETTING)?.Value;
        if (IsOff(setting)) return null;
        return ParseAddress(setting) ?? new Uri(DEFAULT_ADDRESS);
    }

    /// <summary>Whether a setting's text says "no cloud".</summary>
    public static bool IsOff(string? text) => string.Equals(text?.Trim(), OFF, StringComparison.OrdinalIgnoreCase);

    /// <summary>An absolute http or https address, or null.</summary>
    public static Uri? ParseAddress(string? text) =>
        Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
}
