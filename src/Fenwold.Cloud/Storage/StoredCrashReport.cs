/*
 * Carries a crash report with its user id, receipt time and source.
 */
namespace Fenwold.Cloud.Storage;

public sealed record StoredCrashReport(string UserId, CrashReport Report, DateTimeOffset ReceivedAt, string Source = "");
