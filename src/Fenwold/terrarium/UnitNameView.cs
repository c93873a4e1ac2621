/*
 * Keeps a name tag over a unit by projecting the unit's world position to the screen and from
 * there into the tag's parent rectangle. UnitNameLayer instantiates the tag, calls Initialize to
 * bind text, unit and cameras, and listens to OnClicked. LateUpdate then repeats the placement,
 * while clicks pass from the button through RaiseClicked.
 */
using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Terrarium;

/// <summary>One name label: stands a little above its unit's projected position, every frame.</summary>
public sealed class UnitNameView : Component
{
    public const float WIDTH = 150f;
    public const float HEIGHT = 36f;

    internal Vector2 _offset = new(0f, 100f);
    internal Label? _text;
    internal Button? _button;
    internal RectTransform? _background;
    private UnitView? _unit;
    private Camera? _uiCamera;
    private Camera? _worldCamera;

    public event Action? OnClicked;

    public UnitNameView()
    {
    }

    internal UnitNameView(Label text, Button button, RectTransform background, Vector2 offset)
    {
        _text = text;
        _button = button;
        _background = background;
        _offset = offset;
    }

    /// <summary>The unit's own name, or the default name of the language when it has none.</summary>
    public static string DisplayName(UserData.Unit unit) =>
        string.IsNullOrWhiteSpace(unit.name) ? StringManager.Find("unit_name_base") : unit.name;

    public string Text => _text?.Text ?? "";

    public UnitView? Unit => _unit;

    public Vector2 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    protected override void Awake()
    {
        if (_button != null) _button.OnClick += RaiseClicked;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= RaiseClicked;
    }

    private void RaiseClicked()
    {
        // the labels share the buttons' guard against repeated taps
        if (!SafeButton.TryAcceptClick(World)) return;
        OnClicked?.Invoke();
    }

    public void Initialize(string unitName, UnitView unit, Camera? uiCamera, Camera? worldCamera)
    {
        // The text goes in before FitWidth, which measures it, and the unit and cameras before
        // UpdatePosition, which reads them.
        if (_text != null) _text.Text = unitName;
        _unit = unit;
        _uiCamera = uiCamera;
        _worldCamera = worldCamera;
        FitWidth();
        UpdatePosition();
    }

    // the tag hugs the name, within a width that keeps neighbours apart
    private void FitWidth()
    {
        if (_text == null || _background == null) return;
        var measurer = World?.UI.TextMeasurer ?? FallbackTextMeasurer.Instance;
        // Adds 28 to the text's width and clamps to 64 to 190: a name 100 wide gives 128, one 20
        // wide gives 64, one 200 wide gives 190.
        var w = Math.Clamp(_text.PreferredWidth(measurer) + 28f, 64f, WIDTH + 40f);
        _background.SizeDelta = new Vector2(w, HEIGHT);
    }

    protected override void LateUpdate() => UpdatePosition();

    public void UpdatePosition()
    {
        // Without a living unit or a world camera the tag stays where it last was; removing it is
        // left to the layer.
        if (_unit == null || _unit.IsDestroyed || _unit.GameObject.IsDestroyed || _worldCamera == null) return;
        var rt = _background;
        var parent = rt?.ParentRect;
        if (rt == null || parent == null) return;
        var p = _worldCamera.WorldToScreenPoint(_unit.Transform.Position);
        // If the point can't be mapped into the parent, the previous position is kept.
        if (!RectTransform.ScreenPointToLocalPointInRectangle(parent, new Vector2(p.X, p.Y), _uiCamera, out var local)) return;
        rt.LocalPosition = new Vector2(local.X + _offset.X, local.Y + _offset.Y);
    }

    protected override Component CloneForInstance()
    {
        var copy = (UnitNameView)base.CloneForInstance();
        // A copy follows no unit until its own Initialize, so it can't trail the source's unit.
        copy._unit = null;
        return copy;
    }
}
