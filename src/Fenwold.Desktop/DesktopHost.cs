using System.Runtime.InteropServices;
using Fenwold.Engine;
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

    private readonly SceneRenderer _renderer;
    private readonly RaylibInput _input = new();
    private readonly List<IOverlayPass> _overlays = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _closeRequested;
    private bool _disposed;
    private RaylibAudioOutput? _audio;

    private DesktopHost(SceneRenderer renderer)
    {
        _renderer = renderer;
        World = new World();
        // a failing component must not end the game, and the running game writes no log: count and go on
        World.SetExceptionHandler(e =>
        {
            Failures++;
            CrashReporter.Report(e);
        });
        UpdateScreen();
        // no audio device: the game runs on silent
        _audio = RaylibAudioOutput.TryOpen(World.Audio);
        // a terminate request closes the window like its close button, so GPU resources are freed first
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                _closeRequested = true;
            }));
        }
    }

    public World World { get; }

    /// <summary>Exceptions from components, overlays and drawing that the host swallowed.</summary>
    public int Failures { get; private set; }

    /// <summary>
    /// Opens the window; null with a message when there is no display or the graphics driver lacks
    /// OpenGL 3.3. raylib's own log is off before anything else.
    /// </summary>
    public static DesktopHost? Open(out string? error)
    {
        const string NO_WINDOW = "Fenwold: cannot open the game window (no display, or no OpenGL 3.3). Run it on a desktop session, or under Xvfb with DISPLAY set.";
        if (!DisplayProbe.CanOpenWindow())
        {
            error = NO_WINDOW;
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DEFAULT_WIDTH, DEFAULT_HEIGHT, TITLE);
        // after a failed InitWindow every other raylib call crashes: check before touching anything
        if (!Raylib.IsWindowReady())
        {
            error = NO_WINDOW;
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DEFAULT_WIDTH / 3, DEFAULT_HEIGHT / 3);
        Raylib.SetTargetFPS(FRAME_RATE_CAP);
        var renderer = SceneRenderer.Create(out var reason);
        if (renderer == null)
        {
            Raylib.CloseWindow();
            error = "Fenwold: " + reason;
            return null;
        }
        error = null;
        return new DesktopHost(renderer);
    }

    /// <summary>Adds a pass drawn after the 3D scene and the passes added before it.</summary>
    public void AddOverlay(IOverlayPass pass) => _overlays.Add(pass);

    /// <summary>Ends the loop after the current frame.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Runs frames until the window is closed; returns the process exit code.</summary>
    public int Run()
    {
        while (!_closeRequested && !Raylib.WindowShouldClose()) RunFrame();
        return 0;
    }

    private void RunFrame()
    {
        UpdateScreen();
        _input.Poll(World.Input);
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
        Raylib.EndDrawing();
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
        foreach (var s in _signals) s.Dispose();
        _audio?.Dispose();
        _renderer.Dispose();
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
