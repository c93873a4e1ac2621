/*
 * Carries one crash report to ICloudStore.AddCrashReportAsync; only the message is required.
 */
namespace Fenwold.Cloud.Storage;

public sealed record CrashReport(string Message, string? StackTrace, string? AppVersion, string? Platform, DateTimeOffset? OccurredAt);
