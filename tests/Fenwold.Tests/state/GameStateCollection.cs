namespace Fenwold.Tests;

/// <summary>
/// Tests that touch the process-wide game state (the clock, the random generator, the current
/// <see cref="UserData"/>, the save directory) run in this collection, one at a time.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class GameStateCollection
{
    public const string NAME = "GameState";
}
