using System.Numerics;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Text;
using Fenwold.UI;
using R3;

namespace Fenwold.Home;

/// <summary>
/// The controller of the home scene. Its start binds the live values to the screen, opens the start-up
/// dialogs (deaths, then the offline bonus) or the tutorial, and spawns the saved units; afterwards it
/// answers the buttons, taps and drags on the terrarium and the unit manager's events. The tutorial and
/// the photo live in files of their own.
/// </summary>
public sealed partial class HomePresenter : Component
{
    internal Canvas? _canvas;
    internal Camera? _worldCamera;
    internal HomeView? _view;
    internal UnitManager? _unitManager;
    internal ScreenInput? _screenInput;
    internal CameraController? _cameraController;
    private GameObject? _blockerPrefab;
    private GameObject? _wateringPrefab;
    private CompositeDisposable? _disposables = new();
    // the handlers ClearViewEvent drops
    private readonly EventBag _viewEvents = new();
    // the zoom finish and the drags, which ClearViewEvent leaves alone
    private readonly EventBag _keptEvents = new();
    private HomeData? _data;
    private Camera? _uiCamera;

    public HomePresenter()
    {
    }

    internal HomePresenter(Canvas canvas, Camera worldCamera, HomeView view, UnitManager unitManager, ScreenInput screenInput,
        CameraController cameraController)
    {
        _canvas = canvas;
        _worldCamera = worldCamera;
        _view = view;
        _unitManager = unitManager;
        _screenInput = screenInput;
        _cameraController = cameraController;
    }

    public HomeData? Data => _data;

    public HomeView? View => _view;

    public UnitManager? UnitManager => _unitManager;

    public CameraController? CameraController => _cameraController;

    private static UserData User => UserData.Instance;

    private static bool HasDialog => RootCanvas.Instance.HasDialog;

    protected override void Start()
    {
        if (_view == null || _unitManager == null) return;
        if (_canvas != null)
        {
            _canvas.OverrideSorting = true;
            // below every dialog and the root canvas's blocker, whatever layer the dialogs sort on
            _canvas.SortingLayerName = SortingLayers.DEFAULT;
            _canvas.SortingOrder = -1;
            _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            _canvas.WorldCamera = GlobalUiCamera.Camera;
        }
        _uiCamera = GlobalUiCamera.Camera;
        _data = new HomeData(World.RealTime);
        _view.Initialize(_data.CurrentHumidity.CurrentValue, _data.CurrentSatiety.CurrentValue, User.currency.virtual_currency);

        var d = _disposables!;
        _data.CurrentHumidity.Subscribe(OnHumidityChanged).AddTo(d);
        _data.CurrentSatiety.Subscribe(OnSatietyChanged).AddTo(d);
        _data.CurrentGameTime.Subscribe(OnGameTimeChanged).AddTo(d);
        _data.NeedShopBadge.Subscribe(_view.UpdateShopBadge).AddTo(d);
        User.currency.reactive_virtual_currency?.Subscribe(OnVirtualCurrencyChanged).AddTo(d);
        User.reactive_unit_count.Subscribe(OnUnitCountChanged).AddTo(d);

        if (User.tutorial.IsFinished)
        {
            RegisterViewEvent();
            if (!OpenUnitDeathDialogIfNeeded()) RewardBonus.OpenOfflineBonusIfNeeded();
            if (PlatformUtil.ShouldRequestTrackingAuthorization()) RequestAppTracking();
        }
        else
        {
            OpenTutorial();
        }

        _unitManager.SpawnUnits(User.units, DateUti.UnixTimeNow());
        _unitManager.CanSpawnFeed.Subscribe(OnEnableFeedChanged).AddTo(d);
        _view.UpdateUnitCount(User.units.Count);
        StartAlbum();
    }

    protected override void OnDestroy()
    {
        _viewEvents.Dispose();
        _keptEvents.Dispose();
        StopAlbum();
        _disposables?.Dispose();
        _disposables = null;
        _data?.Dispose();
        _data = null;
    }

    // ---- wiring ----

