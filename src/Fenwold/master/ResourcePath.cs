using Fenwold.Text;

namespace Fenwold.Master;

/// <summary>The resource paths of templates, clips and string tables.</summary>
public static class ResourcePath
{
    public const string GLOBAL_UI_CAMERA = "Prefab/GlobalUiCamera";
    public const string ROOT_CANVAS = "Prefab/RootCanvas";
    public const string SOUND_MANAGER = "Prefab/SoundManager";
    public const string AD_MANAGER = "Prefab/AdManager";
    public const string BLOCKER = "Prefab/Blocker";
    public const string MESSAGE_BOX_OK = "Prefab/MessageBoxOk";
    public const string MESSAGE_BOX_OK_CANCEL = "Prefab/MessageBoxOkCancel";
    public const string SCENE_TRANSITION = "Prefab/SceneTransition";
    public const string SETTING_DIALOG = "Prefab/SettingDialog";
    public const string WEB_VIEW = "Prefab/WebView";
    public const string SHOP_DIALOG = "Prefab/ShopDialog";
    public const string REWARD_DIALOG = "Prefab/RewardDialog";
    public const string WATERING = "Prefab/Watering";
    public const string CAPTURE_FOR_SNS = "Prefab/CaptureForSNS";
    public const string UNIT_NAME_CHANGE_DIALOG = "Prefab/UnitNameChangeDialog";
    public const string TUTORIAL_SHOP_INDICATOR = "Prefab/TutorialShopIndicator";
    public const string TUTORIAL_FEED_INDICATOR = "Prefab/TutorialFeedIndicator";
    public const string TUTORIAL_WATER_INDICATOR = "Prefab/TutorialWaterIndicator";
    public const string TUTORIAL_SHOP_DIALOG = "Prefab/TutorialShopDialog";
    public const string MIGRATION_DIALOG = "Prefab/MigrationDialog";
    public const string MIGRATION_GENERATE_DIALOG = "Prefab/MigrationGenerateDialog";
    public const string MIGRATION_INPUT_DIALOG = "Prefab/MigrationInputDialog";
    public const string UNIT_PREFAB_ROOT = "Prefab/Unit/";
    public const string SE_WATER = "SE/Water";
    public const string BGM_ROOT = "BGM/";
    public const string STRING_MASTER_ROOT = "Master/string_";

    /// <summary>The unit template of a template name (<see cref="UnitName.PREFAB_NAMES"/>).</summary>
    public static string UnitPrefab(string prefabName) => UNIT_PREFAB_ROOT + prefabName;

    public static string BgmPath(string bgmName) => BGM_ROOT + bgmName;

    /// <summary>
    /// The string table of a language. The prefix goes through <see cref="Language.SafePrefix"/>, so whatever a
    /// save file holds, only the three shipped tables can be named.
    /// </summary>
    public static string StringMaster(string? languagePrefix) => STRING_MASTER_ROOT + Language.SafePrefix(languagePrefix);
}
