using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Shop;

/// <summary>A frog for sale: its portrait, its name and the price of the next frog, or the sold-out mark.</summary>
public sealed class ShopPurchaseUnitCell : ShopItemCell<UnitType>
{
    public UnitType UnitType => Id;

    protected override string DisplayName => StringManager.UnitName(Id);

    // sold out keeps the last price underneath the mark
    protected override bool UpdatesPriceUnderMark => false;

    internal ShopPurchaseUnitCell(UnitType unitType, Label name, Label price, GameObject soldOut, SafeButton button)
        : base(unitType, name, price, soldOut, button)
    {
    }

    public ShopPurchaseUnitCell()
    {
    }
}
