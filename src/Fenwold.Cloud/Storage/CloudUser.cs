namespace Fenwold.Cloud.Storage;

/// <summary>A signed-in user: the id, the code and pass it derives, and the SHA-256 of its bearer token.</summary>
public sealed record CloudUser(string UserId, string Code, string Pass, byte[] TokenHash, DateTimeOffset CreatedAt);
