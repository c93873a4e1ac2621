/*
 * Presents one frog kind and forwards its button's tap to whoever set OnClicked. The name is set
 * once in Awake from the kind fixed at construction, while ShopPresenter supplies price and sale
 * state through UpdateCell.
 */
using Fenwold.Engine;

namespace Fenwold;

/// <summary>A frog for sale: its portrait, its name and the price of the next frog, or the sold-out mark.</summary>
public sealed class ShopPurchaseUnitCell : Component
{
    private UnitType _unitType;
    private Label? _unitName;
    private Label? _price;
    private GameObject? _soldOut;
    private SafeButton? _button;

    public UnitType UnitType => _unitType;

    public Action? OnClicked { get; set; }

    public SafeButton? Button => _button;

    public string NameText => _unitName?.Text ?? "";

    public string PriceText => _price?.Text ?? "";

    public bool IsSoldOutShown => _soldOut is { ActiveSelf: true };

    internal ShopPurchaseUnitCell(UnitType unitType, Label name, Label price, GameObject soldOut, SafeButton button)
    {
        _unitType = unitType;
        _unitName = name;
        _price = price;
        _soldOut = soldOut;
        _button = button;
    }

    public ShopPurchaseUnitCell()
    {
    }

    protected override void Awake()
    {
        // OnClicked is read at tap time, so ShopPresenter can set it after this runs.
        if (_button != null) _button.OnClicked = () => OnClicked?.Invoke();
        if (_unitName != null) _unitName.Text = StringManager.UnitName(_unitType);
    }

    /// <summary>
    /// The price counts only while the frog is on sale. ShopPresenter passes 0 with isSoldOut true,
    /// and that 0 never reaches the label.
    /// </summary>
    public void UpdateCell(int price, bool isSoldOut)
    {
        _soldOut?.SetActive(isSoldOut);
        // sold out keeps the last price underneath the mark
        if (!isSoldOut && _price != null) _price.Text = StringManager.FindAndReplace("ui_shop_vc_price", price);
    }

    protected override Component CloneForInstance()
    {
        var copy = (ShopPurchaseUnitCell)base.CloneForInstance();
        // The copy starts without a handler, so its taps do not reach the source's listener.
        copy.OnClicked = null;
        return copy;
    }
}
