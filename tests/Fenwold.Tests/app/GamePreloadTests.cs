/*
 * Follows frog models from GameContent.Preload into the booted home scene, and the boot's fallback
 * when the preload fails. The saved state must be in place before Boot, since the scene spawns its
 * frogs from it.
 */
using Fenwold.App;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Tests.State;

namespace Fenwold.Tests.App;

public sealed class GamePreloadTests
{
    [Fact]
    public async Task The_scene_spawns_its_frogs_from_the_models_the_preload_built()
    {
        using var scope = new GameStateScope();
        var saved = GameStateScope.FinishedGame();
        saved.AddUnit(UnitType.Red, "Ember");
        saved.AddUnit(UnitType.Large3, "Horn");
        saved.AddUnit(UnitType.Red, "Coal");
        UserData.Overwrite(saved);

        var built = await GameContent.Preload();
        // The preload builds each kind in KINDS, not just the two saved here. Both sides are
        // sorted because dictionary keys have no promised order.
        Assert.Equal(TerrariumContent.KINDS.OrderBy(k => k), built.Keys.OrderBy(k => k));

        var host = GameStateScope.Of(World.RequireCurrent()).Host;
        GameContent.Boot(host.World, null, built);
        for (var i = 0; i < 5; i++) host.RunFrame();

        // Being the same object proves that the boot took over the prebuilt model and did not
        // build another.
        foreach (var kind in new[] { UnitType.Red, UnitType.Large3 })
            Assert.Same(built[kind], host.World.Resources.LoadTemplate(ResourcePath.UnitPrefab(UnitName.FindUnitPrefabName(kind))));
        Assert.Equal(3, Units(host));
    }

    [Fact]
    public void A_preload_that_failed_leaves_the_boot_to_build_the_models()
    {
        using var scope = new GameStateScope();
        var saved = GameStateScope.FinishedGame();
        saved.AddUnit(UnitType.Blue, "Sky");
        UserData.Overwrite(saved);

        // Finish turns the failed task into null and does not rethrow, and Boot accepts that null.
        var prebuilt = GameContent.Finish(Task.FromException<Dictionary<UnitType, GameObject>>(new OutOfMemoryException()));
        Assert.Null(prebuilt);
        var host = GameStateScope.Of(World.RequireCurrent()).Host;
        GameContent.Boot(host.World, null, prebuilt);
        for (var i = 0; i < 5; i++) host.RunFrame();

        Assert.Equal(1, Units(host));
    }

    /// <summary>
    /// Counts the frogs the home scene really spawned, not those in the save. It throws if the
    /// frames run so far have not brought up the presenter.
    /// </summary>
    private static int Units(HeadlessHost host) => host.World.Scenes.FindObjectOfType<HomePresenter>()!.UnitManager!.Units.Count;
}
