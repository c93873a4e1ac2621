/*
 * Passes the status that RequestAppTracking's callback receives to AnalyticsManager unchanged.
 */
namespace Fenwold;

public sealed partial class HomePresenter
{
    partial void SendAppTrackingStatus(int status) => AnalyticsManager.SendAppTrackingStatus(status);
}
