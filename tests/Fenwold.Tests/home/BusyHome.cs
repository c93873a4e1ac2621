using Fenwold.App;
using Fenwold.Content.Audio;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Rendering;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.Platform;

namespace Fenwold.Tests.Home;

/// <summary>
/// The whole game booted headless on the busiest save a player can have: sixteen grown frogs, ten of them
/// the large kinds, and a cricket at every feed point, refilled the moment a point is free as a player
/// tapping the feed button would. Every frame also builds what the desktop draws from (the UI draw list
/// and the render queue), so a frame here is a frame of the real game without the window. It counts what
/// happened, so a run can show that hops, catches, escapes, new crickets and new texts were in it.
/// Shared by the allocation test and the benchmarks; it owns a save folder of its own.
/// </summary>
internal sealed class BusyHome : IDisposable
{
    public const int UNITS = 16;

    private readonly IDisposable _platform;
    private readonly string _directory;
    private readonly List<UiDrawCommand> _commands = new();
    private readonly RenderQueue _queue = new();
    private UnitView[] _units = Array.Empty<UnitView>();
    private bool[] _wasJumping = Array.Empty<bool>();
    private bool[] _wasCatching = Array.Empty<bool>();
    private readonly Label _gameTime;
    private readonly Label _satiety;
    private readonly char[] _lastGameTime = new char[128];
    private readonly char[] _lastSatiety = new char[32];
    private int _lastGameTimeLength;
    private int _lastSatietyLength;

    public BusyHome(int seed = 19)
    {
        _directory = Path.Combine(Path.GetTempPath(), "fenwold-busy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        // the world brings the game's services and the clock "now" is read from
        Host = new HeadlessHost();
        _platform = new DirectoryRuntime(_directory).Register();
        // nothing here may reach a server a developer has running
        CloudBackend.Address = null;
        GameRandom.Seed(seed);
        UserData.Overwrite(BusySave(DateUti.UnixTimeNow()));
        GameContent.Boot(Host.World);
        Host.RunFrame();
        Presenter = Host.World.Scenes.FindObjectOfType<HomePresenter>()!;
        View = Presenter.View!;
        Manager = Presenter.UnitManager!;
        _units = new UnitView[Manager.Units.Count];
        var k = 0;
        foreach (var u in Manager.Units.Values) _units[k++] = u;
        _wasJumping = new bool[_units.Length];
        _wasCatching = new bool[_units.Length];
        _gameTime = View._gameTime!;
        _satiety = View._satiety!.GameObject.GetComponent<Label>()!;
        SettleAdNetwork();
        SettleSounds();
    }

    // The sounds render on the thread pool, which other tests' work can hold up for seconds: a clip that
    // becomes ready in the middle of a counted round starts its player then, and that frame allocates. Every
    // effect and the music playing are made ready first, and a few frames let the music's player start.
    private void SettleSounds()
    {
        var wait = TimeSpan.FromMinutes(2);
        foreach (var (name, _, loop) in AudioContent.Pieces)
        {
            if (!loop && !AudioContent.Clip(name).WaitUntilReady(wait)) throw new InvalidOperationException($"the sound {name} never rendered");
        }
        if (SoundManager.Instance.BgmSource?.Clip is { } music && !music.WaitUntilReady(wait))
            throw new InvalidOperationException("the music never got ready");
        Host.RunFrames(10);
    }

    // The ad network starts on a thread of its own and its answers land on a frame whose number depends on
    // how busy the machine is; a run that counts a frame's work waits for the video to be loaded first.
    private void SettleAdNetwork()
    {
        var ads = AdManager.Instance;
        for (var i = 0; i < 600; i++)
        {
            var video = ads.VideoAd;
            if (ads.Sdk is { } sdk && video.IsInitialized && video.IsIdle && sdk.IsRewardedAdReady(AdSettings.RewardedAdUnitId)) return;
            (ads.Sdk as SponsorVideoSdk)?.WaitIdle(TimeSpan.FromSeconds(2));
            Host.RunFrame();
        }
        throw new InvalidOperationException("the ad network never settled");
    }

    public HeadlessHost Host { get; }
    public HomePresenter Presenter { get; }
    public HomeView View { get; }
    public UnitManager Manager { get; }

    public int Hops { get; private set; }
    public int Catches { get; private set; }
    public int Releases { get; private set; }
    public int GameTimeChanges { get; private set; }
    public int GaugeChanges { get; private set; }

    /// <summary>What <c>SeedSave busy</c> writes: sixteen frogs grown long ago and far from dying.</summary>
    public static UserData BusySave(long now)
    {
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        for (var i = 0; i < UNITS; i++)
        {
            var unit = state.AddUnit(i < 10 ? UnitType.Large + i % 3 : (UnitType)(i - 10), null);
            unit.bought_at = now - 200 * 86400L;
            unit.expected_death_time = now + 30 * 86400L;
        }
        // a terrarium watered and fed a while ago, so both gauges fall while it runs
        state.time.humidity_time = now - 3 * 3600;
        state.time.satiety_time = now - 3 * 3600;
        return state;
    }

    /// <summary>Whether an empty feed point is refilled at once; off, the crickets run out and the frogs idle and hop.</summary>
    public bool Feeding { get; set; } = true;

    /// <summary>
    /// One round of play as a player leaves the game running: satiety has fallen (so the catches raise its
    /// gauge again), crickets at every point for feedSeconds, then none until the last is gone and the frogs
    /// have idled and hopped for idleSeconds.
    /// </summary>
    public void RunRound(double feedSeconds, double idleSeconds)
    {
        StartRound();
        RunFrames((int)(feedSeconds / Host.FrameSeconds));
        Feeding = false;
        RunFrames((int)(idleSeconds / Host.FrameSeconds));
    }

    /// <summary>A round's start: satiety fallen by 40 (as after a long while away) and feeding on.</summary>
    public void StartRound()
    {
        UserData.Instance.time.satiety_time -= 40L * Constants.SATIETY_REDUCE_INTERVAL;
        Feeding = true;
    }

    /// <summary>One frame: refill an empty feed point, step the world, build the draw list and the render queue.</summary>
    public void RunFrame()
    {
        if (Feeding && Manager.CanSpawnFeed.CurrentValue)
        {
            Manager.SpawnFeed();
            Releases++;
        }
        Host.RunFrame();
        var world = Host.World;
        world.UI.BuildDrawList(_commands);
        var camera = world.MainCamera;
        if (camera != null)
        {
            _queue.CollectShadowCasters(world);
            _queue.CollectCamera(world, camera, world.Screen.Height * camera.Viewport.Height);
        }
        Count();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) RunFrame();
    }

