namespace Fenwold.Services.Cloud;

/// <summary>One remote value: its name at the backend, its default, and the setting the game reads.</summary>
public sealed class RemoteValue(string name, bool defaultValue)
{
    public string Name { get; } = name;
    public bool Default { get; } = defaultValue;

    /// <summary>The value in force: the default until a fetched configuration is activated.</summary>
    public bool Value { get; internal set; } = defaultValue;
}
