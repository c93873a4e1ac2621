namespace Fenwold.Cloud;

/// <summary>A settings problem found at start-up; the service does not start.</summary>
public sealed class CloudConfigurationException(string message) : Exception(message);
