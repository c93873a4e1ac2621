using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Shop;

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

    /// <summary>The price shows faded: the player has too few points for it (the card stays tappable).</summary>
    public bool IsPriceDimmed { get; private set; }

    // the price pill's colours as built, to come back to
    private System.Numerics.Vector4? _priceColor;
    private System.Numerics.Vector4? _pillColor;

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

    /// <summary>Fades the price (text and pill) when the points do not reach it, and brings it back when they do.</summary>
    public void UpdateAffordable(bool affordable)
    {
        IsPriceDimmed = !affordable;
        if (_price == null) return;
        _priceColor ??= _price.Color;
        var pill = _price.Transform.Parent?.GameObject.GetComponent<Image>();
        if (pill != null) _pillColor ??= pill.Color;
        var text = _priceColor.Value;
        _price.Color = affordable ? text : new System.Numerics.Vector4(text.X, text.Y, text.Z, text.W * 0.4f);
        if (pill != null && _pillColor is { } c) pill.Color = affordable ? c : new System.Numerics.Vector4(c.X, c.Y, c.Z, c.W * 0.45f);
    }

    public void UpdateCell(int price, bool isSoldOut)
    {
        _soldOut?.SetActive(isSoldOut);
        if ((!isSoldOut || UpdatesPriceUnderMark) && _price != null) _price.Text = StringManager.FindAndReplace("ui_shop_vc_price", price);
    }
}
