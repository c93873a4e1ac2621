using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.Home;

/// <summary>Droplets falling in a loop across their rectangle; moved in place, allocating nothing.</summary>
public sealed class WateringDrops : Component
{
    public const int DROP_COUNT = 14;
    public const float FALL_SECONDS = 0.55f;

    internal RectTransform[] _drops = Array.Empty<RectTransform>();
    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += World.Time.DeltaTime;
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var size = rect.Rect.Size;
        for (var i = 0; i < _drops.Length; i++)
        {
            // each drop has its own lane and phase, so the stream never falls in step
            var lane = (i * 0.618034f) % 1f;
            var phase = (_time / FALL_SECONDS + i * 0.37f) % 1f;
            var x = size.X * (0.1f + 0.8f * lane) + MathF.Sin(i * 2.1f + _time * 3f) * 6f;
            var y = -size.Y * phase * phase;
            _drops[i].AnchoredPosition = new Vector2(x, y);
        }
    }
}
