namespace Fenwold.State;

/// <summary>
/// The game's compiled-in tuning values. Partial: the engine identifiers of the master data
/// live beside the master tables.
/// </summary>
public static partial class Constants
{
    /// <summary>Seconds per point of humidity: 100 to 0 in 7 days.</summary>
    public const int HUMIDITY_REDUCE_INTERVAL = 6048;

    /// <summary>Seconds per point of satiety: 100 to 0 in 3 days.</summary>
    public const int SATIETY_REDUCE_INTERVAL = 2592;

    public const int INITIAL_HUMIDITY = 50;
    public const int INITIAL_SATIETY = 50;

    /// <summary>Seconds between two deaths once care has run out.</summary>
    public const int UNIT_DEATH_INTERVAL = 86400;

    /// <summary>Age in seconds at which a unit is fully grown (150 days).</summary>
    public const int UNIT_SCALE_MAX_TIME = 12960000;

    /// <summary>Cool-down in seconds of the shop's rewarded video.</summary>
    public const int REWARD_AD_INTERVAL = 3600;

    public const int SATIETY_RECOVER_BY_EATING = 15;

    /// <summary>Percent chance that one unit starts the scene perched.</summary>
    public const int UNIT_CLIMB_1_RATE = 30;

    /// <summary>Percent chance, when the first draw fails, that two units start perched.</summary>
    public const int UNIT_CLIMB_2_RATE = 15;

    public const int VIDEO_AD_REWARD_VIRTUAL_CURRENCY = 20;

    /// <summary>Minutes of absence per offline bonus point.</summary>
    public const int OFFLINE_BONUS_ADD_MINUTES = 30;

    public const int OFFLINE_BONUS_MIN_INTERVAL_MINUTES = 60;
    public const int OFFLINE_BONUS_MAX = 48;
    public const int OFFLINE_BONUS_AD_RATE = 2;
    public const int WATERING_BONUS_RATE = 2;

    /// <summary>Most UTF-16 units in a unit's name.</summary>
    public const int MAX_USER_NAME_LENGTH = 10;

    /// <summary>The music tracks in id order; a track's id is its index here.</summary>
    public static readonly IReadOnlyList<string> BGM_NAMES = Array.AsReadOnly(new[] { "BGM1", "BGM2", "BGM3", "BGM4" });

    /// <summary>Points per music track.</summary>
    public const int BGM_PRICE = 1500;
}