    private void Count()
    {
        for (var i = 0; i < _units.Length; i++)
        {
            var u = _units[i];
            var jumping = u.IsJumping;
            if (jumping && !_wasJumping[i]) Hops++;
            _wasJumping[i] = jumping;
            var catching = u.State is UnitStateFeed { EatingFeed: not null };
            if (catching && !_wasCatching[i]) Catches++;
            _wasCatching[i] = catching;
        }
        // compared as characters: asking a label for its string may make one
        if (Changed(_gameTime, _lastGameTime, ref _lastGameTimeLength)) GameTimeChanges++;
        if (Changed(_satiety, _lastSatiety, ref _lastSatietyLength)) GaugeChanges++;
    }

    private static bool Changed(Label label, char[] last, ref int lastLength)
    {
        var now = label.Chars.Span;
        if (now.SequenceEqual(last.AsSpan(0, lastLength))) return false;
        lastLength = Math.Min(now.Length, last.Length);
        now[..lastLength].CopyTo(last);
        return true;
    }

    /// <summary>Runs until every kind of event has happened at least once; false when one never did.</summary>
    public bool RunUntilEverythingHappened(int maxFrames)
    {
        var hops = Hops;
        var catches = Catches;
        var releases = Releases;
        var times = GameTimeChanges;
        var gauges = GaugeChanges;
        for (var i = 0; i < maxFrames; i++)
        {
            if (Hops > hops && Catches > catches && Releases > releases && GameTimeChanges > times && GaugeChanges > gauges) return true;
            RunFrame();
        }
        return false;
    }

    public void Dispose()
    {
        UnitLoader.ClearCache();
        _platform.Dispose();
        try { Directory.Delete(_directory, true); }
        catch (IOException) { }
    }
}
