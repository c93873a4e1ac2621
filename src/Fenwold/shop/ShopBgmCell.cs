using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.State;
using Fenwold.UI;

namespace Fenwold.Shop;

/// <summary>A music track for sale: its name and price, or the mark of a track already owned.</summary>
public sealed class ShopBgmCell : ShopItemCell<int>
{
    public int BgmId => Id;

    protected override string DisplayName => Id >= 0 && Id < Constants.BGM_NAMES.Count ? Constants.BGM_NAMES[Id] : "";

    internal ShopBgmCell(int bgmId, Label name, Label price, GameObject soldOut, SafeButton button)
        : base(bgmId, name, price, soldOut, button)
    {
    }

    public ShopBgmCell()
    {
    }
}
