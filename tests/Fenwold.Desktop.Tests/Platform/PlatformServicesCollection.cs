namespace Fenwold.Desktop.Tests.Platform;

/// <summary>
/// Tests that register platform services change process-wide state the game's saves read, so they run
/// apart from every other test of this project.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class PlatformServicesCollection
{
    public const string NAME = "PlatformServices";
}
