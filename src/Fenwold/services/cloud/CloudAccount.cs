namespace Fenwold.Services.Cloud;

/// <summary>A signed-in identity at the backend: the user id the code and pass come from, and its bearer token.</summary>
public sealed record CloudAccount(string UserId, string Token)
{
    // the token is a secret: keep it out of every log line and crash report built from this record
    public override string ToString() => $"CloudAccount {{ UserId = {UserId} }}";
}
