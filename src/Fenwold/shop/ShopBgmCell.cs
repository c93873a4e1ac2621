/*
 * Presents one track and forwards its button's tap to whoever set OnClicked. The constructor fixes
 * the track id, and UpdateCell derives the name from it and shows the price and owned mark it is
 * given.
 */
using Fenwold.Engine;

namespace Fenwold;

/// <summary>A music track for sale: its name and price, or the mark of a track already owned.</summary>
public sealed class ShopBgmCell : Component
{
    private Label? _bgmName;
    private Label? _price;
    private GameObject? _soldOut;
    private SafeButton? _button;
    private int _bgmId;

    public int BgmId => _bgmId;

    public Action? OnClicked { get; set; }

    public SafeButton? Button => _button;

    public string NameText => _bgmName?.Text ?? "";

    public string PriceText => _price?.Text ?? "";

    public bool IsSoldOutShown => _soldOut is { ActiveSelf: true };

    internal ShopBgmCell(int bgmId, Label name, Label price, GameObject soldOut, SafeButton button)
    {
        _bgmId = bgmId;
        _bgmName = name;
        _price = price;
        _soldOut = soldOut;
        _button = button;
    }

    public ShopBgmCell()
    {
    }

    protected override void Awake()
    {
        // OnClicked is looked up at each tap, so it may be set or replaced after Awake.
        if (_button != null) _button.OnClicked = () => OnClicked?.Invoke();
    }

    public void UpdateCell(int price, bool isSoldOut)
    {
        // An id outside the name list gives an empty name instead of an index error.
        if (_bgmName != null) _bgmName.Text = _bgmId >= 0 && _bgmId < Constants.BGM_NAMES.Count ? Constants.BGM_NAMES[_bgmId] : "";
        if (_price != null) _price.Text = StringManager.FindAndReplace("ui_shop_vc_price", price);
        _soldOut?.SetActive(isSoldOut);
    }

    protected override Component CloneForInstance()
    {
        var copy = (ShopBgmCell)base.CloneForInstance();
        // A handler set on the source must not fire for taps on the copy.
        copy.OnClicked = null;
        return copy;
    }
}
