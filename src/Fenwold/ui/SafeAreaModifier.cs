using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>Zeroes the lower-left offset of a rectangle when created and before its first frame.</summary>
public sealed class SafeAreaModifier : Component
{
    private RectTransform? _uiArea;

    public RectTransform? UiArea
    {
        get => _uiArea;
        set => _uiArea = value;
    }

    protected override void Awake() => Apply();

    protected override void Start() => Apply();

    private void Apply()
    {
        if (_uiArea != null) _uiArea.OffsetMin = Vector2.Zero;
    }
}
