using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fenwold.Desktop;

/// <summary>
/// Where the window was when the game last closed: the monitor it was on, its place relative to that monitor,
/// its windowed size, and whether it was fullscreen.
/// </summary>
public sealed record WindowPlacement(string Monitor, int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FILE_NAME = "window.json";

    /// <summary>
    /// Where to put the window now: on the monitor of that name if it is still there (else the first), no
    /// larger than that monitor, and wholly on it. Returns the monitor's index and the window's area.
    /// </summary>
    public (int monitor, int x, int y, int width, int height) Place(IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        var index = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            if (monitors[i].Name != Monitor) continue;
            index = i;
            break;
        }
        var m = monitors[index];
        var width = Math.Clamp(Width, Math.Min(minWidth, m.Width), m.Width);
        var height = Math.Clamp(Height, Math.Min(minHeight, m.Height), m.Height);
        var x = m.X + Math.Clamp(X, 0, m.Width - width);
        var y = m.Y + Math.Clamp(Y, 0, m.Height - height);
        return (index, x, y, width, height);
    }

    /// <summary>The saved placement, or null when there is none or it cannot be read (the window then opens as new).</summary>
    public static WindowPlacement? Load(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var placement = JsonSerializer.Deserialize(File.ReadAllBytes(file), WindowPlacementJson.Default.WindowPlacement);
            return placement is { Width: > 0, Height: > 0, Monitor: not null } ? placement : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement aside and renames it into place; false when the folder cannot be written.</summary>
    public bool Save(string file)
    {
        var temporary = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temporary, JsonSerializer.SerializeToUtf8Bytes(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(temporary, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

[JsonSerializable(typeof(WindowPlacement))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
