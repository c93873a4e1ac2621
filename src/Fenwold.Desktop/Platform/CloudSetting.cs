using System.Text.Json;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Platform;

/// <summary>
/// Where the game finds its cloud backend, decided at start so a player who hosts the server sets it without
/// rebuilding: FENWOLD_CLOUD, else "cloud" in the settings file of the platform's config folder, else the
/// build's address. Either says "off" for no cloud, or gives an http(s) address.
/// </summary>
internal static class CloudSetting
{
    public const string VARIABLE = "FENWOLD_CLOUD";
    public const string FILE_NAME = "settings.json";
    public const string KEY = "cloud";

    /// <summary>
    /// The address to use (null: no cloud). A malformed variable is an error (null result, error set, the game
    /// stops: a script set it); a malformed file is a warning and the build's address stands.
    /// </summary>
    public static bool TryResolve(Func<string, string?> variable, string settingsFile, Uri? buildAddress, out Uri? address, out string? message)
    {
        message = null;
        address = buildAddress;
        var fromVariable = variable(VARIABLE);
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            if (!TryParse(fromVariable, out address))
            {
                message = $"Fenwold: {VARIABLE} must be \"{CloudBackend.OFF}\" or an http or https address";
                return false;
            }
            return true;
        }
        string? fromFile;
        try
        {
            if (!File.Exists(settingsFile)) return true;
            using var document = JsonDocument.Parse(File.ReadAllBytes(settingsFile));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (!document.RootElement.TryGetProperty(KEY, out var value)) return true;
            fromFile = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            message = $"Fenwold: {settingsFile} cannot be read ({e.Message}); the cloud stays at {Describe(buildAddress)}";
            return true;
        }
        if (!TryParse(fromFile, out var parsed))
        {
            message = $"Fenwold: \"{KEY}\" in {settingsFile} must be \"{CloudBackend.OFF}\" or an http or https address; the cloud stays at {Describe(buildAddress)}";
            return true;
        }
        address = parsed;
        return true;
    }

    private static bool TryParse(string? text, out Uri? address)
    {
        address = null;
        if (CloudBackend.IsOff(text)) return true;
        address = CloudBackend.ParseAddress(text);
        return address != null;
    }

    private static string Describe(Uri? address) => address?.ToString() ?? CloudBackend.OFF;

    /// <summary>The settings file: $XDG_CONFIG_HOME/Fenwold on Linux, the roaming app data on Windows, Application Support on macOS.</summary>
    public static string DefaultFile(Func<string, string?> variable) => Path.Combine(ConfigDirectory(variable), FILE_NAME);

    public static string ConfigDirectory(Func<string, string?> variable)
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (OperatingSystem.IsMacOS()) root = Path.Combine(home, "Library", "Application Support");
            else
            {
                // the XDG rules ignore a relative config home
                var xdg = variable("XDG_CONFIG_HOME");
                root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
            }
        }
        return Path.Combine(root, "Fenwold");
    }

    /// <summary>Sets the game's backend from the environment and the settings file; false when the game must stop.</summary>
    public static bool Apply(Func<string, string?> variable)
    {
        var ok = TryResolve(variable, DefaultFile(variable), CloudBackend.BuildAddress(), out var address, out var message);
        if (message != null) Console.Error.WriteLine(message);
        if (ok) CloudBackend.DefaultAddress = address;
        return ok;
    }
}
