using System.Text.Json;
using Fenwold.App;
using Fenwold.Persistence;
using Fenwold.Services;

namespace Fenwold.State;

// The save file: salt (16), IV (16), then the AES ciphertext of the GZIP of the saved text. A save
// writes "<file>.tmp", moves the old file to "<file>.bac" and the new one into place (FileUtil.Replace).
public sealed partial class UserData
{
    public const string FILE_NAME = "com.brackle.dat";

    private const string BACKUP_SUFFIX = ".bac";
    private const string CORRUPT_SUFFIX = ".corrupt";

    /// <summary>The save file in the platform's writable directory; throws when the bridge cannot say where that is.</summary>
    public static string SavePath() => Path.Combine(PlatformUtil.WritablePath(), FILE_NAME);

    public static string BackupSavePath(string savePath) => savePath + BACKUP_SUFFIX;

    /// <summary>
    /// The state in the save file, or a new game when there is none or neither it nor its backup
    /// can be read. Never fails. When only the backup reads, the unreadable file is moved aside
    /// (".corrupt") and the backup's bytes put in its place, so the next save keeps a good backup.
    /// </summary>
    public static UserData Load()
    {
        string path;
        try
        {
            path = SavePath();
        }
        catch (Exception)
        {
            return NewGame();
        }
        if (!File.Exists(path)) return NewGame();

        if (TryReadFile(path, out _) is { } state) return state;

        string backup = BackupSavePath(path);
        if (TryReadFile(backup, out byte[]? backupBytes) is { } fromBackup)
        {
            PutBackupInPlace(path, backupBytes!);
            return fromBackup;
        }
        return NewGame();
    }

    /// <summary>The saved text of a write about to start; for tools that watch what reaches the disk (the reliability soaks).</summary>
    public static event Action<string>? OnSaving
    {
        add => GameServices.Current.OnSaving += value;
        remove => GameServices.Current.OnSaving -= value;
    }

    /// <summary>The saved text of a write that completed.</summary>
    public static event Action<string>? OnSaved
    {
        add => GameServices.Current.OnSaved += value;
        remove => GameServices.Current.OnSaved -= value;
    }

    /// <summary>
    /// Writes the state: true when written, and when skipped because the tutorial is unfinished;
    /// false when writing failed, with the files as the failing step left them. A text too large for
    /// <see cref="Load"/> to read back is not written (false, every file kept).
    /// </summary>
    public bool Save()
    {
        if (!tutorial.IsFinished) return true;
        try
        {
            string text = ToSavedText();
            byte[] file = CryptoUtil.EncryptLayout(text);
            GameServices.CurrentOrNull?.OnSaving?.Invoke(text);
            string path = SavePath();
            FileUtil.Replace(path, file, keepOldAs: BackupSavePath(path));
            GameServices.CurrentOrNull?.OnSaved?.Invoke(text);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Copies the backup over a missing save file; the backup stays. Errors are ignored.</summary>
    public static void Restore()
    {
        try
        {
            string path = SavePath();
            string backup = BackupSavePath(path);
            // through the temporary file, so a stop half way leaves no half save file in place
            if (!File.Exists(path) && File.Exists(backup)) FileUtil.Replace(path, File.ReadAllBytes(backup));
        }
        catch (Exception)
        {
            // Nothing to restore from: Load makes a new game.
        }
    }

    /// <summary>The saved text: one JSON object, keys in declaration order, no whitespace.</summary>
    public string ToSavedText()
    {
        OnBeforeSerialize();
        return JsonSerializer.Serialize(this, SaveJsonContext.Saved.UserData);
    }

    /// <summary>
    /// Reads a saved text into a new state and repairs it; unknown keys are ignored, absent ones stay
    /// fresh. Null when the text is empty or not a saved state.
    /// </summary>
    public static UserData? FromSavedText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            UserData? state = JsonSerializer.Deserialize(text, SaveJsonContext.Saved.UserData);
            state?.OnAfterDeserialize();
            return state;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The state in bytes of the save file's layout; null when they do not hold one.</summary>
    public static UserData? FromSaveBytes(byte[] bytes)
    {
        try
        {
            return FromSavedText(CryptoUtil.DecryptLayout(bytes));
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static UserData NewGame()
    {
        var state = new UserData();
        state.Initialize();
        return state;
    }

    private static UserData? TryReadFile(string path, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
            return FromSaveBytes(bytes);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void PutBackupInPlace(string path, byte[] backupBytes)
    {
        try
        {
            // Kept for the player rather than deleted: it may still be mendable by hand.
            FileUtil.Replace(path, backupBytes, keepOldAs: path + CORRUPT_SUFFIX);
        }
        catch (Exception)
        {
            // The state is loaded either way; a failed mend leaves the next save to rotate the files.
        }
    }
}
