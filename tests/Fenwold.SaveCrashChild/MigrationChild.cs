using Fenwold.Engine.Hosting;
using Fenwold.Services.Cloud;
using Fenwold.Services.Migration;
using Fenwold.State;

namespace Fenwold.SaveCrashChild;

/// <summary>
/// One start of the game that receives migration after migration from a server until it is killed: restore,
/// load, report what was loaded, then download state n+1 through the game's own receiving code (checked,
/// made current, saved), n+2, and so on. A headless world runs its frames while each download is under way,
/// as the game's would. Output: "loaded &lt;saved text&gt;", then for each state "receiving n" (the download and
/// its check), "writing n" (the save's write) and "saved n".
/// </summary>
public static class MigrationChild
{
    public static int Run(string directory, Uri server)
    {
        var host = new HeadlessHost();
        host.World.MakeCurrent();
        using var platform = new Fenwold.Tests.Platform.DirectoryRuntime(directory).Register();
        CloudBackend.Address = server;
        // every await of the download comes back to the frame loop, as in the game
        SynchronizationContext.SetSynchronizationContext(host.World.Dispatcher);

        UserData.Restore();
        var loaded = UserData.Instance;
        Console.Out.WriteLine("loaded " + loaded.ToSavedText());
        Console.Out.Flush();

        int n = loaded.tutorial.IsFinished ? loaded.history.feed_count : 0;
        // the save's own write is about to start: a kill from here on lands inside it
        UserData.OnSaving += _ =>
        {
            Console.Out.WriteLine("writing " + n);
            Console.Out.Flush();
        };
        while (true)
        {
            n++;
            Console.Out.WriteLine("receiving " + n);
            Console.Out.Flush();
            var receiving = MigrationDownload.ReceiveAsync(NumberedState.Code(n), NumberedState.PASS);
            while (!receiving.IsCompleted)
            {
                host.RunFrame();
                Thread.Sleep(1);
            }
            int status = receiving.Result.Status;
            if (status != DeviceMigrationCodeInputDialog.STATUS_CODE_SUCCESS)
            {
                Console.Out.WriteLine($"failed {n} {status}");
                return 1;
            }
            Console.Out.WriteLine("saved " + n);
            Console.Out.Flush();
        }
    }
}
