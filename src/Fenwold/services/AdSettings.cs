using System.Reflection;

namespace Fenwold.Services;

/// <summary>
/// The ad network settings this build carries (FenwoldAdSdkKey and FenwoldAdUnitId in Fenwold.csproj,
/// as assembly metadata). The build checks their form, so they are never missing at run time.
/// </summary>
public static class AdSettings
{
    public static string SdkKey { get; } = Read("FenwoldAdSdkKey");

    public static string RewardedAdUnitId { get; } = Read("FenwoldAdUnitId");

    private static string Read(string name)
    {
        foreach (var a in typeof(AdSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == name) return a.Value ?? "";
        }
        return "";
    }
}
