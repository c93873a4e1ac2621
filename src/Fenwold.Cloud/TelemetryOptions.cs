namespace Fenwold.Cloud;

/// <summary>Bounds on stored telemetry: past them the oldest rows go, so the store cannot grow without end.</summary>
public sealed class TelemetryOptions
{
    public int EventsPerUser { get; set; } = 1000;

    public int CrashReportsPerUser { get; set; } = 20;

    /// <summary>All users together.</summary>
    public int MaxEvents { get; set; } = 2_000_000;

    /// <summary>All users together; with the body limit this bounds the reports' share of the disk.</summary>
    public int MaxCrashReports { get; set; } = 20_000;
}
