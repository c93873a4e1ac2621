using System.Globalization;
using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Platform;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Tests.Platform;

namespace Fenwold.Tests.State;

/// <summary>
/// One test's game: a headless world on a manual clock (the clock "now" is read from), with its services
/// given a seeded generator, an empty save directory (the platform's writable path) and a backend nobody
/// listens on. Other tests run their own at the same time; disposing deletes the folder and puts back the UI
/// culture (the system language).
/// </summary>
public sealed class GameStateScope : IDisposable
{
    public static readonly DateTimeOffset START = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly int _seed;

    public HeadlessHost Host { get; private set; }
    public World World => Host.World;
    public GameServices Services => GameServices.Of(World);
    public ManualClock Clock { get; }
    public string Directory { get; }

    public GameStateScope(int seed = 1234)
    {
        _seed = seed;
        Clock = new ManualClock(START);
        Directory = Path.Combine(Path.GetTempPath(), "fenwold-test-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Host = Prepare(new HeadlessHost(clock: Clock));
    }

    /// <summary>The game started again: a new world on the same clock and save folder, current from now on.</summary>
    public HeadlessHost Restart(float dpi = 96f)
    {
        Host = Prepare(new HeadlessHost(dpi: dpi, clock: Clock));
        return Host;
    }

    /// <summary>The scope whose world this is; throws for a world no scope made.</summary>
    public static GameStateScope Of(World world) =>
        world.Services.Get<GameStateScope>() ?? throw new InvalidOperationException("the world belongs to no game state scope");

    private HeadlessHost Prepare(HeadlessHost host)
    {
        host.World.Services.Set(this);
        var services = GameServices.Of(host.World);
        services.Random = new Random(_seed);
        PlatformServices.Register(services, new DirectoryRuntime(Directory), null);
        // no test reaches a server a developer may have running on the default address
        CloudBackend.SetAddress(services, null);
        return host;
    }


    public long Now => DateUti.UnixTimeNow();

    public string SavePath => Path.Combine(Directory, UserData.FILE_NAME);
    public string BackupPath => SavePath + ".bac";
    public string TempPath => SavePath + ".tmp";
    public string CorruptPath => SavePath + ".corrupt";

    /// <summary>Moves "now" on, as while the game was away; the world's real time since start-up stays.</summary>
    public void AdvanceSeconds(long seconds) => Clock.SetUtcNow(Clock.GetUtcNow().AddSeconds(seconds));

    /// <summary>A state whose tutorial is done, so that Save writes it.</summary>
    public static UserData FinishedGame()
    {
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        return state;
    }

    public void Dispose()
    {
        CultureInfo.CurrentUICulture = _uiCulture;
        Services.State?.Dispose();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
