using Fenwold.Engine;

namespace Fenwold.Tests;

public sealed class AppInitializerTests
{
    private static HeadlessHost NewHostWithHome(out List<string> homeBuilds)
    {
        var host = GameStateScope.Of(World.RequireCurrent()).Host;
        var builds = new List<string>();
        homeBuilds = builds;
        GameContent.Register(host.World);
        host.World.Scenes.Register(AppInitializer.FIRST_SCENE, s => builds.Add(s.Name));
        return host;
    }

    [Fact]
    public void A_first_start_restores_nothing_makes_a_new_game_loads_its_strings_and_keeps_the_services()
    {
        using var scope = new GameStateScope();
        var host = NewHostWithHome(out var builds);
        var logOff = 0;

        AppInitializer.OnInitializeBeforeSceneLoad(host.World, () => logOff++);
        host.World.Scenes.LoadSceneImmediate(AppInitializer.FIRST_SCENE);
        host.RunFrame();

        Assert.Equal(1, logOff);
        Assert.Equal(50, UserData.Instance.CalcCurrentHumidity(scope.Now));
        Assert.False(File.Exists(scope.SavePath)); // a new game is not written before the tutorial ends
        Assert.NotEqual("ui_common_ok", StringManager.Find("ui_common_ok"));
        Assert.Equal(new[] { "Home" }, builds);

        var sound = SoundManager.Instance;
        var ads = AdManager.Instance;
        Assert.True(sound.GameObject.Scene!.IsPersistent);
        Assert.True(ads.GameObject.Scene!.IsPersistent);
        Assert.NotNull(ads.VideoAd);
        Assert.True(LocalNotificationRegistrar.HasInstance);
        var registrar = LocalNotificationRegistrar.Instance;
        Assert.True(registrar.GameObject.Scene!.IsPersistent);
        host.World.Scenes.LoadScene(AppInitializer.FIRST_SCENE);
        host.RunFrame();
        Assert.Same(sound, SoundManager.Instance); // survives the reload of the home scene
        Assert.Same(ads, AdManager.Instance);
        Assert.Same(registrar, LocalNotificationRegistrar.Instance);
        Assert.Equal(2, builds.Count);
    }

    [Fact]
    public void A_save_file_lost_beside_its_backup_is_restored_before_the_state_is_read()
    {
        using var scope = new GameStateScope();
        var saved = GameStateScope.FinishedGame();
        saved.currency.AddVirtualCurrency(321);
        UserData.Overwrite(saved);
        Assert.True(UserData.Instance.Save());
        File.Move(scope.SavePath, scope.BackupPath);
        UserData.Reload();

        var host = NewHostWithHome(out _);
        AppInitializer.OnInitializeBeforeSceneLoad(host.World);

        Assert.True(File.Exists(scope.SavePath));
        Assert.Equal(321, UserData.Instance.currency.virtual_currency);
    }
}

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
        Assert.Equal(TerrariumContent.KINDS.OrderBy(k => k), built.Keys.OrderBy(k => k));

        var host = GameStateScope.Of(World.RequireCurrent()).Host;
        GameContent.Boot(host.World, null, built);
        for (var i = 0; i < 5; i++) host.RunFrame();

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

        var prebuilt = GameContent.Finish(Task.FromException<Dictionary<UnitType, GameObject>>(new OutOfMemoryException()));
        Assert.Null(prebuilt);
        var host = GameStateScope.Of(World.RequireCurrent()).Host;
        GameContent.Boot(host.World, null, prebuilt);
        for (var i = 0; i < 5; i++) host.RunFrame();

        Assert.Equal(1, Units(host));
    }

    private static int Units(HeadlessHost host) => host.World.Scenes.FindObjectOfType<HomePresenter>()!.UnitManager!.Units.Count;
}
