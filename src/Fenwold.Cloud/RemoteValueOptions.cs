namespace Fenwold.Cloud;

public sealed class RemoteValueOptions
{
    public string Default { get; set; } = "";

    /// <summary>The value in force; the default when unset.</summary>
    public string? Value { get; set; }
}
