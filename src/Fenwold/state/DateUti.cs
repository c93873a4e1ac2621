using Fenwold.Engine.Core;

namespace Fenwold.State;

/// <summary>Unix time: signed whole seconds since 1970-01-01 00:00:00 UTC, and "now" for the whole game.</summary>
public static class DateUti
{
    public static readonly DateTime UNIX_EPOCH = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly long MIN_UNIX_TIME = (DateTime.MinValue.Ticks - UNIX_EPOCH.Ticks) / TimeSpan.TicksPerSecond;
    private static readonly long MAX_UNIX_TIME = (DateTime.MaxValue.Ticks - UNIX_EPOCH.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Where "now" comes from: the running world's clock (a manual one under the headless host), the system's without a world.</summary>
    public static TimeProvider Clock => World.Current?.Clock ?? TimeProvider.System;

    public static long UnixTimeNow() => ToUnixTime(Clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// The date in UTC less the epoch, in seconds with the fraction cut toward zero. A date of
    /// unspecified kind is read in the clock's local zone, the one <see cref="FromUnixTime"/> writes in.
    /// </summary>
    public static long ToUnixTime(DateTime date)
    {
        long utcTicks = date.Kind switch
        {
            DateTimeKind.Utc => date.Ticks,
            DateTimeKind.Local => date.ToUniversalTime().Ticks,
            // GetUtcOffset, unlike ConvertTimeToUtc, takes a time inside a daylight-saving gap without failing.
            _ => date.Ticks - Clock.LocalTimeZone.GetUtcOffset(date).Ticks,
        };
        return (utcTicks - UNIX_EPOCH.Ticks) / TimeSpan.TicksPerSecond;
    }

    /// <summary>
    /// The epoch plus unixTime seconds, in UTC or in the clock's local zone. A time beyond the calendar
    /// (only a damaged save holds one) gives the calendar's first or last date instead of failing.
    /// </summary>
    public static DateTime FromUnixTime(long unixTime, bool toLocal)
    {
        long seconds = Math.Clamp(unixTime, MIN_UNIX_TIME, MAX_UNIX_TIME);
        var utc = new DateTime(UNIX_EPOCH.Ticks + seconds * TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        if (!toLocal) return utc;
        TimeZoneInfo zone = Clock.LocalTimeZone;
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        // Marked local only when the zone is the machine's own, so ToUnixTime reads it back the same way.
        return DateTime.SpecifyKind(local, zone.Id == TimeZoneInfo.Local.Id ? DateTimeKind.Local : DateTimeKind.Unspecified);
    }
}
