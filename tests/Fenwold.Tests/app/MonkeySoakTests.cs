using Fenwold.Monkey;
using Fenwold.Terrarium;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.App;

/// <summary>
/// A short run of the reliability soak: a seeded player over every screen it can reach, the game's rules
/// checked after every step and the world's counts compared across scene reloads.
/// </summary>
[Collection(SubscriptionTrackerCollection.NAME)]
public sealed class MonkeySoakTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    public void Dispose()
    {
        StringManager.LoadFromText("{}");
        UnitLoader.ClearCache();
        _scope.Dispose();
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void A_short_soak_from_a_new_game_and_from_a_full_terrarium_breaks_no_rule(int seed, bool full)
    {
        using var monkey = new Fenwold.Monkey.Monkey(new MonkeyOptions
        {
            Seed = seed,
            Frames = 8_000,
            Days = 2,
            FullTerrarium = full,
            Directory = Path.Combine(_scope.Directory, "monkey"),
            CheckpointEvery = 250,
        });

        var report = monkey.Run();

        Assert.True(report.Frames >= 8_000 && report.Days >= 2, report.ToString());
        Assert.True(report.Buttons > 50 && report.Checkpoints >= 2, report.ToString());
        Assert.InRange(report.Units, 0, 16);
    }
}
