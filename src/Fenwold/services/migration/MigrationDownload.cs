using System.Text.Json;
using Fenwold.Master;
using Fenwold.Services.Cloud;
using Fenwold.State;
using static Fenwold.Services.Migration.DeviceMigrationCodeInputDialog;

namespace Fenwold.Services.Migration;

/// <summary>
/// The receiving half of a migration: the backup at code and pass is read, checked as a save this game
/// would have written, made current and saved through the save's own write (so the state it replaces is
/// kept as the backup file, where a failed read brings it back from). Whatever the server sends, nothing
/// local changes unless the whole document passed.
/// </summary>
public static class MigrationDownload
{
    /// <summary>A saved game is a few kilobytes; a text past this is not one.</summary>
    public const int MAX_TEXT_LENGTH = 192 * 1024;

    /// <summary>The range a frog's speed can take; play draws 0.75 to 1.25.</summary>
    public const float MIN_SPEED = 0.1f;
    public const float MAX_SPEED = 10f;

    private static readonly JsonDocumentOptions OPTIONS = new() { MaxDepth = 8 };

    /// <summary>
    /// Fetches, checks, makes current (then calls received) and saves: the download dialog's status of the
    /// attempt, and the wait the server asked for when it refused the read for too many attempts.
    /// </summary>
    public static async Task<(int Status, TimeSpan? WaitRequired)> ReceiveAsync(string code, string pass, Action? received = null)
    {
        var fetched = await CloudBackupManager.FetchBackupAsync(code, pass);
        if (fetched.Unreadable) return (STATUS_UNREADABLE, null);
        if (string.IsNullOrEmpty(fetched.Text)) return (STATUS_NO_BACKUP, fetched.WaitRequired);
        var state = ReadState(fetched.Text);
        if (state == null) return (STATUS_UNREADABLE, null);

        UserData.Overwrite(state);
        received?.Invoke();
        if (!UserData.Instance.Save()) return (STATUS_SAVE_FAILED, null);
        _ = CloudBackupManager.DeleteBackupDataAsync(code, pass);
        return (STATUS_CODE_SUCCESS, null);
    }

    /// <summary>
    /// The state in a received text, or nothing when it is not one play makes: too long, not one JSON
    /// object, more frogs than the game keeps, a frog of no known kind, a speed out of range or not a
    /// number, a name longer than a name can be, a negative balance. A save file read from disk is
    /// repaired instead (so a damaged one still plays); a transfer has the old device's copy to try again
    /// with, and a state that had to be cut would replace the local one with less than either.
    /// </summary>
    public static UserData? ReadState(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MAX_TEXT_LENGTH) return null;
        try
        {
            using (var document = JsonDocument.Parse(text, OPTIONS))
            {
                if (!IsPlayable(document.RootElement)) return null;
            }
            return UserData.FromSavedText(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // every occurrence of a key is checked: a reader takes the last of two, a check of the first would be fooled
    private static bool IsPlayable(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return false;
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "units" when !AreUnits(section.Value):
                case "currency" when !IsBalance(section.Value):
                case "tutorial" when section.Value.ValueKind != JsonValueKind.Object:
                    return false;
            }
        }
        return true;
    }

    private static bool AreUnits(JsonElement units)
    {
        if (units.ValueKind == JsonValueKind.Null) return true;
        if (units.ValueKind != JsonValueKind.Array || units.GetArrayLength() > UnitMaster.MaxUnitCount) return false;
        foreach (var unit in units.EnumerateArray())
        {
            if (unit.ValueKind != JsonValueKind.Object) return false;
            foreach (var field in unit.EnumerateObject())
            {
                var v = field.Value;
                var ok = field.Name switch
                {
                    "unit_type" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var kind) && Enum.IsDefined((UnitType)kind),
                    "speed" => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var speed) && double.IsFinite(speed) && speed >= MIN_SPEED && speed <= MAX_SPEED,
                    "name" => v.ValueKind == JsonValueKind.Null || (v.ValueKind == JsonValueKind.String && v.GetString()!.Length <= Constants.MAX_USER_NAME_LENGTH),
                    _ => true,
                };
                if (!ok) return false;
            }
        }
        return true;
    }

    private static bool IsBalance(JsonElement currency)
    {
        if (currency.ValueKind != JsonValueKind.Object) return currency.ValueKind == JsonValueKind.Null;
        foreach (var field in currency.EnumerateObject())
        {
            if (field.Name == "virtual_currency" && !(field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var points) && points >= 0)) return false;
        }
        return true;
    }
}
