using Fenwold.Engine.Core;
using Fenwold.Engine.UI;

namespace Fenwold.UI;

/// <summary>
/// A full-screen dialog that swallows every tap, e.g. while a newly bought frog is brought in. A tap on it
/// (not a drag, and past the shared 0.2 s guard) raises <see cref="onClocked"/>.
/// </summary>
public sealed class BlockerUI : RootCanvasDialog
{
    public override bool SoundsOpenAndClose => false;

    private TouchBlocker? _touchBlocker;

    /// <summary>Raised when the blocker is tapped.</summary>
    public event Action? onClocked;

    private readonly EventBag _events = new();

    protected override void Awake()
    {
        if (_touchBlocker is { } blocker) _events.On(h => blocker.OnClicked += h, h => blocker.OnClicked -= h, () => onClocked?.Invoke());
    }

    protected override void OnDestroy() => _events.Dispose();

    /// <summary>The template "Prefab/Blocker": invisible, full screen, no animation.</summary>
    internal static GameObject BuildTemplate()
    {
        var rt = UiStyle.Stretched("Blocker");
        var obj = rt.GameObject;
        obj.AddComponent(new Canvas { OverrideSorting = true });
        obj.AddComponent<EmptyUI>();
        var touch = obj.AddComponent<TouchBlocker>();
        obj.AddComponent(new BlockerUI { _touchBlocker = touch });
        return obj;
    }
}
