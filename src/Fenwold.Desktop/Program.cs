using Raylib_cs;

namespace Fenwold.Desktop;

public static class Program
{
    public static int Main()
    {
        // fontconfig is asked once, while the window opens
        SystemFontCatalog.Prefetch();
        using var host = DesktopHost.Open(out var error);
        if (host == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        using var platform = DesktopPlatform.Register();
        var world = host.World;

        // passes drawn over the 3D scene, in order, are added here with host.AddOverlay(...)
        host.AddOverlay(new UiOverlay(world));

        // the host switched raylib's log off before opening the window; the start-up sequence asks again
        GameContent.Boot(world, static () => Raylib.SetTraceLogLevel(TraceLogLevel.None));
        return host.Run();
    }
}
