/*
 * Checks what AppInitializer does before the first scene loads: restoring a lost save, setting up
 * the state and strings, and creating services that outlive scene reloads. Each test opens a
 * GameStateScope first, because NewHostWithHome takes its host from the current world, and then
 * calls the initializer by hand.
 */
using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Home;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.App;

public sealed class AppInitializerTests
{
    private static HeadlessHost NewHostWithHome(out List<string> homeBuilds)
    {
        var host = GameStateScope.Of(World.RequireCurrent()).Host;
        // The list needs a local of its own because a lambda cannot capture an out parameter.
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
        // A key that comes back as itself would mean the strings were not loaded.
        Assert.NotEqual("ui_common_ok", StringManager.Find("ui_common_ok"));
        Assert.Equal(new[] { "Home" }, builds);

        var sound = SoundManager.Instance;
        var ads = AdManager.Instance;
        // Services in a persistent scene are not destroyed with the home scene, which the reload
        // below confirms by comparing instances.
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
        // Moving the save leaves the backup alone on disk, and the Reload after it drops the state
        // in memory, so the 321 can only come from the restored file.
        File.Move(scope.SavePath, scope.BackupPath);
        UserData.Reload();

        var host = NewHostWithHome(out _);
        AppInitializer.OnInitializeBeforeSceneLoad(host.World);

        Assert.True(File.Exists(scope.SavePath));
        Assert.Equal(321, UserData.Instance.currency.virtual_currency);
    }
}
