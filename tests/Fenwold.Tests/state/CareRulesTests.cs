/*
 * Checks the rules that turn elapsed time into humidity, satiety, unit deaths, notification
 * delays, the reward video's cool-down and growth. Humidity and satiety are not stored as values:
 * each is worked out from the moment it was last full, and SetHumidity and SetSatiety run that sum
 * backwards to reach a wanted value. Methods that take the time as an argument get a fixed moment,
 * while those without one read the scope's manual clock, so their tests start from _scope.Now.
 */
using Fenwold.State;

namespace Fenwold.Tests.State;

public sealed class CareRulesTests : IDisposable
{
    /// <summary>
    /// The time given to methods that accept one. A test of a method that reads the clock itself
    /// must use _scope.Now, or its stamps and the method's "now" would disagree.
    /// </summary>
    private const long T0 = 1_770_000_000;
    private readonly GameStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    // Satiety s at now, placed `extra` seconds into its interval.
    private static void SetSatiety(UserData state, long now, int s, long extra = 0) =>
        state.time.satiety_time = now - (100L - s) * Constants.SATIETY_REDUCE_INTERVAL - extra;

    /// <summary>
    /// Humidity loses one point per interval of 6048 seconds, so a value of 80 puts the stamp 20 *
    /// 6048 = 120960 seconds before now. The long constant keeps the product in 64 bits.
    /// </summary>
    private static void SetHumidity(UserData state, long now, int h) =>
        state.time.humidity_time = now - (100L - h) * Constants.HUMIDITY_REDUCE_INTERVAL;

    /// <summary>
    /// Whole intervals are counted, so a point goes only when its interval is complete: 604799
    /// seconds hold 99 full intervals and leave 1, and one second more leaves 0. Results stay
    /// within 0 and 100. In the last row, 2^32 + 6048 seconds count as 6048, which gives 99.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(6047, 100)]
    [InlineData(6048, 99)]
    [InlineData(6048 * 50, 50)]
    [InlineData(604799, 1)]
    [InlineData(604800, 0)]
    [InlineData(100_000_000, 0)]
    [InlineData(-5, 100)] // watered "in the future" after the clock was set back
    [InlineData(-100_000_000, 100)]
    [InlineData(4_294_967_296L + 6048, 99)] // only the low 32 bits of the elapsed time count
    public void Humidity_falls_one_per_6048_seconds(long elapsed, int expected)
    {
        var state = new UserData();
        state.time.humidity_time = T0;
        Assert.Equal(expected, state.CalcCurrentHumidity(T0 + elapsed));
    }

    /// <summary>
    /// The same countdown with a shorter interval: 100 points last 259200 seconds, or three days,
    /// against seven for humidity.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(2591, 100)]
    [InlineData(2592, 99)]
    [InlineData(259199, 1)]
    [InlineData(259200, 0)]
    [InlineData(-1, 100)]
    public void Satiety_falls_one_per_2592_seconds(long elapsed, int expected)
    {
        var state = new UserData();
        state.time.satiety_time = T0;
        Assert.Equal(expected, state.CalcCurrentSatiety(T0 + elapsed));
    }

    [Fact]
    public void Recovering_satiety_caps_at_full_and_stamps_now()
    {
        var state = new UserData();
        // 90 + 15 would be 105, so the value is cut to 100 and the stamp becomes now. The 100
        // seconds already used of the current interval are dropped in that case.
        SetSatiety(state, T0, 90, extra: 100);
        state.RecoverSatiety(15, T0);
        Assert.Equal(T0, state.time.satiety_time);
        Assert.Equal(100, state.CalcCurrentSatiety(T0));

        // Exactly reaching 100 counts as full, and an absurd amount must not wrap around.
        SetSatiety(state, T0, 85, extra: 100);
        state.RecoverSatiety(15, T0);
        Assert.Equal(T0, state.time.satiety_time);
        SetSatiety(state, T0, 50);
        // Added to 50 in 32 bits, this would turn negative and read as empty.
        state.RecoverSatiety(int.MaxValue, T0);
        Assert.Equal(T0, state.time.satiety_time);
    }

