using System.Runtime.CompilerServices;
using Fenwold.Services.Cloud;

namespace Fenwold.Bench;

internal static class NoCloudByDefault
{
    /// <summary>A benchmark's game reaches no server, not one a developer has running on the default address.</summary>
    [ModuleInitializer]
    internal static void Initialize() => CloudBackend.DefaultAddress = null;
}
