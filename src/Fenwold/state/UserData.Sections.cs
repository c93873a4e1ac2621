using System.Text.Json.Serialization;
using Fenwold.Text;
using R3;

namespace Fenwold.State;

public sealed partial class UserData
{
    public sealed class Profile
    {
        public string? user_name = "name";
    }

    public sealed class Setting
    {
        public bool enable_bgm = true;

        /// <summary>One of <see cref="Constants.BGM_NAMES"/>; empty until a new game picks the first.</summary>
        public string? current_bgm_name = "";

        public bool enable_se = true;
        public bool enable_notification = true;
    }

    public sealed class History
    {
        public int watering_count;
        public int feed_count;
        public int purchase_unit_count;
        public bool opened_review1;
    }

    public sealed class Language
    {
        /// <summary>"ja", "en" or "ko"; anything else reads as "en" wherever a prefix is used.</summary>
        public string? language = "";

        public void OnAfterDeserialize()
        {
            // Only a missing value takes the system language: an empty one was the player's state as saved.
            language ??= global::Fenwold.Text.Language.FromSystemSetting();
            language = Shortened(language, MAX_WORD_LENGTH);
        }
    }

    public sealed class Currency
    {
        /// <summary>The points balance, never negative.</summary>
        public int virtual_currency;

        private ReactiveProperty<int>? _reactiveVirtualCurrency = new(0);

        /// <summary>The balance as a reactive value; null once the section is disposed.</summary>
        [JsonIgnore]
        public ReadOnlyReactiveProperty<int>? reactive_virtual_currency => _reactiveVirtualCurrency;

        /// <summary>Adds vc (any sign) to the balance, stopping at 0. Does not check or save.</summary>
        public void AddVirtualCurrency(int vc) => SetBalance((long)virtual_currency + vc);

        /// <summary>Takes vc from the balance, stopping at 0. The shop checks the balance first.</summary>
        public void ConsumeVirtualCurrency(int vc) => SetBalance((long)virtual_currency - vc);

        public void OnAfterDeserialize()
        {
            // A negative balance in a file breaks the balance's rule; it reads as none.
            if (virtual_currency < 0) virtual_currency = 0;
            Publish();
        }

        public void Dispose()
        {
            _reactiveVirtualCurrency?.Dispose();
            _reactiveVirtualCurrency = null;
        }

        // Worked in 64 bits so that no sum wraps around; the balance saturates at int.MaxValue.
        private void SetBalance(long balance)
        {
            virtual_currency = (int)Math.Clamp(balance, 0, int.MaxValue);
            Publish();
        }

        private void Publish()
        {
            if (_reactiveVirtualCurrency is { } rp) rp.Value = virtual_currency;
        }
    }

    public sealed partial class Time
    {
        public long game_start_time;

        /// <summary>The moment humidity was last 100.</summary>
        public long humidity_time;

        /// <summary>The moment satiety was last 100.</summary>
        public long satiety_time;

        /// <summary>When the shop's video last paid; 0 means never.</summary>
        public long reward_ad_opened_at;

        public long offline_bonus_received_at;
    }

    public sealed class Item
    {
        /// <summary>Owned music tracks by their index in <see cref="Constants.BGM_NAMES"/>.</summary>
        public List<int> bgm_ids = new();

        /// <summary>The track every game plays from its start: owned without being bought, whatever the list says.</summary>
        public const int FIRST_TRACK = 0;

        /// <summary>Whether the player has the track: the first one always, the others once bought.</summary>
        public bool Owns(int bgmId) => bgmId == FIRST_TRACK || bgm_ids.Contains(bgmId);

        public void OnAfterDeserialize()
        {
            bgm_ids ??= new List<int>();
            // each track is owned once; an id that names no track owns nothing (and an edited file could
            // list millions of them)
            var owned = new List<int>(Constants.BGM_NAMES.Count);
            foreach (int id in bgm_ids)
            {
                if (id >= 0 && id < Constants.BGM_NAMES.Count && !owned.Contains(id)) owned.Add(id);
            }
            bgm_ids = owned;
        }
    }

    public sealed class Tutorial
    {
        /// <summary>A <see cref="TutorialFlag"/> value.</summary>
        public int flag;

        [JsonIgnore]
        public bool IsFinished => flag >= (int)TutorialFlag.End;
    }

    public sealed partial class Unit
    {
        /// <summary>A <c>UnitType</c> value.</summary>
        public int unit_type;

        /// <summary>When the unit was added; its age drives its growth.</summary>
        public long bought_at;

        public long expected_death_time;

        /// <summary>The unit's personal speed factor.</summary>
        public float speed = 1f;

        /// <summary>Stored only; no behaviour reads it.</summary>
        public int move_priority = 50;

        public string? name;

        public void OnAfterDeserialize()
        {
            // A number past float's range reads as an infinity, which no later save could write. Finite
            // values stay as they are: the file promises that a speed reads back to the same float.
            if (!float.IsFinite(speed)) speed = 1f;
            // a pasted name keeps its first ten characters; an edited file's the same, without the
            // invisible and line-breaking characters the rename field refuses
            name = Shortened(StringUtil.WithoutRefusedInName(name), Constants.MAX_USER_NAME_LENGTH);
        }
    }
}
