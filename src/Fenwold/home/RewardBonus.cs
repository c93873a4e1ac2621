using Fenwold.Master;
using Fenwold.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Home;

/// <summary>
/// The two bonuses of the home screen, both offered through the <see cref="RewardDialog"/>: the offline
/// bonus for the time away and the watering bonus for the humidity restored. Integer arithmetic throughout.
/// </summary>
public static class RewardBonus
{
    /// <summary>
    /// The offline bonus due at now: one point per full 30 minutes since the last one, at most 48, and none
    /// before 60 minutes (so a clock set back gives none).
    /// </summary>
    public static int CalcOfflineBonus(long now, long receivedAt)
    {
        // whole minutes, truncated toward zero, then taken as 32 bits like the care arithmetic of the save: a
        // clock thousands of years off wraps instead of throwing, and the bonus stays within 0 to the maximum
        var minutes = unchecked((int)((now - receivedAt) / 60));
        var bonus = Math.Min(minutes / Constants.OFFLINE_BONUS_ADD_MINUTES, Constants.OFFLINE_BONUS_MAX);
        if (bonus < 1 || minutes < Constants.OFFLINE_BONUS_MIN_INTERVAL_MINUTES) return 0;
        return bonus;
    }

    /// <summary>
    /// Whether the stamp can be measured from now in the bonus's 32-bit minutes. One more than 2^31 minutes
    /// (about 4,000 years) away, which only an edited file holds, would wrap and could never be reached.
    /// </summary>
    public static bool IsUsableStamp(long now, long receivedAt)
    {
        var minutes = ((Int128)now - receivedAt) / 60;
        return minutes >= int.MinValue && minutes <= int.MaxValue;
    }

    /// <summary>
    /// Opens the offline bonus dialog when one is due; whether it did. A stamp the bonus cannot use is
    /// set to now, as a new game's is, so the bonus counts again from this start.
    /// </summary>
    public static bool OpenOfflineBonusIfNeeded()
    {
        var now = DateUti.UnixTimeNow();
        var state = UserData.Instance;
        if (!IsUsableStamp(now, state.time.offline_bonus_received_at))
        {
            state.time.offline_bonus_received_at = now;
            state.Save();
            return false;
        }
        var bonus = CalcOfflineBonus(now, state.time.offline_bonus_received_at);
        if (bonus < 1) return false;
        var dialog = RootCanvas.Instance.AddDialogPrefab<RewardDialog>(ResourcePath.REWARD_DIALOG);
        if (dialog == null) return false;
        dialog.UpdateOkButtonText(StringManager.Find("ui_reward_bonus_ok"));
        dialog.UpdateAdButtonText(StringManager.Find("ui_reward_bonus_ad"));
        dialog.Show(StringManager.Find("ui_offline_bonus_title"), StringManager.FindAndReplace("ui_offline_bonus_body", bonus));
        dialog.OnFinished += adPlayed =>
        {
            var user = UserData.Instance;
            user.currency.AddVirtualCurrency(adPlayed ? bonus * Constants.OFFLINE_BONUS_AD_RATE : bonus);
            // the moment of the offer, not of the choice
            user.time.offline_bonus_received_at = now;
            user.Save();
        };
        return true;
    }

    /// <summary>
    /// Offers the watering bonus for the humidity measured just before watering: one point per point
    /// restored. Nothing when nothing was restored. onClosed runs after the dialog's close animation
    /// (the home screen asks for a review there). Returns the dialog, or null when none was opened.
    /// </summary>
    public static RewardDialog? OpenWateringBonus(int humidityBefore, Action? onClosed = null)
    {
        var restored = 100 - humidityBefore;
        if (restored <= 0) return null;
        var dialog = RootCanvas.Instance.AddDialogPrefab<RewardDialog>(ResourcePath.REWARD_DIALOG);
        if (dialog == null) return null;
        dialog.OnFinished += adPlayed =>
        {
            var user = UserData.Instance;
            user.currency.AddVirtualCurrency(adPlayed ? restored * Constants.WATERING_BONUS_RATE : restored);
            user.Save();
        };
        dialog.UpdateOkButtonText(StringManager.Find("ui_reward_bonus_ok"));
        dialog.UpdateAdButtonText(StringManager.Find("ui_reward_bonus_ad"));
        dialog.Show(StringManager.Find("ui_dialog_watering_bonus_title"), StringManager.FindAndReplace("ui_dialog_watering_bonus_body", restored));
        if (onClosed != null) dialog.OnCloseAnimationFinished += onClosed;
        return dialog;
    }
}
