using Fenwold.Engine.Core;
using Fenwold.Engine.Input;

namespace Fenwold.Engine.UI;

/// <summary>
/// The UI of one world: the live canvases in drawing order, hit tests, and the event system. As an input
/// handler with a high priority it takes pointer events that land on a hittable graphic, sends them to the
/// topmost element (by canvas order, then hierarchy order), and lets everything else through to the scene.
///
/// Pointer rules: a press goes to the nearest down/click handler above the hit graphic; when the pointer
/// moves <see cref="PixelDragThreshold"/> pixels from where it went down, the nearest drag handler gets
/// begin-drag and then every move; if that is another object than the pressed one, the press is cancelled
/// (pointer-up, no click). A release over the pressed handler clicks it.
/// </summary>
public sealed partial class UiSystem : IInputHandler
{
    public const int INPUT_PRIORITY = 1000;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private long _sequence;
    private bool _registered;

    internal UiSystem(World world)
    {
        _world = world;
        _draw = new UiDrawContext(this);
    }

    public int InputPriority => INPUT_PRIORITY;

    /// <summary>How far (in pixels) a press must move before it counts as a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public ITextMeasurer TextMeasurer { get; set; } = FallbackTextMeasurer.Instance;

    /// <summary>Real seconds since start-up (caret blinking and other UI timing).</summary>
    public double Now => _world.Time.RealtimeSinceStartup;

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>The element that receives typed text and keys (an input field being edited), or null.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>Live canvases that draw on their own, in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return _sorted;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_sequence;
        _canvases.Add(c);
        if (!_registered)
        {
            _registered = true;
            _world.Input.AddHandler(this);
        }
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
}
