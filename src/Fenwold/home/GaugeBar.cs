using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The bar under a gauge's number: its fill follows the counter as it counts, so bar and number move
/// together, and takes the warning colour when the value is low. Polled each frame without allocating.
/// </summary>
public sealed class GaugeBar : Component
{
    internal CountUpText? _counter;
    internal RectTransform? _fill;
    internal Image? _fillImage;
    internal Vector4 _colorDefault = UiStyle.Leaf;
    internal Vector4 _colorWarning = UiStyle.Berry;

    private int _shown = int.MinValue;

    public GaugeBar()
    {
    }

    internal GaugeBar(CountUpText counter, RectTransform fill, Image fillImage, Vector4 colorDefault)
    {
        _counter = counter;
        _fill = fill;
        _fillImage = fillImage;
        _colorDefault = colorDefault;
    }

    /// <summary>0..1: how full the bar is drawn.</summary>
    public float Fraction => _fill?.AnchorMax.X ?? 0f;

    public void SetWarning(bool warning)
    {
        if (_fillImage != null) _fillImage.Color = warning ? _colorWarning : _colorDefault;
    }

    protected override void Update()
    {
        if (_counter == null || _fill == null) return;
        var value = _counter.Current;
        if (value == _shown) return;
        _shown = value;
        _fill.AnchorMax = new Vector2(Math.Clamp(value / 100f, 0f, 1f), 1f);
    }
}
