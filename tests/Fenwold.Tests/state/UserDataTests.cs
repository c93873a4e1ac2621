/*
 * Checks UserData, the game's saved state: what a new game holds, how balance and units change,
 * and how the shared instance is replaced. Tests using UserData.Instance rely on the
 * GameStateScope each test owns for the clock and save path, while others build a UserData or
 * Currency directly. The plain balance and unit list are mirrored by reactive properties, so
 * several tests subscribe first, then act, then compare the whole sequence of values received.
 * Exact-second checks need the clock to stand still between AdvanceSeconds calls.
 */
using System.Globalization;
using Fenwold.Master;
using Fenwold.State;
using R3;

namespace Fenwold.Tests.State;

public sealed class UserDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test object for each case and disposes it afterwards, so no scope is
    /// shared between cases.
    /// </summary>
    private readonly GameStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_first_start_without_a_file_is_a_new_game()
    {
        UserData state = UserData.Instance;
        long now = _scope.Now;

        Assert.Equal(50, state.CalcCurrentHumidity(now));
        Assert.Equal(50, state.CalcCurrentSatiety(now));
        // Both start a fresh interval: each falls to 49 one whole interval later.
        Assert.Equal(50, state.CalcCurrentHumidity(now + 6047));
        Assert.Equal(49, state.CalcCurrentHumidity(now + 6048));
        Assert.Equal(50, state.CalcCurrentSatiety(now + 2591));
        Assert.Equal(49, state.CalcCurrentSatiety(now + 2592));
        Assert.Equal(0, state.currency.virtual_currency);
        Assert.Empty(state.units);
        Assert.Equal("BGM1", state.setting.current_bgm_name);
        Assert.False(state.tutorial.IsFinished);
        Assert.Equal(now, state.time.game_start_time);
        Assert.Equal(now, state.time.offline_bonus_received_at);
        Assert.Equal(0, state.time.CalcRemainSecToOpenRewardAd());
        Assert.Same(state, UserData.Instance);
        Assert.False(File.Exists(_scope.SavePath)); // a new game is not written until it is saved
    }

    [Theory]
    [InlineData("ja-JP", "ja")]
    [InlineData("ja", "ja")]
    [InlineData("ko-KR", "ko")]
    [InlineData("en-GB", "en")]
    [InlineData("de-DE", "en")]
    [InlineData("", "en")]
    public void A_new_game_takes_the_system_language(string culture, string expected)
    {
        // The culture must be set before Initialize, which picks the language from it: ko-KR
        // matches by its language part, while de-DE has no match and falls back to en.
        CultureInfo.CurrentUICulture = new CultureInfo(culture);
        var state = new UserData();
        state.Initialize();
        Assert.Equal(expected, state.language.language);
    }

    [Fact]
    public void Adding_a_unit_stamps_it_draws_its_traits_and_schedules_its_death()
    {
        UserData state = UserData.Instance;
        var counts = new List<int>();
        using IDisposable sub = state.reactive_unit_count.Subscribe(counts.Add);
        // Moving the clock off the game's start shows that bought_at is the purchase time. It also
        // shows that the death time counts 50 full satiety intervals from the purchase: the 10
        // seconds already spent of the current interval are not deducted.
        _scope.AdvanceSeconds(10);
        long now = _scope.Now;

        UserData.Unit unit = state.AddUnit(UnitType.Yellow, "Kero");

        Assert.Same(unit, Assert.Single(state.units));
        Assert.Equal(3, unit.unit_type);
        Assert.Equal("Kero", unit.name);
        Assert.Equal(now, unit.bought_at);
        Assert.InRange(unit.speed, 0.75f, 1.25f);
        Assert.InRange(unit.move_priority, 40, 59);
        // Humidity and satiety both read 50; satiety's 50 * 2592 s run out first.
        Assert.Equal(now + 50 * 2592 + 1, unit.expected_death_time);
        Assert.Equal(1, state.history.purchase_unit_count);
        Assert.Equal(new[] { 0, 1 }, counts);
    }

    [Fact]
    public void Balance_subscribers_get_the_current_value_then_each_change()
    {
        var currency = new UserData.Currency();
        var seen = new List<int>();
        using IDisposable sub = currency.reactive_virtual_currency!.Subscribe(seen.Add);

        // Subscribing has already delivered the first 0. The calls then give 0, 70, 70, 40 and 0
        // (40 - 100 stops at zero), and the two that leave the balance as it was add nothing to
        // the list.
        currency.ConsumeVirtualCurrency(5); // 0 stays 0: nobody is told
        currency.AddVirtualCurrency(70);
        currency.AddVirtualCurrency(0);
        currency.ConsumeVirtualCurrency(30);
        currency.ConsumeVirtualCurrency(100);

        Assert.Equal(new[] { 0, 70, 40, 0 }, seen);
        Assert.Equal(0, currency.virtual_currency);
    }

    /// <summary>
    /// A negative amount works the other way: consuming -5 from 10 gives 15. The int.MinValue rows
    /// matter because it has no positive int counterpart: 100 - int.MinValue is 2147483748, which
    /// wraps negative in int arithmetic but must end at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(10, 5, true, 15)]
    [InlineData(10, -25, true, 0)]
    [InlineData(10, 25, false, 0)]
    [InlineData(10, -5, false, 15)]
    [InlineData(int.MaxValue - 1, 10, true, int.MaxValue)]
    [InlineData(100, int.MaxValue, true, int.MaxValue)]
    [InlineData(100, int.MinValue, false, int.MaxValue)]
    [InlineData(100, int.MinValue, true, 0)]
    [InlineData(0, int.MaxValue, false, 0)]
    public void Balance_stops_at_zero_and_never_wraps(int start, int vc, bool add, int expected)
    {
        var currency = new UserData.Currency { virtual_currency = start };
        if (add) currency.AddVirtualCurrency(vc);
        else currency.ConsumeVirtualCurrency(vc);
        Assert.Equal(expected, currency.virtual_currency);
        Assert.Equal(expected, currency.reactive_virtual_currency!.CurrentValue);
    }

    [Fact]
    public void Disposing_ends_both_mirrors_and_the_state_stays_usable()
    {
        var state = new UserData();
        state.Initialize();
        var balances = new List<int>();
        var counts = new List<int>();
        bool balanceEnded = false, countEnded = false;
        // The second handler runs when the stream completes, so it separates an ended mirror from
        // one that is merely quiet.
        state.currency.reactive_virtual_currency!.Subscribe(balances.Add, _ => balanceEnded = true);
        state.reactive_unit_count.Subscribe(counts.Add, _ => countEnded = true);

        state.Dispose();
        // After Dispose the currency mirror is null, so the balance must change without it. The
        // ended subscribers keep only their first 0.
        state.currency.AddVirtualCurrency(20);
        state.AddUnit(0, "late");
        state.Dispose();

        Assert.True(balanceEnded);
        Assert.True(countEnded);
        Assert.Equal(new[] { 0 }, balances);
        Assert.Equal(new[] { 0 }, counts);
        Assert.Null(state.currency.reactive_virtual_currency);
        Assert.Equal(20, state.currency.virtual_currency);
        Assert.Single(state.units);
    }

    [Fact]
    public void Overwrite_ends_the_old_state_before_the_new_one_is_current()
    {
        UserData old = UserData.Instance;
        UserData? currentWhenEnded = null;
        // The completion handler runs inside Overwrite and records which state is current at that
        // moment. Had the new state been installed first, it would see migrated instead of old.
        old.currency.reactive_virtual_currency!.Subscribe(_ => { }, _ => currentWhenEnded = UserData.Instance);
        var migrated = GameStateScope.FinishedGame();

        UserData.Overwrite(migrated);

        Assert.Same(old, currentWhenEnded);
        Assert.Same(migrated, UserData.Instance);
        Assert.False(File.Exists(_scope.SavePath)); // Overwrite does not save
    }

    [Fact]
    public void Reload_reads_the_file_again_on_next_access()
    {
        UserData first = UserData.Instance;
        first.tutorial.flag = (int)TutorialFlag.End;
        first.currency.AddVirtualCurrency(123);
        Assert.True(first.Save());
        // This amount exists only in memory, so reading 123 after Reload proves the value came
        // from the file.
        first.currency.AddVirtualCurrency(1000); // not saved

        UserData.Reload();
        UserData second = UserData.Instance;

        Assert.NotSame(first, second);
        Assert.Equal(123, second.currency.virtual_currency);
        Assert.Null(first.currency.reactive_virtual_currency);
    }
}
