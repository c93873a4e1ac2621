namespace Fenwold.Engine.Core;

/// <summary>
/// A clock that moves only when told to: the headless host and the tests run the world on it,
/// so "now" and real time since start-up are both under the test's control.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _utcNow;
    private long _ticks;

    public ManualClock(DateTimeOffset? start = null)
    {
        _utcNow = start ?? new DateTimeOffset(2026, 1, 1, 9, 0, 0, TimeSpan.Zero);
    }

    public override DateTimeOffset GetUtcNow() => _utcNow;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "a clock never runs backwards");
        _utcNow += by;
        _ticks += by.Ticks;
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Moves "now" alone, as when the game was closed for a while; real time since start-up stays.</summary>
    public void SetUtcNow(DateTimeOffset now) => _utcNow = now;
}
