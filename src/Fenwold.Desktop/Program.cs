namespace Fenwold.Desktop;

public static class Program
{
    public static int Main()
    {
        using var host = DesktopHost.Open(out var error);
        if (host == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using var platform = DesktopPlatform.Register();
        var world = host.World;

        // the game's scenes (the start-up sequence takes this over when it lands)
        PlaceholderHomeScene.Register(world);

        // drawn over the 3D scene, in this order
        host.AddOverlay(new CaptionOverlay());
        host.AddOverlay(new UiOverlay(world));

        world.Scenes.LoadSceneImmediate(PlaceholderHomeScene.SCENE_NAME);
        return host.Run();
    }
}
