using Fenwold.Engine.Hosting;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Tests.State;
using R3;

namespace Fenwold.Tests.Home;

/// <summary>The home screen's live values, on a manual clock and the world's main-thread timer.</summary>
public sealed class HomeDataTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;

    public HomeDataTests()
    {
        // the world's clock is the game's clock, so the timer and "now" move together
        _host = _scope.Host;
        _host.FrameSeconds = 0.05f;
    }

    public void Dispose() => _scope.Dispose();

    private static UserData State(int units, int points, long rewardAdOpenedAt)
    {
        var state = GameStateScope.FinishedGame();
        for (var i = 0; i < units; i++) state.units.Add(new UserData.Unit());
        state.currency.AddVirtualCurrency(points);
        state.time.reward_ad_opened_at = rewardAdOpenedAt;
        return state;
    }

    [Theory]
    [InlineData(1, -1, false)]
    [InlineData(1, 0, true)]   // exactly the next price
    [InlineData(1, 1, true)]
    [InlineData(16, 1000000, false)] // a seventeenth unit has no price
    public void The_shop_badge_shows_when_the_next_frog_is_affordable(int units, int pointsOverPrice, bool badge)
    {
        var price = UnitMaster.TryGetPrice(units, out var next) ? next.Price : 0;
        var now = DateUti.UnixTimeNow();
        // the video offer is cooling down, so only the price decides
        UserData.Overwrite(State(units, price + pointsOverPrice, now));
        using var data = new HomeData(_host.World.RealTime);
        Assert.Equal(badge, data.NeedShopBadge.CurrentValue);
    }

    [Fact]
    public void The_values_are_current_when_construction_returns_and_the_badge_follows_the_video_cool_down_within_a_tick()
    {
        var now = DateUti.UnixTimeNow();
        var state = State(3, 0, now - Constants.REWARD_AD_INTERVAL + 1);
        state.time.humidity_time = now - 3 * Constants.HUMIDITY_REDUCE_INTERVAL;
        state.time.satiety_time = now - 7 * Constants.SATIETY_REDUCE_INTERVAL;
        UserData.Overwrite(state);
        var saves = Directory.GetFiles(_scope.Directory).Length;

        using var data = new HomeData(_host.World.RealTime);
        Assert.Equal(97, data.CurrentHumidity.CurrentValue);
        Assert.Equal(93, data.CurrentSatiety.CurrentValue);
        Assert.Equal(now, data.CurrentGameTime.CurrentValue);
        Assert.False(data.NeedShopBadge.CurrentValue);

        var times = new List<long>();
        using var sub = data.CurrentGameTime.Subscribe(times.Add);
        Assert.Equal(new[] { now }, times); // delivered at once

        // the cool-down ends a second from now; no other event is needed
        _host.RunFor(1.3);
        Assert.True(data.NeedShopBadge.CurrentValue);
        // four refreshes a second, but the time changes only once a second
        Assert.Equal(new[] { now, now + 1 }, times);
        Assert.Equal(saves, Directory.GetFiles(_scope.Directory).Length); // never saves
    }

    [Fact]
    public void Dispose_stops_the_timer_and_ends_the_subscriptions()
    {
        UserData.Overwrite(State(1, 0, 0));
        var timers = _host.World.RealTime.ActiveTimers;
        var data = new HomeData(_host.World.RealTime);
        Assert.Equal(timers + 1, _host.World.RealTime.ActiveTimers);
        var completed = false;
        data.CurrentGameTime.Subscribe(_ => { }, _ => completed = true);
        data.Dispose();
        Assert.True(completed);
        Assert.True(data.IsDisposed);
        Assert.Equal(timers, _host.World.RealTime.ActiveTimers);
        _host.RunFor(1.0); // a tick after the end would touch disposed values
        data.UpdateCurrentValue();
    }
}
