namespace Fenwold.Cloud.Storage;

/// <summary>A user found by its token, with when it was last seen using it.</summary>
public sealed record FoundUser(string UserId, DateTimeOffset SeenAt);
