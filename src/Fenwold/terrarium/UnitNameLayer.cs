using System.Numerics;
using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// The overlay of name labels, one above each unit, following the units on screen. A tap on a label is
/// raised as <see cref="OnClicked"/> with its unit; the unit manager turns that into its own name event.
/// </summary>
public sealed class UnitNameLayer : Component
{
    internal RectTransform? _root;
    internal GameObject? _namePrefab;
    private Dictionary<UnitView, UnitNameView> _unitNames = new();

    public Action<UnitView>? OnClicked;

    public IReadOnlyDictionary<UnitView, UnitNameView> UnitNames => _unitNames;

    /// <summary>Adds a label for the unit unless it has one already (then the old text stays).</summary>
    public void AddUnitName(string unitName, UnitView unit, Camera? uiCamera, Camera? worldCamera)
    {
        if (_unitNames.ContainsKey(unit) || _namePrefab == null) return;
        var parent = _root?.Transform ?? Transform;
        var obj = World.Instantiate(_namePrefab, parent);
        var label = obj.GetComponent<UnitNameView>();
        if (label == null)
        {
            World.Destroy(obj);
            return;
        }
        label.Initialize(unitName, unit, uiCamera, worldCamera);
        label.OnClicked = () => OnClicked?.Invoke(unit);
        _unitNames[unit] = label;
    }

    public void RemoveAllUnitNames()
    {
        foreach (var label in _unitNames.Values) World.Destroy(label.GameObject);
        _unitNames.Clear();
    }

    protected override Component CloneForInstance()
    {
        var copy = (UnitNameLayer)base.CloneForInstance();
        copy._unitNames = new Dictionary<UnitView, UnitNameView>();
        copy.OnClicked = null;
        return copy;
    }

    /// <summary>The layer's label template: a paper tag with the name, tappable.</summary>
    internal static GameObject BuildLabelTemplate()
    {
        var rt = UiStyle.Node("UnitName");
        rt.SizeDelta = new Vector2(UnitNameView.WIDTH, UnitNameView.HEIGHT);
        rt.Pivot = new Vector2(0.5f, 0f);
        var obj = rt.GameObject;
        obj.AddComponent(new Image
        {
            Color = UiStyle.WithAlpha(UiStyle.Paper, 0.93f), CornerRadius = UnitNameView.HEIGHT * 0.5f,
            ShadowColor = UiStyle.WithAlpha(UiStyle.Shadow, 0.25f), ShadowOffset = new Vector2(0, -3), ShadowSoftness = 8f,
            BorderThickness = 2f, BorderColor = UiStyle.Leaf,
        });
        var button = obj.AddComponent<Button>();
        var text = UiStyle.Stretched("Text", rt.Transform);
        text.OffsetMin = new Vector2(12, 2);
        text.OffsetMax = new Vector2(-12, -2);
        var label = text.GameObject.AddComponent(new Label
        {
            Font = UiStyle.Font, FontSize = 21f, Bold = true, Color = UiStyle.Bark, Wrap = false, MinFontSize = 13f,
            Alignment = TextAnchor.MiddleCenter, RaycastTarget = false,
        });
        obj.AddComponent(new UnitNameView { _text = label, _button = button, _background = rt });
        return obj;
    }
}
