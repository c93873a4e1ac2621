using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// A card for sale in the shop: a name, a price pill and the mark that covers the pill once the item can no
/// longer be bought. <typeparamref name="TId"/> is what the card sells (a frog kind, a track number).
/// </summary>
public abstract class ShopItemCell<TId> : Component
{
    private TId _id;
    private Label? _name;
    private Label? _price;
    private GameObject? _soldOut;
    private SafeButton? _button;
    private readonly EventBag _events = new();

    public event Action? OnClicked;

    public SafeButton? Button => _button;

    public string NameText => _name?.Text ?? "";

    public string PriceText => _price?.Text ?? "";

    public bool IsSoldOutShown => _soldOut is { ActiveSelf: true };

    protected TId Id => _id;

    /// <summary>The name the card shows for its item.</summary>
    protected abstract string DisplayName { get; }

    /// <summary>Whether a new price is written under the mark too; otherwise the pill keeps the last one.</summary>
    protected virtual bool UpdatesPriceUnderMark => true;

    private protected ShopItemCell(TId id, Label name, Label price, GameObject soldOut, SafeButton button)
    {
        _id = id;
        _name = name;
        _price = price;
        _soldOut = soldOut;
        _button = button;
    }

    private protected ShopItemCell()
    {
        _id = default!;
    }

    protected override void Awake()
    {
        if (_button is { } b) _events.On(h => b.OnClicked += h, h => b.OnClicked -= h, RaiseClicked);
        if (_name != null) _name.Text = DisplayName;
    }

    protected override void OnDestroy() => _events.Dispose();

    private void RaiseClicked() => OnClicked?.Invoke();

    public void UpdateCell(int price, bool isSoldOut)
    {
        _soldOut?.SetActive(isSoldOut);
        if ((!isSoldOut || UpdatesPriceUnderMark) && _price != null) _price.Text = StringManager.FindAndReplace("ui_shop_vc_price", price);
    }
}
