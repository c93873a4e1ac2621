using System.Numerics;
using Fenwold.Engine;
using Raylib_cs;

namespace Fenwold.Desktop;

/// <summary>Draws the placeholder home scene's line of text until the UI toolkit draws the home screen.</summary>
internal sealed class CaptionOverlay : IOverlayPass
{
    private readonly List<PlaceholderCaption> _captions = new();

    public void Draw(World world)
    {
        _captions.Clear();
        world.Scenes.FindObjectsOfType(_captions);
        var screen = world.Screen;
        // the built-in font is 10 px: whole multiples stay crisp
        var size = screen.Width >= 480 ? 20 : 10;
        var y = screen.Height - screen.Height / 7;
        for (var i = 0; i < _captions.Count; i++)
        {
            var text = _captions[i].Text;
            if (string.IsNullOrEmpty(text)) continue;
            var width = Raylib.MeasureText(text, size);
            var x = (screen.Width - width) / 2;
            var box = new Rectangle(x - 18, y - 12, width + 36, size + 24);
            Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color(40, 28, 20, 170));
            Raylib.DrawText(text, x + 1, y + 2, size, new Color(20, 12, 8, 160));
            Raylib.DrawText(text, x, y, size, new Color(255, 236, 205, 255));
            y += size + 30;
        }
    }
}
