using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.State;
using R3;

namespace Fenwold.Home;

/// <summary>
/// The live values of the home screen: humidity, satiety, the clock and whether the shop has something
/// to offer, derived from the game state four times a second. Reads the state only; never saves.
/// </summary>
public sealed class HomeData : IDisposable
{
    public static readonly TimeSpan UPDATE_INTERVAL = TimeSpan.FromMilliseconds(250);

    private IDisposable? _timer;
    private ReactiveProperty<int>? _currentHumidity;
    private ReactiveProperty<int>? _currentSatiety;
    private ReactiveProperty<long>? _currentGameTime;
    private ReactiveProperty<bool>? _needShopBadge;
    private IDisposable? _currencyObserver;
    private bool _hasItemToBuy;

    /// <summary>Ticks on the running world's main-thread timer.</summary>
    public HomeData() : this(World.RequireCurrent().RealTime)
    {
    }

    /// <param name="timeProvider">a provider whose timers fire on the main thread</param>
    public HomeData(TimeProvider timeProvider)
    {
        _currentHumidity = new ReactiveProperty<int>(0);
        _currentSatiety = new ReactiveProperty<int>(0);
        _currentGameTime = new ReactiveProperty<long>(0);
        _needShopBadge = new ReactiveProperty<bool>(false);
        // the subscription delivers the balance at once, so the cache is set before the first refresh
        _currencyObserver = UserData.Instance.currency.reactive_virtual_currency?.Subscribe(OnVirtualCurrencyChanged);
        _timer = Observable.Interval(UPDATE_INTERVAL, timeProvider).Subscribe(_ => UpdateCurrentValue());
        UpdateCurrentValue();
    }

    public ReadOnlyReactiveProperty<int> CurrentHumidity => _currentHumidity ?? throw Disposed();

    public ReadOnlyReactiveProperty<int> CurrentSatiety => _currentSatiety ?? throw Disposed();

    /// <summary>Unix seconds at the last refresh.</summary>
    public ReadOnlyReactiveProperty<long> CurrentGameTime => _currentGameTime ?? throw Disposed();

    public ReadOnlyReactiveProperty<bool> NeedShopBadge => _needShopBadge ?? throw Disposed();

    public bool IsDisposed => _currentHumidity == null;

    public void UpdateCurrentValue()
    {
        if (_currentHumidity == null) return;
        var user = UserData.Instance;
        var now = DateUti.UnixTimeNow();
        _currentHumidity.Value = user.CalcCurrentHumidity(now);
        _currentSatiety!.Value = user.CalcCurrentSatiety(now);
        _currentGameTime!.Value = DateUti.UnixTimeNow();
        _needShopBadge!.Value = _hasItemToBuy || user.time.CalcRemainSecToOpenRewardAd() == 0;
    }

    private void OnVirtualCurrencyChanged(int virtualCurrency)
    {
        _hasItemToBuy = UnitMaster.TryGetPrice(UserData.Instance.units.Count, out var next) && next.Price <= virtualCurrency;
    }

    public void Dispose()
    {
        _currencyObserver?.Dispose();
        _timer?.Dispose();
        _currentHumidity?.Dispose();
        _currentSatiety?.Dispose();
        _currentGameTime?.Dispose();
        _needShopBadge?.Dispose();
        _currencyObserver = null;
        _timer = null;
        _currentHumidity = null;
        _currentSatiety = null;
        _currentGameTime = null;
        _needShopBadge = null;
    }

    private static ObjectDisposedException Disposed() => new(nameof(HomeData));
}