    [Fact]
    public void Recovering_partial_satiety_moves_the_full_moment_forward()
    {
        var state = new UserData();
        // Recovering 15 points moves the stamp forward by 15 * 2592 = 38880 seconds and leaves the
        // 100 used seconds in place. The next point therefore goes after 2492 seconds and not
        // after a full interval.
        SetSatiety(state, T0, 40, extra: 100);
        long before = state.time.satiety_time;
        state.RecoverSatiety(15, T0);
        Assert.Equal(before + 15 * 2592, state.time.satiety_time);
        Assert.Equal(55, state.CalcCurrentSatiety(T0));
        // The part of the interval already used up is kept, not reset.
        Assert.Equal(54, state.CalcCurrentSatiety(T0 + 2592 - 100));
    }

    [Fact]
    public void Recovering_from_empty_reads_the_amount_however_long_ago_it_ran_out()
    {
        var state = new UserData();
        // Thirty days ago is far past empty. Moving this stamp on by only 38880 seconds would
        // still read 0, so recovery has to count from the latest stamp that reads empty, T0 -
        // 259200.
        state.time.satiety_time = T0 - 30L * 86400;
        state.RecoverSatiety(15, T0);
        Assert.Equal(T0 + 15 * 2592 - 259200, state.time.satiety_time);
        Assert.Equal(15, state.CalcCurrentSatiety(T0));
    }

    [Fact]
    public void Death_schedule_starts_when_the_first_value_runs_out_then_one_a_day()
    {
        var state = new UserData();
        long now = _scope.Now;
        SetHumidity(state, now, 100);
        SetSatiety(state, now, 100);
        for (int i = 0; i < 3; i++) state.units.Add(new UserData.Unit { name = "u" + i });

        state.UpdateExpectedDeathTime();

        // One second after the value reaches zero. Satiety lasts 259200 seconds from full and
        // humidity 604800, so satiety decides.
        long first = now + 100 * 2592 + 1; // satiety runs out before humidity
        // Sorted because the times are dealt to the units at random; only the set of times is
        // fixed, a day apart.
        long[] times = state.units.Select(u => u.expected_death_time).Order().ToArray();
        Assert.Equal(new[] { first, first + 86400, first + 2 * 86400 }, times);
        // The random draw must not reorder the list itself.
        Assert.Equal(new[] { "u0", "u1", "u2" }, state.units.Select(u => u.name));
    }

    /// <summary>
    /// The earlier of the two end moments plus one second: humidity 10 gives 60481 and satiety 10
    /// gives 25921. A value already at zero gives a death one second from now.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 10 * 6048 + 1)]
    [InlineData(100, 10, 10 * 2592 + 1)]
    [InlineData(0, 100, 1)]
    [InlineData(100, 0, 1)]
    public void First_death_follows_the_value_that_runs_out_first(int humidity, int satiety, long offset)
    {
        var state = new UserData();
        long now = _scope.Now;
        SetHumidity(state, now, humidity);
        SetSatiety(state, now, satiety);
        state.units.Add(new UserData.Unit());
        state.units.Add(new UserData.Unit());

        state.UpdateExpectedDeathTime();

        Assert.Equal(now + offset, state.units.Min(u => u.expected_death_time));
        Assert.Equal(now + offset + 86400, state.units.Max(u => u.expected_death_time));
    }

    [Fact]
    public void Every_redraw_can_change_which_unit_dies_first()
    {
        var state = new UserData();
        long now = _scope.Now;
        SetHumidity(state, now, 80);
        SetSatiety(state, now, 80);
        for (int i = 0; i < 4; i++) state.units.Add(new UserData.Unit { name = "u" + i });

        var firstToDie = new HashSet<string?>();
        for (int round = 0; round < 40; round++)
        {
            state.UpdateExpectedDeathTime();
            firstToDie.Add(state.units.MinBy(u => u.expected_death_time)!.name);
        }
        // With even draws among four units, 40 rounds practically always bring three or more to
        // the front, while a fixed order would give one.
        Assert.True(firstToDie.Count >= 3, $"only {firstToDie.Count} different units came first in 40 draws");
    }

