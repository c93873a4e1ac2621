/*
 * Checks the game's random draws: the bounds of the integer and float ranges, and that a seed
 * repeats its sequence. The generator belongs to the test's own world, which GameStateScope
 * creates.
 */
using Fenwold.State;

namespace Fenwold.Tests.State;

public sealed class GameRandomTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Integer_range_takes_every_value_below_the_upper_bound_and_never_it()
    {
        var seen = new HashSet<int>();
        // With 20 possible values, 5000 draws practically cannot miss one, so the full set 40 to
        // 59 is expected.
        for (int i = 0; i < 5000; i++) seen.Add(GameRandom.Range(40, 60));
        Assert.Equal(Enumerable.Range(40, 20), seen.Order());
        Assert.Equal(7, GameRandom.Range(7, 7));
    }

    [Fact]
    public void Float_range_stays_inside_both_ends()
    {
        // Start at the opposite extremes, so the first draw replaces both.
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = GameRandom.Range(0.75f, 1.25f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        Assert.InRange(min, 0.75f, 0.76f);
        Assert.InRange(max, 1.24f, 1.25f);
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws()
    {
        GameRandom.Seed(42);
        // ToArray draws at once; a lazy sequence would draw only at the comparison, after the
        // second Seed.
        var first = Enumerable.Range(0, 10).Select(_ => GameRandom.Value).ToArray();
        GameRandom.Seed(42);
        var second = Enumerable.Range(0, 10).Select(_ => GameRandom.Value).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0f, 1f));
    }
}
