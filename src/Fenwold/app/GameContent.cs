using Fenwold.Album;
using Fenwold.Content.Audio;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Services.Migration;
using Fenwold.Services.Settings;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.UI;

namespace Fenwold.App;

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
        AlbumContent.Register(world);
    }

    /// <summary>
    /// Starts building every frog kind's model on a thread of its own: work the boot can do before there is a
    /// world or a save. A host starts it before it opens its window, which holds the main thread a while
    /// (the preload loads no native library, so the window's own loading does not wait for it), and hands
    /// <see cref="Finish"/>'s result to <see cref="Boot"/>.
    /// </summary>
    public static Task<Dictionary<UnitType, GameObject>> Preload() =>
        Task.Factory.StartNew(TerrariumContent.BuildAll, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Waits for a preload; null when it failed, and the boot does that work itself.</summary>
    public static Dictionary<UnitType, GameObject>? Finish(Task<Dictionary<UnitType, GameObject>> preload)
    {
        try
        {
            return preload.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Japanese and Korean lines break by ICU's rules and dictionary: a game in either language has them loaded on
    /// a worker from the start (about a tenth of a second), so its first wrapped text does not wait for them. An
    /// English game never loads them.
    /// </summary>
    public static void WarmLineBreaks(string? language)
    {
        if (language is "ja" or "ko") LineBreaks.Warm();
    }

    /// <summary>Registers the content, runs the start-up sequence and loads the first scene.</summary>
    /// <param name="prebuilt">frog templates built ahead (<see cref="Preload"/>)</param>
    public static void Boot(World world, Action? switchLogOff = null, IReadOnlyDictionary<UnitType, GameObject>? prebuilt = null)
    {
        Register(world);
        if (prebuilt != null) TerrariumContent.UsePrebuilt(world, prebuilt);
        AppInitializer.OnInitializeBeforeSceneLoad(world, switchLogOff);
        WarmLineBreaks(UserData.Instance.language.language);
        world.Scenes.LoadSceneImmediate(AppInitializer.FIRST_SCENE);
    }
}
