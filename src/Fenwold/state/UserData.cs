using System.Text.Json.Serialization;
using R3;

namespace Fenwold;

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
        language.language = global::Fenwold.Language.FromSystemSetting();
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
        foreach (Unit unit in units) unit.OnAfterDeserialize();
        time ??= new Time();
        language ??= new Language();
        item ??= new Item();
        tutorial ??= new Tutorial();

        currency.OnAfterDeserialize();
        language.OnAfterDeserialize();
        item.OnAfterDeserialize();
    }
}
