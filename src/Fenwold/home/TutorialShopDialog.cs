using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Shop;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The tutorial's shop: a choice of first frogs at the price for an empty terrarium (free), each asked
/// for with a confirmation. A confirmed frog is added with the base name and reported through
/// <see cref="OnUnitPurchased"/>; no points are taken and nothing is saved (the tutorial saves at its end).
/// There is no way back: the tutorial goes on only with a frog.
/// </summary>
public sealed class TutorialShopDialog : RootCanvasDialog
{
    public const float WIDTH = 500f;
    public const float HEIGHT = 440f;
    private const float CELL_GAP = 14f;

    /// <summary>The kinds offered, left to right.</summary>
    public static readonly IReadOnlyList<UnitType> UNITS_OFFERED = Array.AsReadOnly(new[] { UnitType.Default, UnitType.Red, UnitType.Blue });

    internal ShopPurchaseUnitCell[] _cells = Array.Empty<ShopPurchaseUnitCell>();
    private bool _purchased;
    private readonly EventBag _events = new();

    /// <summary>The new unit record, once: after it has been added to the game state.</summary>
    public event Action<UserData.Unit>? OnUnitPurchased;

    public IReadOnlyList<ShopPurchaseUnitCell> Cells => _cells;

    protected override void Start()
    {
        // the price table always starts with an entry for no frogs; without one there is nothing to offer
        if (!UnitMaster.TryGetPrice(0, out var price)) return;
        foreach (var cell in _cells)
        {
            cell.UpdateCell(price.Price, false);
            var type = cell.UnitType;
            _events.On(h => cell.OnClicked += h, h => cell.OnClicked -= h, () => Confirm(type));
        }
    }

    protected override void OnDestroy() => _events.Dispose();

    private void Confirm(UnitType unitType)
    {
        if (_purchased || IsClosing) return;
        var body = StringManager.FindAndReplace("ui_shop_confirm_purchase_unit", StringManager.UnitName(unitType));
        // cancel leaves the shop as it is, for another choice
        RootCanvas.Instance.ShowDialogOkCancel("", body, () => Take(unitType));
    }

    private void Take(UnitType unitType)
    {
        // a second confirmation box left open must not bring a second frog
        if (_purchased || IsClosing || IsDestroyed) return;
        _purchased = true;
        var unit = UserData.Instance.AddUnit(unitType, StringManager.Find("unit_name_base"));
        OnUnitPurchased?.Invoke(unit);
    }

    protected override Component CloneForInstance()
    {
        var copy = (TutorialShopDialog)base.CloneForInstance();
        copy._purchased = false;
        return copy;
    }

    /// <summary>The template "Prefab/TutorialShopDialog": a title, a line of text and the frog cards in a row.</summary>
    internal static GameObject BuildTemplate()
    {
        var obj = UiStyle.DialogFrame("TutorialShopDialog", new Vector2(WIDTH, HEIGHT), out var animator, out _, out var panel);

        var title = UiStyle.Title(panel.Transform, "Title");
        title.Wrap = false;
        title.GameObject.AddComponent(new LocalizedText("ui_tutorial_shop_title"));
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(WIDTH - 2 * UiStyle.PANEL_PADDING, 44), new Vector2(0, -UiStyle.PANEL_PADDING), new Vector2(0.5f, 1f));

        var body = UiStyle.Body(panel.Transform, "Body");
        body.FontSize = 21f;
        body.GameObject.AddComponent(new LocalizedText("ui_tutorial_shop_body"));
        body.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(WIDTH - 2 * UiStyle.PANEL_PADDING, 70), new Vector2(0, -86), new Vector2(0.5f, 1f));

        var count = UNITS_OFFERED.Count;
        var cell = ShopView.UnitCellSize;
        var rowWidth = count * cell.X + (count - 1) * CELL_GAP;
        var row = UiStyle.Node("Cells", panel.Transform);
        row.Place(new Vector2(0.5f, 0f), new Vector2(rowWidth, cell.Y), new Vector2(0, UiStyle.PANEL_PADDING + 6), new Vector2(0.5f, 0f));
        var cells = new ShopPurchaseUnitCell[count];
        for (var i = 0; i < count; i++) cells[i] = ShopView.BuildUnitCell(row, UNITS_OFFERED[i], new Vector2(i * (cell.X + CELL_GAP), 0));

        obj.AddComponent(new TutorialShopDialog { Animator = animator, _cells = cells });
        return obj;
    }
}
