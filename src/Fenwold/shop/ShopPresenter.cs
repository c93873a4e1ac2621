using Fenwold.Engine.Animation;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;
using R3;

namespace Fenwold.Shop;

/// <summary>
/// The shop dialog: sells frogs and music tracks for points and pays for the hourly video. A frog bought
/// here goes out through <see cref="OnUnitPurchased"/>; the home screen closes the shop, brings the frog in
/// and opens a fresh shop, so the cells are not refreshed after a sale.
/// </summary>
public sealed class ShopPresenter : RootCanvasDialog, IUnitShop
{
    private ShopView? _view;
    private CompositeDisposable? _disposable;
    private IDisposable? _timer;
    // the view's back button and cells
    private readonly EventBag _events = new();
    // the shared video's answers, while this shop waits for one
    private readonly EventBag _videoEvents = new();
    // this shop asked for a video and waits for its answer
    private bool _askedVideo;

    /// <summary>The new unit record, after it has been added and saved.</summary>
    public event Action<UserData.Unit>? OnUnitPurchased;

    public ShopView? View => _view;

    protected override void Awake() => _disposable = new CompositeDisposable();

    protected override void Start()
    {
        OnUpdateRemainRewardTime();
        _timer = Observable.Interval(TimeSpan.FromSeconds(1), World.RealTime).Subscribe(this, static (_, shop) => shop.OnUpdateRemainRewardTime());
        _disposable?.Add(_timer);
        if (_view == null) return;
        var view = _view;
        _events.On(h => view.OnBack += h, h => view.OnBack -= h, OnBack);
        if (view.RewardAdCell is { } ad) _events.On(h => ad.OnClicked += h, h => ad.OnClicked -= h, OnRewardAdClicked);
        UpdateUnitCells();
        UpdateBgmCells();
        foreach (var cell in view.UnitCells)
        {
            var type = cell.UnitType;
            _events.On(h => cell.OnClicked += h, h => cell.OnClicked -= h, () => OnUnitCellClicked(type));
        }
        foreach (var cell in view.BgmCells)
        {
            var id = cell.BgmId;
            _events.On(h => cell.OnClicked += h, h => cell.OnClicked -= h, () => OnBgmCellClicked(id));
        }
        var balance = UserData.Instance.currency.reactive_virtual_currency;
        if (balance != null) _disposable?.Add(balance.Subscribe(this, static (points, shop) => shop.OnPoints(points)));
    }

    private void OnPoints(int points)
    {
        if (_view == null) return;
        _view.UpdatePoints(points);
        UpdateAffordability(points);
    }

    // a card the points do not reach shows its price faded; a tap still opens the "not enough points" box
    private void UpdateAffordability(int points)
    {
        if (_view == null) return;
        var onSale = UnitMaster.TryGetPrice(UserData.Instance.units.Count, out var price);
        foreach (var cell in _view.UnitCells) cell.UpdateAffordable(!onSale || points >= price!.Price);
        foreach (var cell in _view.BgmCells) cell.UpdateAffordable(cell.IsSoldOutShown || points >= Constants.BGM_PRICE);
    }

    private void OnUpdateRemainRewardTime() => _view?.RewardAdCell?.UpdateCell(UserData.Instance.time.CalcRemainSecToOpenRewardAd());

    private void UpdateUnitCells()
    {
        if (_view == null) return;
        // The price depends on how many frogs are owned, not on the kind, so all the cells show
        // the same one. When the lookup finds no price for that count, they are all marked sold
        // out together.
        var onSale = UnitMaster.TryGetPrice(UserData.Instance.units.Count, out var price);
        foreach (var cell in _view.UnitCells) cell.UpdateCell(onSale ? price!.Price : 0, !onSale);
    }

    private void UpdateBgmCells()
    {
        if (_view == null) return;
        // the first track belongs to every game: it shows as owned and is not for sale
        var item = UserData.Instance.item;
        foreach (var cell in _view.BgmCells) cell.UpdateCell(Constants.BGM_PRICE, item.Owns(cell.BgmId));
    }

    private void OnUnitCellClicked(UnitType unitType)
    {
        var user = UserData.Instance;
        // The price is looked up again at the tap. No entry for the current count means nothing is
        // for sale, and the tap is ignored.
        if (!UnitMaster.TryGetPrice(user.units.Count, out var master)) return;
        var price = master.Price;
        if (user.currency.virtual_currency < price)
        {
            RootCanvas.Instance.ShowDialogOkWithKey("ui_dialog_no_point", null);
            return;
        }
        var body = StringManager.FindAndReplace("ui_shop_confirm_purchase_unit", StringManager.UnitName(unitType));
        // The quoted price travels with the callback, so the player pays the amount that applied
        // when the question was asked.
        RootCanvas.Instance.ShowDialogOkCancel("", body, () => Sell(unitType, price));
    }

