namespace Fenwold.Cloud.Storage;

/// <summary>How many rows of a kind to keep, newest first: per user and over all users.</summary>
public readonly record struct RowLimits(int PerUser, int Total)
{
    public static readonly RowLimits NONE = new(int.MaxValue, int.MaxValue);
}
