using System.Runtime.CompilerServices;
using Fenwold.Services.Cloud;

namespace Fenwold.Tests;

internal static class NoCloudByDefault
{
    /// <summary>A test that forgets to choose a server reaches none, not one a developer has running.</summary>
    [ModuleInitializer]
    internal static void Initialize() => CloudBackend.DefaultAddress = null;
}
