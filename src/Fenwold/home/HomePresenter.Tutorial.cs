using System.Collections;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Home;

// The first run: the player takes a free frog, feeds it and waters the terrarium, led by message boxes
// and by pointers at the three buttons. Until the last step the home screen's own events stay unwired
// and nothing is saved or scheduled, so a game left half way starts the tutorial again.
public sealed partial class HomePresenter
{
    /// <summary>What the tutorial's watering bonus pays: what watering pays at a new game's humidity.</summary>
    public const int TUTORIAL_BONUS = 50;

    private void OpenTutorial()
    {
        ClearViewEvent();
        RootCanvas.Instance.ShowDialogOkWithKey("ui_tutorial_1_title", "ui_tutorial_1_body", () => ShowTutorialIndicator(ResourcePath.TUTORIAL_SHOP_INDICATOR, OpenTutorialShop));
    }

    /// <summary>Points at a button and runs next on its tap; without the pointer's template it goes on at once.</summary>
    private static void ShowTutorialIndicator(string path, Action next)
    {
        var indicator = RootCanvas.Instance.AddDialogPrefab<TutorialIndicator>(path);
        if (indicator == null)
        {
            next();
            return;
        }
        indicator.OnTargetClicked += next;
    }

    private void OpenTutorialShop()
    {
        var shop = RootCanvas.Instance.AddDialogPrefab<TutorialShopDialog>(ResourcePath.TUTORIAL_SHOP_DIALOG);
        if (shop != null) shop.OnUnitPurchased += unit => OnTutorialUnitPurchased(shop, unit);
    }

    // the shop closes, then the frog leaps in at the tutorial's spot behind a blocker
    private void OnTutorialUnitPurchased(TutorialShopDialog shop, UserData.Unit unit)
    {
        var blocker = AddBlockerUI();
        shop.OnCloseAnimationFinished += () => SpawnTutorialUnit(unit, blocker);
        shop.RemoveFromCanvas();
    }

    private void SpawnTutorialUnit(UserData.Unit unit, BlockerUI? blocker)
    {
        var index = User.units.Count - 1;
        void Appeared() => OnTutorialUnitAppeared(blocker);
        // a terrarium without the tutorial's spots brings no frog in; the tutorial must not stop there
        if (_unitManager == null || !_unitManager.SpawnTutorialUnit(unit, index, unit.bought_at, Appeared)) Appeared();
    }

    private void OnTutorialUnitAppeared(BlockerUI? blocker)
    {
        blocker?.RemoveFromCanvas();
        User.tutorial.flag = (int)TutorialFlag.AddUnit;
        RootCanvas.Instance.ShowDialogOkWithKey("ui_tutorial_2_title", "ui_tutorial_2_body", () => ShowTutorialIndicator(ResourcePath.TUTORIAL_FEED_INDICATOR, OnTutorialFeed));
    }

    private void OnTutorialFeed()
    {
        if (_unitManager == null)
        {
            OnTutorialFinishEating();
            return;
        }
        // among the view's events, so the wiring at the tutorial's end replaces it
        var manager = _unitManager;
        _viewEvents.On(h => manager.OnFinishEating += h, h => manager.OnFinishEating -= h, OnTutorialFinishEating);
        _unitManager.SpawnTutorialFeed();
        User.history.feed_count++;
        StartRoutine(KeepTutorialFeed(_unitManager));
    }

    // a cricket that gets away (a whole lap uneaten) is released again: the tutorial waits for a meal
    private static IEnumerator KeepTutorialFeed(UnitManager manager)
    {
        var point = manager.FeedPointManager.TutorialFeedPoint;
        if (point == null) yield break;
        while (User.tutorial.flag < (int)TutorialFlag.Feed)
        {
            if (point.Feed == null) manager.SpawnTutorialFeed();
            yield return null;
        }
    }

    private void OnTutorialFinishEating()
    {
        var user = User;
        user.tutorial.flag = (int)TutorialFlag.Feed;
        // one meal fills the first frog up
        user.time.satiety_time = DateUti.UnixTimeNow();
        // the player watches the frog settle after its gulp before the message covers it
        StartRoutine(AfterTheSwallow());
    }

    /// <summary>Seconds between the end of the first meal and its message: the frog sits back and blinks.</summary>
    public const float TUTORIAL_MEAL_PAUSE = 0.7f;

    private IEnumerator AfterTheSwallow()
    {
        yield return new WaitForSeconds(TUTORIAL_MEAL_PAUSE);
        RootCanvas.Instance.ShowDialogOkWithKey("ui_tutorial_3_title", "ui_tutorial_3_body", () =>
            RootCanvas.Instance.ShowDialogOkWithKey("ui_tutorial_4_title", "ui_tutorial_4_body", () =>
                ShowTutorialIndicator(ResourcePath.TUTORIAL_WATER_INDICATOR, OnTutorialWater)));
    }

    // as the water button does, but with no test for open dialogs (the pointer is still closing)
    private void OnTutorialWater()
    {
        _wateringPrefab ??= World.Resources.LoadTemplate(ResourcePath.WATERING);
        SoundManager.Instance.PlaySE(ResourceCache<AudioClip>.GetOrLoad(ResourcePath.SE_WATER));
        var effect = _wateringPrefab == null ? null : RootCanvas.Instance.AddDialogPrefab(_wateringPrefab);
        if (effect == null) TutorialWatered();
        else effect.OnCloseAnimationStarted += TutorialWatered;
    }

    private void TutorialWatered()
    {
        var user = User;
        user.time.humidity_time = DateUti.UnixTimeNow();
        user.history.watering_count++;
        user.UpdateExpectedDeathTime();
        RootCanvas.Instance.ShowDialogOkWithKey("ui_dialog_watering_title", "ui_dialog_watering_body", OpenTutorialBonus);
    }

    // a fixed bonus that no video doubles
    private void OpenTutorialBonus()
    {
        User.tutorial.flag = (int)TutorialFlag.Water;
        var dialog = RootCanvas.Instance.AddDialogPrefab<RewardDialog>(ResourcePath.REWARD_DIALOG);
        if (dialog == null)
        {
            User.currency.AddVirtualCurrency(TUTORIAL_BONUS);
            ShowTutorialClosing();
            return;
        }
        dialog.OnFinished += _ => User.currency.AddVirtualCurrency(TUTORIAL_BONUS);
        dialog.DisableAdButton();
        dialog.UpdateOkButtonText(StringManager.Find("ui_reward_bonus_ok"));
        dialog.UpdateAdButtonText(StringManager.Find("ui_reward_bonus_ad"));
        dialog.Show(StringManager.Find("ui_dialog_watering_bonus_title"), StringManager.FindAndReplace("ui_dialog_watering_bonus_body", TUTORIAL_BONUS));
        dialog.OnCloseAnimationFinished += ShowTutorialClosing;
    }

    private void ShowTutorialClosing()
    {
        RootCanvas.Instance.ShowDialogOkWithKey("ui_tutorial_5_title", "ui_tutorial_5_body", () =>
            RootCanvas.Instance.ShowDialogOkWithKey("ui_tutorial_6_title", "ui_tutorial_6_body", FinishTutorial));
    }

    private void FinishTutorial()
    {
        var user = User;
        user.tutorial.flag = (int)TutorialFlag.End;
        // the first save of this game
        user.Save();
        var reminders = LocalNotificationRegistrar.Instance;
        reminders.Initialize();
        reminders.ReScheduleAllNotification();
        // asked here whatever the start would decide: a new player has never been asked
        RequestAppTracking();
        RegisterViewEvent();
    }
}
