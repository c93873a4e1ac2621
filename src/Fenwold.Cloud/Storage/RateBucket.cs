namespace Fenwold.Cloud.Storage;

/// <summary>One rate-limit bucket and how many hits its window allows.</summary>
public readonly record struct RateBucket(string Bucket, int Limit);
