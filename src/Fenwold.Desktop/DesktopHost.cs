using System.Diagnostics;
using Fenwold.Desktop.Audio;
using Fenwold.Desktop.Input;
using Fenwold.Desktop.Platform;
using Fenwold.Desktop.Rendering;
using Fenwold.Desktop.UI;
using Fenwold.Engine.Core;
using Fenwold.Services.Cloud;
using Raylib_cs;

namespace Fenwold.Desktop;

/// <summary>
/// The game window: runs the world's frame loop on real time and draws it. Each frame: read the window's
/// input into the world, <see cref="World.Step"/>, draw the 3D scene, then the overlay passes in order.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;
    public const string TITLE = "Fenwold";

    // without vsync (a virtual display) the loop would spin a core
    private const int FRAME_RATE_CAP = 60;

    // a window behind others' is still seen, but needs no smooth motion: a third of the frames; at half of
    // them the processor time came to about 0.7 of the focused window's (a frame's fixed costs stay)
    private const int UNFOCUSED_FRAME_RATE = 20;

    // minimised, nothing is drawn; the loop wakes often enough to refill the sound (each half of its stream
    // lasts about 93 ms) and moves the world on in steps a slow machine's frames would take
    private static readonly TimeSpan IDLE_WAKE = TimeSpan.FromMilliseconds(40);
    private static readonly TimeSpan IDLE_STEP = TimeSpan.FromMilliseconds(100);

    /// <summary>Multisampling unless a launch option says otherwise.</summary>
    public const bool MSAA_BY_DEFAULT = true;

    private readonly SceneRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly List<IOverlayPass> _overlays = new();
    private readonly TerminateRequest _terminate;
    private readonly FrameStats? _frameStats;
    private readonly StartupSettle _settle = new(StartupSettle.DELAY, StartupSettle.Settle);
    private readonly SceneDumpRequest? _sceneDump;
    private readonly SceneCheck? _sceneCheck;
    private readonly bool _capped;
    private bool _disposed;
    private bool _unfocused;
    private long _lastIdleStep;
    private Func<int>? _settleVersion;
    private int _settledVersion;
    private RaylibAudioOutput? _audio;
    private readonly DesktopWindow _window;

    private DesktopHost(SceneRenderer renderer, TerminateRequest terminate, FrameStats? frameStats, SceneDumpRequest? sceneDump, SceneCheck? sceneCheck, bool capped, DesktopWindow window)
    {
        _capped = capped;
        _sceneCheck = sceneCheck;
        _renderer = renderer;
        _window = window;
        _terminate = terminate;
        _frameStats = frameStats;
        _sceneDump = sceneDump;
        World = new World();
        // a failing component must not end the game, and the running game writes no log: count and go on
        World.SetExceptionHandler(e =>
        {
            Failures++;
            CrashReporter.Report(e);
        });
        UpdateScreen();
        World.Offscreen = new OffscreenRenderer(World, renderer, _overlays);
        // no audio device: the game runs on silent
        _audio = RaylibAudioOutput.TryOpen(World.Audio);
    }

    public World World { get; }

    /// <summary>Exceptions from components, overlays and drawing that the host swallowed.</summary>
    public int Failures { get; private set; }

    /// <summary>
    /// Opens the window; null with a message when there is no display or the graphics driver lacks
    /// OpenGL 3.3. raylib's own log stays off.
    /// </summary>
    public static DesktopHost? Open(out string? error) => Open(LaunchOptions.DEFAULT, out error);

    internal static DesktopHost? Open(LaunchOptions options, out string? error)
    {
        // taken before the window opens: a request that arrives while the game starts still ends it cleanly
        var terminate = new TerminateRequest();
        var host = Open(terminate, options, out error);
        if (host == null) terminate.Dispose();
        return host;
    }

    private static DesktopHost? Open(TerminateRequest terminate, LaunchOptions options, out string? error)
    {
        const string NO_WINDOW = "Fenwold: cannot open the game window (no display, or no OpenGL 3.3). Run it on a desktop session, or under Xvfb with DISPLAY set.";
        var flags = ConfigFlags.ResizableWindow;
        var askDriver = options.Msaa && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(LaunchOptions.MSAA)) && GlDriver.UnderWine();
        if (options.Msaa && !askDriver) flags |= ConfigFlags.Msaa4xHint;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // ends the process with the message where raylib would go on without a window
        if (!WindowOpening.Open(DEFAULT_WIDTH, DEFAULT_HEIGHT, TITLE, NO_WINDOW))
        {
            error = NO_WINDOW;
            return null;
        }
        // under Wine the guess made before the window is no guess at all: the window opened plain, and the
        // driver now says whether a GPU draws (raylib can add multisampling to a new window, never take it away)
        if (askDriver && !GlDriver.IsSoftware(GlDriver.Renderer()))
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            if (!WindowOpening.Open(DEFAULT_WIDTH, DEFAULT_HEIGHT, TITLE, NO_WINDOW))
            {
                error = NO_WINDOW;
                return null;
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DEFAULT_WIDTH / 3, DEFAULT_HEIGHT / 3);
        // where the player left it last time, on the monitor it was on
        var window = new DesktopWindow(Path.Combine(CloudSetting.ConfigDirectory(Environment.GetEnvironmentVariable), WindowPlacement.FILE_NAME), DEFAULT_WIDTH / 3, DEFAULT_HEIGHT / 3);
        window.Restore();
        Raylib.SetTargetFPS(options.Uncapped ? 0 : FRAME_RATE_CAP);
        // the kept picture has one sample a pixel: with multisampling every frame is drawn afresh
        var renderer = SceneRenderer.Create(out var reason, cacheStatic: options.SceneCache && !options.Msaa);
        if (renderer == null)
        {
            Raylib.CloseWindow();
            error = "Fenwold: " + reason;
            return null;
        }
        var check = SceneCheck.Open(options.SceneCheck, out error);
        if (error != null)
        {
            renderer.Dispose();
            Raylib.CloseWindow();
            error = "Fenwold: " + error;
            return null;
        }
        return new DesktopHost(renderer, terminate, FrameStats.Open(options.FrameStatsPath), options.SceneDump, check, !options.Uncapped, window);
    }

    /// <summary>Starts decoding textures the first scene frame will draw, on a worker (<paramref name="read"/> runs there).</summary>
    public void PrefetchTextures(IReadOnlyList<string> paths, Func<string, byte[]?> read) => _renderer.PrefetchTextures(paths, read);

    /// <summary>Settles memory again (<see cref="StartupSettle.Again"/>) a few seconds after this number changes.</summary>
    public void SettleAfterChanges(Func<int> version)
    {
        _settleVersion = version;
        _settledVersion = version();
    }

    /// <summary>Adds a pass drawn after the 3D scene and the passes added before it.</summary>
    public void AddOverlay(IOverlayPass pass) => _overlays.Add(pass);

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestClose() => _terminate.Request();

    /// <summary>
    /// Runs frames until the window is closed, a terminate request arrives or <paramref name="frameLimit"/>
    /// frames are drawn (0: no limit); returns the process exit code.
    /// </summary>
    public int Run(long frameLimit = 0)
    {
        while (frameLimit <= 0 || FramesDrawn < frameLimit)
        {
            if (_terminate.Requested || Raylib.WindowShouldClose()) break;
            // a second launch asked for this window: also, and above all, when it is minimised
            if (RaiseRequest?.Invoke() == true)
            {
                if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
            }
            if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden())
            {
                Idle();
                continue;
            }
            Pace();
            RunFrame();
        }
        // the game keeps what an open window still held (the settings dialog saves on its close)
        try
        {
            World.Quit();
        }
        catch (Exception)
        {
            Failures++;
        }
        return 0;
    }

    /// <summary>Nothing drawn: the window's events read, the sound refilled, the world stepped now and then.</summary>
    private void Idle()
    {
        Raylib.PollInputEvents();
        _audio?.Pump();
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_lastIdleStep, now) >= IDLE_STEP)
        {
            _lastIdleStep = now;
            try
            {
                World.Step();
            }
            catch (Exception)
            {
                Failures++;
            }
        }
        Thread.Sleep(IDLE_WAKE);
    }

    /// <summary>The frame rate for the window's focus: lower while another window has it.</summary>
    private void Pace()
    {
        if (!_capped) return;
        var unfocused = !Raylib.IsWindowFocused();
        if (unfocused == _unfocused) return;
        _unfocused = unfocused;
        Raylib.SetTargetFPS(unfocused ? UNFOCUSED_FRAME_RATE : FRAME_RATE_CAP);
    }

    /// <summary>Asked each frame: true when a second copy of the game wants this window brought forward.</summary>
    internal Func<bool>? RaiseRequest { get; set; }

    /// <summary>Frames presented so far, the start-up picture's included.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>A frame with nothing but the start-up picture, before the game has booted.</summary>
    internal void Present(StartupPicture picture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        picture.DrawFull(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    private void RunFrame()
    {
        var start = _frameStats != null ? Stopwatch.GetTimestamp() : 0;
        UpdateScreen();
        for (var toggles = _input.Poll(World.Input); toggles > 0; toggles--) _window.ToggleFullscreen();
        try
        {
            World.Step();
        }
        catch (Exception)
        {
            Failures++;
        }
        _audio?.Pump();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        try
        {
            _renderer.Draw(World);
            _sceneCheck?.AfterScene(World, _renderer.LastCacheUse, _renderer.LastMovingCasters);
        }
        catch (Exception)
        {
            Failures++;
        }
        for (var i = 0; i < _overlays.Count; i++)
        {
            try
            {
                _overlays[i].Draw(World);
            }
            catch (Exception)
            {
                Failures++;
            }
        }
        _frameStats?.Frame(start, Stopwatch.GetTimestamp());
        Raylib.EndDrawing();
        FramesDrawn++;
        _settle.AfterFrame(Stopwatch.GetTimestamp());
        if (_settleVersion != null && _settleVersion() is var version && version != _settledVersion)
        {
            _settledVersion = version;
            _settle.Again();
        }
        _sceneDump?.AfterFrame(World);
    }

    private void UpdateScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var dpi = ScreenMetrics.DotsPerInch(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
        World.Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), dpi);
    }

    /// <summary>Frees GPU resources (scene, then overlays) and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _terminate.Dispose();
        _frameStats?.Dispose();
        _sceneDump?.Finish();
        _audio?.Dispose();
        _sceneCheck?.Dispose();
        _renderer.Dispose();
        _window.Save();
        for (var i = _overlays.Count - 1; i >= 0; i--)
        {
            try
            {
                (_overlays[i] as IDisposable)?.Dispose();
            }
            catch (Exception)
            {
                Failures++;
            }
        }
        Raylib.CloseWindow();
    }
}