    /// <summary>Wires the buttons, taps, drags and unit events, replacing whatever this presenter had wired.</summary>
    public void RegisterViewEvent()
    {
        ClearViewEvent();
        _keptEvents.Clear();
        var e = _viewEvents;
        if (_view is { } v)
        {
            e.On(h => v.OnSetting += h, h => v.OnSetting -= h, OnOpenSetting);
            e.On(h => v.OnShop += h, h => v.OnShop -= h, OnOpenShop);
            e.On(h => v.OnCamera += h, h => v.OnCamera -= h, OnCapture);
            e.On(h => v.OnFeed += h, h => v.OnFeed -= h, OnFeed);
            e.On(h => v.OnWater += h, h => v.OnWater -= h, OnWater);
            e.On(h => v.OnName += h, h => v.OnName -= h, OnUnitName);
            _keptEvents.On(h => v.OnZoomFinish += h, h => v.OnZoomFinish -= h, OnZoomFinish);
            e.On(h => v.OnAlbum += h, h => v.OnAlbum -= h, OnOpenAlbum);
            e.On(h => v.OnShutter += h, h => v.OnShutter -= h, OnShutter);
        }
        if (_screenInput is { } s)
        {
            e.On<Vector2>(h => s.OnClicked += h, h => s.OnClicked -= h, OnScreenClicked);
            _keptEvents.On<Vector2>(h => s.OnDragged += h, h => s.OnDragged -= h, OnScreenDragged);
        }
        if (_unitManager is { } m)
        {
            e.On<int>(h => m.OnUnitNameClicked += h, h => m.OnUnitNameClicked -= h, OnUnitNameClicked);
            e.On<UserData.Unit>(h => m.OnUnitAte += h, h => m.OnUnitAte -= h, OnUnitAte);
            e.On(h => m.OnFinishEating += h, h => m.OnFinishEating -= h, OnFinishEating);
        }
    }

    /// <summary>Unwires the buttons, taps and unit events; the zoom finish and drags stay.</summary>
    public void ClearViewEvent() => _viewEvents.Clear();

    // ---- start-up dialogs ----

    /// <summary>Removes the units whose time has come; if any, saves and tells how many. True when it showed the message.</summary>
    public bool OpenUnitDeathDialogIfNeeded()
    {
        var count = User.RemoveDeadUnits(DateUti.UnixTimeNow());
        if (count == 0) return false;
        // units that died while the message was up are already in the terrarium: their frogs leave it
        _unitManager?.SyncUnits(User.units);
        User.Save();
        RootCanvas.Instance.ShowDialogOk("", StringManager.FindAndReplace("dialog_unit_death_body", count), OpenInitialDialogIfNeeded);
        return true;
    }

    /// <summary>After a death message: deaths again (more may have come meanwhile), then the offline bonus.</summary>
    public void OpenInitialDialogIfNeeded()
    {
        if (!OpenUnitDeathDialogIfNeeded()) RewardBonus.OpenOfflineBonusIfNeeded();
    }

    /// <summary>Asks once per game state for a review, when the player has fed, watered and bought twice each.</summary>
    public bool OpenReviewRequestIfNeeded()
    {
        var h = User.history;
        if (h.feed_count < 2 || h.watering_count < 2 || h.purchase_unit_count < 2 || h.opened_review1) return false;
        h.opened_review1 = true;
        User.Save();
        RootCanvas.Instance.ShowReviewConfirm();
        return true;
    }

    // ---- value reactions ----

    private void OnHumidityChanged(int humidity)
    {
        _view!.UpdateHumidity(humidity);
        _view.UpdateWaterBadge(humidity < HomeView.WARNING_PERCENT);
    }

    private void OnSatietyChanged(int satiety)
    {
        _view!.UpdateSatiety(satiety);
        _view.UpdateFeedBadge(satiety < HomeView.WARNING_PERCENT);
    }

    private void OnGameTimeChanged(long gameTime)
    {
        _view!.UpdateGameTime(DateUti.FromUnixTime(gameTime, toLocal: true), DateUti.FromUnixTime(User.time.game_start_time, toLocal: true));
    }

    private void OnVirtualCurrencyChanged(int currency) => _view!.UpdateCurrency(currency);

    private void OnUnitCountChanged(int unitCount) => _view!.UpdateUnitCount(unitCount);

    private void OnEnableFeedChanged(bool canFeed) => _view!.UpdateFeedButton(canFeed);

    // ---- buttons ----

    private void OnOpenSetting()
    {
        if (HasDialog) return;
        RootCanvas.Instance.AddDialogPrefab(ResourcePath.SETTING_DIALOG);
    }

    private void OnOpenShop()
    {
        if (HasDialog) return;
        var shop = RootCanvas.Instance.AddDialogPrefab(ResourcePath.SHOP_DIALOG);
        if (shop is IUnitShop unitShop) unitShop.OnUnitPurchased += unit => OnUnitPurchased(shop, unit);
    }

    // the shop closes, the new unit leaps in behind a blocker, then the shop opens again (or the review request)
    private void OnUnitPurchased(RootCanvasDialog shop, UserData.Unit unit)
    {
        var blocker = AddBlockerUI();
        void Arrived()
        {
            blocker?.RemoveFromCanvas();
            // a home scene that has gone (reloaded meanwhile) opens nothing more
            if (IsDestroyed) return;
            if (!OpenReviewRequestIfNeeded()) OnOpenShop();
        }
        shop.OnCloseAnimationFinished += () =>
        {
            if (IsDestroyed)
            {
                Arrived();
                return;
            }
            // a frog that cannot come in (no free spot) must not leave the blocker up: go on as if it had
            if (_unitManager == null || !_unitManager.SpawnUnit(unit, User.units.Count - 1, unit.bought_at, Arrived))
            {
                Arrived();
                return;
            }
            // names shown get the newcomer's too, from its leap in
            if (_unitManager.IsActiveUnitNames) _unitManager.ReloadUnitNames(User.units, _uiCamera);
        };
        shop.RemoveFromCanvas();
    }