    private void Sell(UnitType unitType, int price)
    {
        var user = UserData.Instance;
        // points spent elsewhere since the question: no sale, silently
        if (user.currency.virtual_currency < price) return;
        user.currency.ConsumeVirtualCurrency(price);
        var count = user.units.Count;
        var name = StringManager.Find("unit_name_base");
        if (count > 0) name += (count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var unit = user.AddUnit(unitType, name);
        user.Save();
        ActionSound.Play(ActionSound.PURCHASE);
        AnalyticsManager.SendBuyUnit((int)unitType);
        OnUnitPurchased?.Invoke(unit);
    }

    private void OnBgmCellClicked(int bgmId)
    {
        var user = UserData.Instance;
        if (user.item.Owns(bgmId)) return;
        var name = bgmId >= 0 && bgmId < Constants.BGM_NAMES.Count ? Constants.BGM_NAMES[bgmId] : null;
        if (string.IsNullOrEmpty(name)) return;
        if (user.currency.virtual_currency < Constants.BGM_PRICE)
        {
            RootCanvas.Instance.ShowDialogOkWithKey("ui_dialog_no_point", null);
            return;
        }
        var body = StringManager.FindAndReplace("ui_shop_confirm_purchase_bgm", name);
        RootCanvas.Instance.ShowDialogOkCancel("", body, () =>
        {
            var u = UserData.Instance;
            if (u.currency.virtual_currency < Constants.BGM_PRICE || u.item.Owns(bgmId)) return;
            u.currency.ConsumeVirtualCurrency(Constants.BGM_PRICE);
            u.item.bgm_ids.Add(bgmId);
            u.setting.current_bgm_name = name;
            u.Save();
            ActionSound.Play(ActionSound.PURCHASE);
            SoundManager.Instance.ChangeBGM(name);
            if (!IsDestroyed) UpdateBgmCells();
        });
    }

    private void OnRewardAdClicked()
    {
        if (UserData.Instance.time.CalcRemainSecToOpenRewardAd() > 0) return;
        var video = AdManager.Instance.VideoAd;
        _videoEvents.Clear();
        _videoEvents.On(h => video.OnVideoAdCompleted += h, h => video.OnVideoAdCompleted -= h, OnRewardVideoCompleted);
        _videoEvents.On(h => video.OnVideoAdFailed += h, h => video.OnVideoAdFailed -= h, OnRewardVideoFailed);
        _askedVideo = true;
        _view?.RewardAdCell?.UpdateLoading(true);
        video.ShowVideo();
        AnalyticsManager.SendRewardVideoAd(AnalyticsManager.PLACE_SHOP_CLICK_AD);
    }

    private void OnRewardVideoCompleted()
    {
        _askedVideo = false;
        if (!IsDestroyed) _view?.RewardAdCell?.UpdateLoading(false);
        var user = UserData.Instance;
        user.currency.AddVirtualCurrency(Constants.VIDEO_AD_REWARD_VIRTUAL_CURRENCY);
        user.time.reward_ad_opened_at = DateUti.UnixTimeNow();
        user.Save();
        RootCanvas.Instance.ShowDialogOk(StringManager.Find("ui_dialog_reward_title"),
            StringManager.FindAndReplace("ui_shop_vc_price", Constants.VIDEO_AD_REWARD_VIRTUAL_CURRENCY));
        if (!IsDestroyed) OnUpdateRemainRewardTime();
    }

    private void OnRewardVideoFailed()
    {
        _askedVideo = false;
        if (!IsDestroyed) _view?.RewardAdCell?.UpdateLoading(false);
        RootCanvas.Instance.ShowDialogOkWithKey("ui_dialog_error_video", null);
    }

    // a closed shop takes back its wish to see the video: one still loading must not play over the home screen
    private void DropVideoRequest()
    {
        _videoEvents.Clear();
        if (!_askedVideo) return;
        _askedVideo = false;
        AdManager.Instance.VideoAd.CancelRequest();
    }

    private void OnBack()
    {
        RemoveFromCanvas();
        // no late result of a video reaches a closed shop
        DropVideoRequest();
    }

    protected override void OnDestroy()
    {
        // closed after a sale too, without the back button
        DropVideoRequest();
        _videoEvents.Dispose();
        _events.Dispose();
        _timer?.Dispose();
        _disposable?.Dispose();
        _timer = null;
        _disposable = null;
    }

    protected override Component CloneForInstance()
    {
        var copy = (ShopPresenter)base.CloneForInstance();
        copy._disposable = null;
        copy._timer = null;
        copy._askedVideo = false;
        return copy;
    }

    /// <summary>The template "Prefab/ShopDialog".</summary>
    internal static GameObject BuildTemplate()
    {
        var rt = UiStyle.Node("ShopDialog");
        var obj = rt.GameObject;
        obj.AddComponent(new Canvas { OverrideSorting = true });
        var animator = obj.AddComponent(new Animator { Controller = UiStyle.DialogAnimation });
        var view = ShopView.Build(rt);
        obj.AddComponent(new ShopPresenter { Animator = animator, _view = view });
        return obj;
    }
}
