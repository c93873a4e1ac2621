using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.UI;

namespace Fenwold.Terrarium;

/// <summary>
/// The overlay of name labels, one above each unit, following the units on screen. A tap on a label is
/// raised as <see cref="OnClicked"/> with its unit; the unit manager turns that into its own name event.
/// </summary>
public sealed class UnitNameLayer : Component
{
    internal RectTransform? _root;
    internal GameObject? _namePrefab;
    private Dictionary<UnitView, UnitNameView> _unitNames = new();

    // the labels far to near, so a nearer frog's tag is drawn over a farther one's and takes the tap
    private List<UnitNameView> _byDepth = new();
    private float[] _depths = new float[16];
    private Camera? _worldCamera;
    private readonly EventBag _labelEvents = new();

    public event Action<UnitView>? OnClicked;

    public IReadOnlyDictionary<UnitView, UnitNameView> UnitNames => _unitNames;

    public UnitNameLayer()
    {
    }

    internal UnitNameLayer(RectTransform root, GameObject namePrefab)
    {
        _root = root;
        _namePrefab = namePrefab;
    }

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
        _labelEvents.On(h => label.OnClicked += h, h => label.OnClicked -= h, () => OnClicked?.Invoke(unit));
        _unitNames[unit] = label;
        _byDepth.Add(label);
        _worldCamera = worldCamera;
        if (_depths.Length < _byDepth.Count) _depths = new float[_byDepth.Count * 2];
        SortByDepth();
    }

    public void RemoveAllUnitNames()
    {
        _labelEvents.Clear();
        foreach (var label in _unitNames.Values) World.Destroy(label.GameObject);
        _unitNames.Clear();
        _byDepth.Clear();
    }

    protected override void LateUpdate() => SortByDepth();

    protected override void OnDestroy() => _labelEvents.Dispose();

    /// <summary>Puts the labels in sibling order far to near; touches the hierarchy only when the order changed.</summary>
    internal void SortByDepth()
    {
        var camera = _worldCamera;
        var n = _byDepth.Count;
        if (camera == null || n < 2) return;
        var eye = camera.Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var unit = _byDepth[i].Unit;
            _depths[i] = unit == null || unit.IsDestroyed ? float.MaxValue : Vector3.DistanceSquared(eye, unit.Transform.Position);
        }
        var moved = false;
        for (var i = 1; i < n; i++)
        {
            var label = _byDepth[i];
            var depth = _depths[i];
            var j = i - 1;
            while (j >= 0 && _depths[j] < depth)
            {
                _byDepth[j + 1] = _byDepth[j];
                _depths[j + 1] = _depths[j];
                j--;
            }
            if (j + 1 == i) continue;
            _byDepth[j + 1] = label;
            _depths[j + 1] = depth;
            moved = true;
        }
        if (!moved) return;
        for (var i = 0; i < n; i++) _byDepth[i].Transform.SetSiblingIndex(i);
    }

    protected override Component CloneForInstance()
    {
        var copy = (UnitNameLayer)base.CloneForInstance();
        copy._unitNames = new Dictionary<UnitView, UnitNameView>();
        copy._byDepth = new List<UnitNameView>();
        copy._depths = new float[16];
        return copy;
    }

    /// <summary>The layer's label template: a paper tag with the name, tappable.</summary>
    /// <param name="offset">where a label stands from its unit's projected position, in canvas units</param>
    internal static GameObject BuildLabelTemplate(Vector2 offset)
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
        obj.AddComponent(new UnitNameView(label, button, rt, offset));
        return obj;
    }
}
