namespace Fenwold.Cloud;

public sealed class AccountOptions
{
    /// <summary>Days after sign-in and last use that an account holding no backup is deleted.</summary>
    public int IdleExpiryDays { get; set; } = 90;
}