    [Fact]
    public void Dead_units_are_removed_at_their_death_time_and_survivors_keep_their_order()
    {
        var state = new UserData();
        // Out of order on purpose, with 149 and 150 on either side of the limit. A unit whose time
        // equals the given moment is removed too, so 100, 150 and 149 go.
        foreach (long t in new long[] { 100, 200, 150, 300, 149 })
        {
            state.units.Add(new UserData.Unit { expected_death_time = t, name = "t" + t });
        }

        Assert.Equal(3, state.RemoveDeadUnits(150));
        Assert.Equal(new[] { "t200", "t300" }, state.units.Select(u => u.name));
        Assert.Equal(0, state.RemoveDeadUnits(150));
    }

    /// <summary>
    /// The points above the target times the interval, or 0 when the value is at or below it: from
    /// 60 to 50 humidity takes 10 * 6048 = 60480 seconds. The last row far exceeds an int and must
    /// stop at its maximum.
    /// </summary>
    [Theory]
    [InlineData(true, 49, 50, 0)]
    [InlineData(true, 50, 50, 0)]
    [InlineData(true, 60, 50, 10 * 6048)]
    [InlineData(true, 100, 10, 90 * 6048)]
    [InlineData(false, 60, 10, 50 * 2592)]
    [InlineData(false, 10, 50, 0)]
    [InlineData(true, 100, int.MinValue, int.MaxValue)] // saturates instead of wrapping negative
    public void Notification_delay_is_the_time_left_to_the_target(bool humidity, int current, int target, int expected)
    {
        var state = new UserData();
        SetHumidity(state, T0, current);
        // Both stats get the same value, so using the wrong one's interval shows up as a wrong
        // delay.
        SetSatiety(state, T0, current);
        int delay = humidity ? state.CalcHumidityNotificationDelay(T0, target) : state.CalcSatietyNotificationDelay(T0, target);
        Assert.Equal(expected, delay);
    }

    /// <summary>
    /// An hour less the time since the stamp, never below 0: 10 seconds ago leaves 3590. A stamp
    /// 500 seconds ahead gives 4100, as the wait is not cut to an hour.
    /// </summary>
    [Theory]
    [InlineData(null, 0)] // never paid
    [InlineData(-10L, 3590)]
    [InlineData(-3599L, 1)]
    [InlineData(-3600L, 0)]
    [InlineData(-100_000L, 0)]
    [InlineData(500L, 4100)] // clock set back after a paid video
    public void Reward_video_cool_down_is_an_hour(long? paidOffset, int expected)
    {
        var state = new UserData();
        long now = _scope.Now;
        // Zero is the mark for never paid, not a moment in 1970.
        state.time.reward_ad_opened_at = paidOffset is { } o ? now + o : 0;
        Assert.Equal(expected, state.time.CalcRemainSecToOpenRewardAd());
    }

    [Fact]
    public void Reward_video_cool_down_holds_across_2038()
    {
        var state = new UserData();
        // The clock stands 5 seconds past the largest int, so a stamp 10 seconds back lies below
        // that limit and "now" above it. A difference taken in 32 bits has to survive this.
        _scope.Clock.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(int.MaxValue + 5L));
        long now = _scope.Now;

        state.time.reward_ad_opened_at = now - 10; // straddles 2^31
        Assert.Equal(3590, state.time.CalcRemainSecToOpenRewardAd());

        // A game that never watched a video must still find it available after 2038.
        state.time.reward_ad_opened_at = 0;
        // By now the seconds since 1970 no longer fit a signed int, so treating the zero stamp as
        // a real time could yield a false wait.
        _scope.Clock.SetUtcNow(new DateTimeOffset(2040, 6, 1, 0, 0, 0, TimeSpan.Zero));
        Assert.Equal(0, state.time.CalcRemainSecToOpenRewardAd());
    }

    /// <summary>
    /// The rate is age divided by 150 days, held between 0 and 1: 75 days give 0.5, and 300 days
    /// still give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(75 * 86400, 0.5f)]
    [InlineData(150 * 86400, 1f)]
    [InlineData(300 * 86400, 1f)]
    [InlineData(-86400, 0f)] // clock set back before the purchase
    public void Growth_runs_from_zero_to_one_over_150_days(long age, float expected)
    {
        var unit = new UserData.Unit { bought_at = T0 };
        Assert.Equal(expected, unit.CalcScaleRate(T0 + age));
    }
}
