using Raylib_cs;

namespace Fenwold.Desktop;

public static class Program
{
    /// <summary>
    /// For scripts that launch the game many times or time its start: the game ends by itself, exit code 0,
    /// after this many drawn frames.
    /// </summary>
    public const string EXIT_AFTER_FRAMES = "FENWOLD_EXIT_AFTER_FRAMES";

    public static int Main()
    {
        if (!TryFrameLimit(Environment.GetEnvironmentVariable(EXIT_AFTER_FRAMES), out var frameLimit))
        {
            Console.Error.WriteLine($"Fenwold: {EXIT_AFTER_FRAMES} must be a whole number of frames, 1 or more");
            return 1;
        }
        // before the graphics driver allocates its first frame
        NativeHeap.Configure();
        using var host = DesktopHost.Open(out var error);
        if (host == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        // fontconfig is asked once, on a worker while the game boots; the window's creation is left alone
        SystemFontCatalog.Prefetch();
        using var platform = DesktopPlatform.Register();
        var world = host.World;

        // passes drawn over the 3D scene, in order, are added here with host.AddOverlay(...)
        var ui = new UiOverlay(world);
        host.AddOverlay(ui);

        // the host switched raylib's log off before opening the window; the start-up sequence asks again
        GameContent.Boot(world, static () => Raylib.SetTraceLogLevel(TraceLogLevel.None));
        ui.Prepare();
        return host.Run(frameLimit);
    }

    /// <summary>Unset or empty: no limit (0).</summary>
    internal static bool TryFrameLimit(string? value, out long frames)
    {
        frames = 0;
        if (string.IsNullOrWhiteSpace(value)) return true;
        return long.TryParse(value.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frames) && frames > 0;
    }
}
