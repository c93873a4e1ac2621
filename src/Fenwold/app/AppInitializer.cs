using Fenwold.Engine.Core;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Text;

namespace Fenwold.App;

/// <summary>
/// The start-up sequence: runs once per process after the engine has started and before the first
/// scene loads. The order matters: the save file is restored before the game state is first read.
/// </summary>
public static class AppInitializer
{
    public const string FIRST_SCENE = "Home";

    /// <param name="switchLogOff">the host's way of turning the engine's log output off</param>
    public static void OnInitializeBeforeSceneLoad(World world, Action? switchLogOff = null)
    {
        // the running game writes no log
        switchLogOff?.Invoke();
        // a missing save file comes back from its backup, before anything reads the state
        UserData.Restore();
        // the first read of the state loads it (from the file or a new game); then its language's table
        StringManager.LoadFromResource();
        // the UI camera and the root canvas outlive scene loads
        KeepFromTemplate(world, ResourcePath.GLOBAL_UI_CAMERA);
        KeepFromTemplate(world, ResourcePath.ROOT_CANVAS);
        // the rewarded-video service, created from its template on first access
        world.DontDestroyOnLoad(AdManager.Instance.GameObject);
        // the sound manager, created from its template on first access
        world.DontDestroyOnLoad(SoundManager.Instance.GameObject);
        // the reminders' registrar, a bare singleton
        world.DontDestroyOnLoad(LocalNotificationRegistrar.Instance.GameObject);
        // the cloud backend starts in the background; nothing waits for it, and a dead one changes nothing
        BackendManager.Initialize();
    }

    private static void KeepFromTemplate(World world, string path)
    {
        var obj = world.Instantiate(path);
        if (obj != null) world.DontDestroyOnLoad(obj);
    }
}
