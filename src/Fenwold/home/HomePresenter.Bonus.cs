namespace Fenwold;

// the two bonuses of the home screen, offered through the reward dialog
public sealed partial class HomePresenter
{
    partial void OpenOfflineBonusIfNeeded() => RewardBonus.OpenOfflineBonusIfNeeded();

    // a watering that restored nothing opens no dialog, and so asks for no review either
    partial void OpenWateringBonus(int humidityBefore) => RewardBonus.OpenWateringBonus(humidityBefore, () => OpenReviewRequestIfNeeded());
}
