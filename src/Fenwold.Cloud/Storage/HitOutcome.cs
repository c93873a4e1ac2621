namespace Fenwold.Cloud.Storage;

/// <summary>Whether a hit was counted; when it was not, the first bucket found full.</summary>
public readonly record struct HitOutcome(bool Counted, string? FullBucket);
