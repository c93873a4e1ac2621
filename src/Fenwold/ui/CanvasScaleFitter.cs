using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>
/// Beside the UI scaler of a screen canvas: a safe area wider than the reference aspect matches the height,
/// anything else matches the width, so the layout always fits. Refitted whenever the window changes shape.
/// </summary>
public sealed class CanvasScaleFitter : Component
{
    private Action? _onScreenChanged;

    protected override void Awake() => Fit();

    protected override void OnEnable()
    {
        _onScreenChanged ??= Fit;
        World.Screen.OnChanged += _onScreenChanged;
        Fit();
    }

    protected override void OnDisable()
    {
        if (_onScreenChanged != null && GameObject.World != null) GameObject.World.Screen.OnChanged -= _onScreenChanged;
    }

    private void Fit()
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler == null || GameObject.World == null) return;
        var reference = scaler.ReferenceResolution;
        var area = World.Screen.SafeArea;
        scaler.MatchWidthOrHeight = reference.Y * area.Width > reference.X * area.Height ? 1f : 0f;
    }
}
