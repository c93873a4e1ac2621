using Raylib_cs;

namespace Fenwold.Desktop;

/// <summary>
/// The window's desktop habits: it reopens where it was (size, place, monitor, fullscreen) and toggles a
/// borderless fullscreen on the monitor it is on. Touches raylib only on the main thread.
/// </summary>
internal sealed class DesktopWindow
{
    private readonly string _file;
    private readonly int _minWidth;
    private readonly int _minHeight;
    // the windowed area while fullscreen, to save and to return to
    private (string monitor, int x, int y, int width, int height)? _windowed;

    public DesktopWindow(string file, int minWidth, int minHeight)
    {
        _file = file;
        _minWidth = minWidth;
        _minHeight = minHeight;
    }

    /// <summary>Puts a freshly opened window where it was last time, if it was anywhere.</summary>
    public void Restore()
    {
        var saved = WindowPlacement.Load(_file);
        var monitors = Monitors();
        if (saved == null || monitors.Count == 0) return;
        var (monitor, x, y, width, height) = saved.Place(monitors, _minWidth, _minHeight);
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(x, y);
        if (!saved.Fullscreen) return;
        Raylib.ToggleBorderlessWindowed();
        // leaving fullscreen goes back to the saved window
        if (IsFullscreen) _windowed = (monitors[monitor].Name, x, y, width, height);
    }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowed = Current();
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        var back = _windowed;
        Raylib.ToggleBorderlessWindowed();
        _windowed = null;
        if (back == null || IsFullscreen) return;
        // back to the window as it was, also when the fullscreen came from the last run
        Raylib.SetWindowSize(back.Value.width, back.Value.height);
        Raylib.SetWindowPosition(back.Value.x, back.Value.y);
    }

    /// <summary>Keeps where the window is for the next run.</summary>
    public void Save()
    {
        var monitors = Monitors();
        // a minimised window has no place worth keeping (Windows puts it far off every screen)
        if (monitors.Count == 0 || Raylib.IsWindowMinimized()) return;
        var fullscreen = IsFullscreen;
        var (monitor, x, y, width, height) = fullscreen && _windowed != null ? _windowed.Value : Current();
        var area = monitors.FirstOrDefault(m => m.Name == monitor);
        new WindowPlacement(monitor, x - area.X, y - area.Y, width, height, fullscreen).Save(_file);
    }

    private static (string monitor, int x, int y, int width, int height) Current()
    {
        var position = Raylib.GetWindowPosition();
        var monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorName_(monitor) ?? "", (int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea(Raylib.GetMonitorName_(i) ?? "", (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }
}
