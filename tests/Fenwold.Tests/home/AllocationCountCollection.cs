namespace Fenwold.Tests.Home;

/// <summary>
/// Tests that count the bytes a frame allocates on the game's thread run alone. Beside other tests' games in
/// the same process a measured frame was seen to allocate now and then (1–8 KB, once in several full runs,
/// never with the counting tests alone, even under load); what the other games share with this one that
/// causes it is not found yet, and a count is only a proof of the frame when nothing else moves it.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class AllocationCountCollection
{
    public const string NAME = "AllocationCount";
}
