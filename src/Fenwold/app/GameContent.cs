using Fenwold.Engine;

namespace Fenwold;

/// <summary>Registers everything the game loads by path: templates, clips, tables and scenes.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        world.Resources.AddEmbeddedResources(typeof(GameContent).Assembly);
        AudioContent.Register(world);
        UiContent.Register(world);
        ShopContent.Register(world);
        MigrationContent.Register(world);
        SettingsContent.Register(world);
        HomeScene.Register(world);
    }

    /// <summary>Registers the content, runs the start-up sequence and loads the first scene.</summary>
    public static void Boot(World world, Action? switchLogOff = null)
    {
        Register(world);
        AppInitializer.OnInitializeBeforeSceneLoad(world, switchLogOff);
        world.Scenes.LoadSceneImmediate(AppInitializer.FIRST_SCENE);
        AppInitializer.OnInitializeAfterSceneLoad();
    }
}