    /// <summary>An invisible dialog that swallows every tap while it is up.</summary>
    public BlockerUI? AddBlockerUI()
    {
        _blockerPrefab ??= World.Resources.LoadTemplate(ResourcePath.BLOCKER);
        return _blockerPrefab == null ? null : RootCanvas.Instance.AddDialogPrefab(_blockerPrefab) as BlockerUI;
    }

    private void OnFeed()
    {
        if (_unitManager == null || !_unitManager.CanSpawnFeed.CurrentValue) return;
        _unitManager.SpawnFeed();
        User.history.feed_count++;
        OpenReviewRequestIfNeeded();
    }

    private void OnWater()
    {
        if (HasDialog) return;
        _wateringPrefab ??= World.Resources.LoadTemplate(ResourcePath.WATERING);
        SoundManager.Instance.PlaySE(ResourceCache<AudioClip>.GetOrLoad(ResourcePath.SE_WATER));
        var before = User.CalcCurrentHumidity(DateUti.UnixTimeNow());
        var effect = _wateringPrefab == null ? null : RootCanvas.Instance.AddDialogPrefab(_wateringPrefab);
        if (effect == null)
        {
            // no animation to wait for: water at once
            Water(before);
            return;
        }
        effect.OnCloseAnimationStarted += () => Water(before);
    }

    private void Water(int humidityBefore)
    {
        var user = User;
        user.time.humidity_time = DateUti.UnixTimeNow();
        user.history.watering_count++;
        user.UpdateExpectedDeathTime();
        user.Save();
        if (user.setting.enable_notification) LocalNotificationRegistrar.Instance.ReScheduleAllNotification();
        RootCanvas.Instance.ShowDialogOkWithKey("ui_dialog_watering_title", "ui_dialog_watering_body", () => OpenWateringBonus(humidityBefore));
    }

    // a watering that restored nothing opens no dialog, and so asks for no review either
    private void OpenWateringBonus(int humidityBefore) => RewardBonus.OpenWateringBonus(humidityBefore, () => OpenReviewRequestIfNeeded());

    private void OnUnitName()
    {
        if (HasDialog || _unitManager == null) return;
        if (_unitManager.IsActiveUnitNames) _unitManager.HideUnitNames();
        else _unitManager.ShowUnitNames(User.units, _uiCamera);
        _view?.UpdateNameButton(_unitManager.IsActiveUnitNames);
    }

    private void OnZoomFinish()
    {
        _view?.UpdateZoom(false);
        _cameraController?.ChangeToDefault();
    }

    // ---- the terrarium ----

    private void OnScreenClicked(Vector2 screenPos)
    {
        if (_worldCamera == null || _unitManager == null) return;
        var ray = _worldCamera.ScreenPointToRay(screenPos);
        var tap = _unitManager.RaycastTap(ray);
        // a tapped frog answers with its call, zoom or not
        if (tap.Target == TapTarget.Unit) tap.Unit!.Voice?.Call();
        // only a frog that may be zoomed answers with the camera; any other tap changes nothing more
        if (tap.Target == TapTarget.Unit && tap.Unit!.CanZoom)
        {
            _cameraController?.ChangeToFreeLook(tap.Unit.Transform);
            _view?.UpdateZoom(true);
            ShowPhotoCount(tap.Unit);
        }
    }

    private void OnScreenDragged(Vector2 delta) => _cameraController?.OnDragged(delta);

    // ---- unit manager events ----

    private void OnUnitNameClicked(int unitIndex)
    {
        if (unitIndex < 0) return;
        if (unitIndex < User.units.Count && !HasDialog) OpenUnitNameChangeDialog(User.units[unitIndex]);
    }

    private void OpenUnitNameChangeDialog(UserData.Unit unit)
    {
        var dialog = RootCanvas.Instance.AddDialogPrefab(ResourcePath.UNIT_NAME_CHANGE_DIALOG) as UnitNameChangeDialog;
        if (dialog == null) return;
        dialog.OnNameChanged += name =>
        {
            if (name == unit.name) return;
            unit.name = name;
            User.Save();
            _unitManager?.ReloadUnitNames(User.units, _uiCamera);
            SyncAlbum();
        };
        dialog.Show(unit.name);
    }

    private void OnFinishEating()
    {
        var user = User;
        user.RecoverSatiety(Constants.SATIETY_RECOVER_BY_EATING, DateUti.UnixTimeNow());
        user.UpdateExpectedDeathTime();
        if (user.setting.enable_notification) LocalNotificationRegistrar.Instance.ReScheduleAllNotification();
        user.Save();
        OpenReviewRequestIfNeeded();
    }

    private void RequestAppTracking() => PlatformUtil.RequestTrackingAuthorization(AnalyticsManager.SendAppTrackingStatus);
}
