using Fenwold.Contract;
using Fenwold.State;

namespace Fenwold.SaveCrashChild;

/// <summary>
/// State number n: every field derived from n, so a test can tell a whole state from a mix of two. Also the
/// backup address that names state n, for the migration kills.
/// </summary>
public static class NumberedState
{
    public const string PASS = "ZLTFCA";

    public static void Fill(UserData state, int n)
    {
        state.history.feed_count = n;
        state.history.watering_count = n * 3;
        state.currency.virtual_currency = n * 7;
        state.time.humidity_time = 1_000_000L + n;
        state.time.satiety_time = 2_000_000L + n;
        state.setting.current_bgm_name = "BGM" + n;
        // kept within what a load keeps: two different tracks, and names of at most ten characters
        state.item.bgm_ids = new List<int> { n % 4, (n + 1) % 4 };
        // The unit count varies so that files of different lengths follow each other.
        state.units.Clear();
        int count = n % 6 + 1;
        for (int i = 0; i < count; i++)
        {
            state.units.Add(new UserData.Unit
            {
                unit_type = i,
                bought_at = n,
                expected_death_time = (long)n * 10 + i,
                speed = 1f + i / 8f,
                move_priority = 40 + i,
                name = $"{n:x}-{i}",
            });
        }
    }

    /// <summary>The saved text of state n with its tutorial done.</summary>
    public static string Text(int n)
    {
        var state = new UserData();
        state.tutorial.flag = (int)TutorialFlag.End;
        Fill(state, n);
        return state.ToSavedText();
    }

    /// <summary>The code of state n's backup: n in the code alphabet, eight places.</summary>
    public static string Code(int n)
    {
        var a = BackupAddress.ALPHABET;
        var chars = new char[BackupAddress.CODE_LENGTH];
        for (int i = chars.Length - 1; i >= 0; i--)
        {
            chars[i] = a[n % a.Length];
            n /= a.Length;
        }
        return new string(chars);
    }

    /// <summary>The state number a code names; -1 for a code no state has.</summary>
    public static int Number(string code)
    {
        var a = BackupAddress.ALPHABET;
        if (code.Length != BackupAddress.CODE_LENGTH) return -1;
        long n = 0;
        foreach (char c in code)
        {
            int digit = a.IndexOf(c);
            if (digit < 0) return -1;
            n = n * a.Length + digit;
            if (n > int.MaxValue) return -1;
        }
        return (int)n;
    }
}
