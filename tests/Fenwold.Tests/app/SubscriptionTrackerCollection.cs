namespace Fenwold.Tests.App;

/// <summary>
/// Tests that count live subscriptions through R3's tracker, which sees every subscription of the process:
/// they run alone, so that no other test's game adds to the count.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SubscriptionTrackerCollection
{
    public const string NAME = "SubscriptionTracker";
}
