using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>
/// Keeps its rectangle inside the screen's safe area: when the safe area is smaller than the screen, the
/// anchors become the safe area's corners as fractions of the screen. Checked when created, before the
/// first frame and then every frame.
/// </summary>
public sealed class SafeArea : Component
{
    protected override void Awake() => Apply();

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var screen = World.Screen;
        float w = screen.Width;
        float h = screen.Height;
        var area = screen.SafeArea;
        if ((int)w == (int)area.Width && (int)h == (int)area.Height) return;
        // the safe area comes with a top-left origin; anchors count from the bottom left
        var lowerLeft = new Vector2(area.X, h - area.YMax);
        var upperRight = new Vector2(area.XMax, h - area.Y);
        var size = new Vector2(w, h);
        rect.AnchorMin = lowerLeft / size;
        rect.AnchorMax = upperRight / size;
    }
}
