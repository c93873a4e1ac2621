using Raylib_cs;

namespace Fenwold.Desktop.Platform;

/// <summary>The system clipboard through the game window; without a window there is nothing to copy into.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text)
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the clipboard needs the game window");
        Raylib.SetClipboardText(text);
    }
}
