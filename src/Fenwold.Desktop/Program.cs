using Fenwold.App;
using Fenwold.Content.Models;
using Fenwold.Desktop.Fonts;
using Fenwold.Desktop.Platform;
using Fenwold.Desktop.UI;
using Fenwold.Persistence;
using Fenwold.Text;
using Raylib_cs;

namespace Fenwold.Desktop;

public static class Program
{
    public static int Main()
    {
        var options = LaunchOptions.Read(Environment.GetEnvironmentVariable, out var optionError);
        if (options == null)
        {
            Console.Error.WriteLine(optionError);
            return 1;
        }
        if (!CloudSetting.Apply(Environment.GetEnvironmentVariable)) return 1;
        // one copy per data folder, decided before anything reads the save
        var folder = DataFolder();
        SingleInstance? instance = null;
        var outcome = folder == null ? SingleInstance.Outcome.NoLock : SingleInstance.Acquire(folder, out instance);
        if (outcome == SingleInstance.Outcome.RaisedOther)
        {
            Console.Error.WriteLine("Fenwold is already running; its window was brought forward.");
            return 0;
        }
        if (outcome == SingleInstance.Outcome.OtherRunning)
        {
            Console.Error.WriteLine($"Fenwold is already running with the data folder {folder}; close it first.");
            return 1;
        }
        using var single = instance;
        // before the graphics driver allocates its first frame
        NativeHeap.Configure();
        // the frogs' models are built on a thread of their own while the window opens
        var preload = GameContent.Preload();
        // a game in the system's language, Japanese or Korean, has its line breaking loaded by the boot
        GameContent.WarmLineBreaks(Language.FromSystemSetting());
        using var host = DesktopHost.Open(options, out var error);
        if (host == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        // the frogs' skins decode while the game boots, so the first scene frame only uploads them
        host.PrefetchTextures(FrogModels.ShippedSkinPaths(), FrogModels.ReadShippedSkin);
        // the window shows something at once; booting and the first scene frame take a few hundred ms more
        var startup = new StartupPicture();
        host.Present(startup);
        if (options.FrameLimit == 1) return 0;
        // fontconfig is asked once, on a worker while the game boots; the window's creation is left alone
        SystemFontCatalog.Prefetch();
        var world = host.World;
        // the game's services belong to the window's world; the desktop supplies the platform's parts
        using var platform = DesktopPlatform.Register(GameServices.Of(world));

        // passes drawn over the 3D scene, in order, are added here with host.AddOverlay(...)
        var ui = new UiOverlay(world);
        host.AddOverlay(ui);
        host.AddOverlay(startup);

        var prebuilt = GameContent.Finish(preload);
        // the host switched raylib's log off before opening the window; the start-up sequence asks again
        GameContent.Boot(world, static () => Raylib.SetTraceLogLevel(TraceLogLevel.None), prebuilt);
        ui.Prepare();
        if (single != null) host.RaiseRequest = single.TakeRaiseRequest;
        // a change of language leaves start-up's kind of garbage: the same settling after it
        host.SettleAfterChanges(() => ui.FontVersion);
        return host.Run(options.FrameLimit);
    }

    private static string? DataFolder()
    {
        try
        {
            return FileUtil.DefaultWritableDirectory();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder that cannot be made cannot hold the save either; the game deals with that as before
            return null;
        }
    }
}
