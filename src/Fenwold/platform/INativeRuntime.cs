namespace Fenwold.Platform;

/// <summary>Opens classes of the app's runtime by their fully qualified name.</summary>
public interface INativeRuntime
{
    INativeClass OpenClass(string className);
}
