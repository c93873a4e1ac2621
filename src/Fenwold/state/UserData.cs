using System.Text.Json.Serialization;
using Fenwold.App;
using Fenwold.Master;
using R3;

namespace Fenwold.State;

/// <summary>
/// The one persistent game state. Field order is the key order of the saved text, so new saved
/// fields go at the end of their section. Main thread only.
/// </summary>
public sealed partial class UserData
{
    public Profile profile = new();
    public Setting setting = new();
    public History history = new();
    public Language language = new();
    public Currency currency = new();
    public List<Unit> units = new();
    public Time time = new();
    public Item item = new();
    public Tutorial tutorial = new();

    private readonly ReactiveProperty<int> _reactiveUnitCount = new(0);

    /// <summary>Mirror of the number of units for the home screen; set by <see cref="AddUnit"/> only.</summary>
    [JsonIgnore]
    public ReadOnlyReactiveProperty<int> reactive_unit_count => _reactiveUnitCount;

    /// <summary>The current game state, loaded from the save file (or a new game) on first use.</summary>
    public static UserData Instance
    {
        get
        {
            var services = GameServices.Current;
            return services.State ??= Load();
        }
    }

    /// <summary>Drops the current state so that the next <see cref="Instance"/> reads the file again.</summary>
    public static void Reload()
    {
        var services = GameServices.Current;
        services.State?.Dispose();
        services.State = null;
    }

    /// <summary>Makes a migrated state current, ending the old state's subscriptions first. Does not save.</summary>
    public static void Overwrite(UserData newInstance)
    {
        ArgumentNullException.ThrowIfNull(newInstance);
        var services = GameServices.Current;
        services.State?.Dispose();
        services.State = newInstance;
    }

    /// <summary>Turns a fresh state into a new game: humidity and satiety at 50, the system language, the first track.</summary>
    public void Initialize()
    {
        long now = DateUti.UnixTimeNow();
        time.game_start_time = now;
        time.humidity_time = now - (long)Constants.INITIAL_HUMIDITY * Constants.HUMIDITY_REDUCE_INTERVAL;
        time.satiety_time = now - (long)Constants.INITIAL_SATIETY * Constants.SATIETY_REDUCE_INTERVAL;
        time.offline_bonus_received_at = now;
        language.language = global::Fenwold.Text.Language.FromSystemSetting();
        setting.current_bgm_name = Constants.BGM_NAMES[0];
    }

    /// <summary>Adds a unit bought now and redraws every death time. Does not save; callers do.</summary>
    public Unit AddUnit(UnitType unitType, string? unitName) => AddUnit((int)unitType, unitName);

    /// <summary>Adds a unit of a saved kind number; see <see cref="AddUnit(UnitType, string?)"/>.</summary>
    public Unit AddUnit(int unitType, string? unitName)
    {
        var unit = new Unit
        {
            unit_type = unitType,
            name = unitName,
            bought_at = DateUti.UnixTimeNow(),
        };
        unit.speed = GameRandom.Range(0.75f, 1.25f);
        unit.move_priority = GameRandom.Range(40, 60);
        units.Add(unit);
        UpdateExpectedDeathTime();
        history.purchase_unit_count++;
        if (!_reactiveUnitCount.IsDisposed) _reactiveUnitCount.Value = units.Count;
        return unit;
    }

    /// <summary>Ends the reactive mirrors; their subscribers receive nothing more.</summary>
    public void Dispose()
    {
        currency?.Dispose();
        _reactiveUnitCount.Dispose();
    }

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Repairs a state just read from a saved text: missing sections come back fresh.</summary>
    public void OnAfterDeserialize()
    {
        profile ??= new Profile();
        setting ??= new Setting();
        history ??= new History();
        currency ??= new Currency();
        units ??= new List<Unit>();
        // A null entry in the unit array is no unit; keeping it would break every walk over the list.
        units.RemoveAll(u => u is null);
        // An edited file may list far more than play can make; the saved text of such a list (and of
        // huge names, which the writer escapes) would grow past what the reader takes, so what loads
        // is cut back to what play makes and every state that loads saves into a file that loads.
        if (units.Count > UnitMaster.MaxUnitCount) units.RemoveRange(UnitMaster.MaxUnitCount, units.Count - UnitMaster.MaxUnitCount);
        foreach (Unit unit in units) unit.OnAfterDeserialize();
        time ??= new Time();
        language ??= new Language();
        item ??= new Item();
        tutorial ??= new Tutorial();

        profile.user_name = Shortened(profile.user_name, Constants.MAX_USER_NAME_LENGTH);
        setting.current_bgm_name = Shortened(setting.current_bgm_name, MAX_WORD_LENGTH);
        currency.OnAfterDeserialize();
        language.OnAfterDeserialize();
        item.OnAfterDeserialize();
    }

    // A language prefix or a track name is a short word; anything longer is none of them either way.
    private const int MAX_WORD_LENGTH = 16;

    /// <summary>
    /// text cut to at most maxLength UTF-16 units, never between the two halves of a surrogate pair (a half
    /// alone cannot be written as UTF-8, so the state would no longer save).
    /// </summary>
    internal static string? Shortened(string? text, int maxLength)
    {
        if (text == null || text.Length <= maxLength) return text;
        int length = maxLength;
        if (length > 0 && char.IsHighSurrogate(text[length - 1]) && char.IsLowSurrogate(text[length])) length--;
        return text[..length];
    }
}
