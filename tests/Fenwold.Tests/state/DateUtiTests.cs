/*
 * Checks the conversion between dates and Unix seconds, and that both "now" and the local zone
 * come from the current world's clock. GameStateScope supplies a world on a manual clock, and one
 * test replaces it with a world on a ZoneClock.
 */
using Fenwold.State;

namespace Fenwold.Tests.State;

public sealed class DateUtiTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// A clock with a fixed time and a chosen zone, so that local results do not depend on the
    /// machine running the test.
    /// </summary>
    private sealed class ZoneClock(TimeZoneInfo zone, DateTimeOffset now) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => zone;
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Now_comes_from_the_injected_clock()
    {
        Assert.Equal(GameStateScope.START.ToUnixTimeSeconds(), DateUti.UnixTimeNow());
        // The start is a whole second, so 90.7 seconds later must read as 90: the fraction is
        // dropped, not rounded.
        _scope.Clock.Advance(TimeSpan.FromSeconds(90.7));
        Assert.Equal(GameStateScope.START.ToUnixTimeSeconds() + 90, DateUti.UnixTimeNow());
    }

    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1, 900, 1)]
    [InlineData(1969, 12, 31, 23, 59, 59, 500, 0)] // -0.5 s cut toward zero, not down to -1
    [InlineData(1969, 12, 31, 23, 59, 58, 0, -2)]
    [InlineData(2026, 3, 1, 12, 0, 0, 0, 1772366400)]
    public void Unix_time_drops_the_fraction_toward_zero(int y, int mo, int d, int h, int mi, int s, int ms, long expected)
    {
        // Marked as UTC so that no zone shift enters the expected number.
        var date = new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc);
        Assert.Equal(expected, DateUti.ToUnixTime(date));
    }

    [Fact]
    public void Local_dates_go_through_the_clock_zone_both_ways()
    {
        // Built by hand without daylight saving rules, so the offset is nine hours on every date
        // and no system zone data is needed.
        var tokyo = TimeZoneInfo.CreateCustomTimeZone("test+9", TimeSpan.FromHours(9), "test+9", "test+9");
        // a world of its own on that clock: "now" and the local zone are its clock's
        _ = new Fenwold.Engine.Core.World(new ZoneClock(tokyo, GameStateScope.START));

        DateTime local = DateUti.FromUnixTime(0, toLocal: true);
        Assert.Equal(new DateTime(1970, 1, 1, 9, 0, 0), local);
        // The way back must take off the nine hours again; otherwise this would read 32400.
        Assert.Equal(0, DateUti.ToUnixTime(local));
        Assert.Equal(DateTimeKind.Utc, DateUti.FromUnixTime(0, toLocal: false).Kind);
        Assert.Equal(DateUti.UNIX_EPOCH.AddSeconds(1772366400), DateUti.FromUnixTime(1772366400, false));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_time_beyond_the_calendar_gives_its_end_instead_of_failing(long unixTime)
    {
        // Plain DateTime arithmetic throws for such values. The local result is checked as well,
        // because adding a zone offset at the calendar's edge could overflow again.
        DateTime utc = DateUti.FromUnixTime(unixTime, toLocal: false);
        DateTime local = DateUti.FromUnixTime(unixTime, toLocal: true);
        Assert.True(utc.Year is 1 or 9999);
        Assert.True(local.Year is 1 or 9999);
    }
}
