namespace Fenwold.Cloud.Tests.Support;

/// <summary>A clock the test moves by hand, so rate-limit windows pass without waiting.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
