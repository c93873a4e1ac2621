using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Home;

/// <summary>
/// What the Home scene hands the renderer with a full terrarium: sixteen grown frogs (the large kinds
/// most, as the worst case) and an insect at every feed point, counted from the render queue the desktop
/// renderer draws.
/// </summary>
public sealed class HomeSceneBudgetTests
{
    public const int LIT_TRIANGLE_BUDGET = 40_000;
    public const int SHADOW_TRIANGLE_BUDGET = 20_000;

    private const int UNITS = 16;

    internal readonly record struct Load(int LitTriangles, int LitDraws, int ShadowTriangles, int ShadowDraws);

    /// <summary>What the renderer submits: the render queue's draws, levels of detail and shadow shapes chosen.</summary>
    internal static Load Measure(World world)
    {
        var camera = world.MainCamera!;
        var queue = new RenderQueue();
        queue.CollectShadowCasters(world);
        queue.CollectCamera(world, camera, world.Screen.Height * camera.Viewport.Height);
        var (litDraws, lit) = queue.LitLoad();
        var (shadowDraws, shadow) = queue.ShadowLoad();
        return new Load(lit, litDraws, shadow, shadowDraws);
    }

    [Fact]
    public void Sixteen_hunting_frogs_and_every_insect_stay_inside_the_renderer_budget()
    {
        using var scope = new GameStateScope();
        var state = GameStateScope.FinishedGame();
        var now = scope.Now;
        // ten large frogs and one of each small kind
        for (var i = 0; i < UNITS; i++)
            state.units.Add(new UserData.Unit { unit_type = i < 10 ? 6 + i % 3 : i - 10, bought_at = now - 200 * 86400L, speed = 1f, expected_death_time = now + 86400L });
        var home = new HomeHarness(state);
        var host = home.Host;
        var manager = home.Manager;
        while (manager.CanSpawnFeed.CurrentValue) manager.SpawnFeed();
        host.RunFor(1.0);
        Assert.Equal(UNITS, manager.Units.Count);
        Assert.False(manager.FeedPointManager.HasEmptyFeedPoint);

        var load = Measure(host.World);
        Console.WriteLine($"home scene: lit {load.LitTriangles} triangles in {load.LitDraws} draws, shadow {load.ShadowTriangles} in {load.ShadowDraws}");
        Assert.InRange(load.LitTriangles, 1, LIT_TRIANGLE_BUDGET - 1);
        Assert.InRange(load.ShadowTriangles, 1, SHADOW_TRIANGLE_BUDGET - 1);
        UnitLoader.ClearCache();
    }
}
