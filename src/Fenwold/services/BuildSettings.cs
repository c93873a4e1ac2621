using System.Reflection;

namespace Fenwold.Services;

/// <summary>
/// Values fixed when the game is built (properties in Fenwold.csproj, carried as assembly metadata): the
/// support form, the legal notices and the other-apps page, and the app's version.
/// </summary>
public static class BuildSettings
{
    private static readonly Assembly s_assembly = typeof(BuildSettings).Assembly;

    public static string SupportUrl { get; } = Metadata("FenwoldSupportUrl");

    public static string LicenseUrl { get; } = Metadata("FenwoldLicenseUrl");

    public static string OurAppsUrl { get; } = Metadata("FenwoldOurAppsUrl");

    /// <summary>The informational version without its build metadata (the part after "+").</summary>
    public static string AppVersion { get; } = ReadVersion();

    private static string ReadVersion()
    {
        string version = s_assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        int plus = version.IndexOf('+');
        return plus >= 0 ? version[..plus] : version;
    }

    private static string Metadata(string key)
    {
        foreach (var attribute in s_assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == key) return attribute.Value ?? "";
        }
        return "";
    }
}
