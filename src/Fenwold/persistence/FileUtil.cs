using System.Runtime.InteropServices;

namespace Fenwold.Persistence;

/// <summary>Files in the writable directory, written so that a reader never sees half a file.</summary>
public static class FileUtil
{
    private const int BUFFER_SIZE = 4096;
    private const string APP_DIRECTORY = "Fenwold";

    /// <summary>The suffix of the file being written, before it takes the target's name.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>
    /// Writes data to path by way of path + ".tmp", flushed through to the storage device, then renames
    /// it over path. False on any error, with the old file in place. Keeps no backup.
    /// </summary>
    public static bool WriteAllBytes(string path, byte[] data) => WriteAllBytes(path, data, ownerOnly: false);

    /// <summary>
    /// The same, and with <paramref name="ownerOnly"/> the file is readable by its owner alone from the
    /// moment it exists (on Unix; elsewhere the per-user folder's own access rules apply).
    /// </summary>
    public static bool WriteAllBytes(string path, byte[] data, bool ownerOnly)
    {
        try
        {
            Replace(path, data, ownerOnly: ownerOnly);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The one write-then-replace of the game: the new bytes go whole to path + ".tmp" and through to the
    /// device; then, if keepOldAs is given and path exists, the old file is renamed to keepOldAs (over
    /// whatever was there); last the temporary file is renamed to path. Every rename replaces its target in
    /// one step, so no file is ever deleted first. With ownerOnly the file is its owner's alone from the
    /// moment it exists. A writer that can race another process on the same path names a temporary file of its
    /// own. Last the folder is flushed, so the renames survive a power cut too. Throws; a failed step leaves
    /// the files as they are.
    /// </summary>
    public static void Replace(string path, byte[] data, string? keepOldAs = null, bool ownerOnly = false, string? temporary = null)
    {
        string tmp = temporary ?? path + TEMP_SUFFIX;
        if (ownerOnly)
        {
            // a leftover temp file would keep its wider mode through the truncation
            if (File.Exists(tmp)) File.Delete(tmp);
            WriteThroughOwnerOnly(tmp, data);
        }
        else
        {
            WriteThrough(tmp, data);
        }
        if (keepOldAs != null && File.Exists(path)) File.Move(path, keepOldAs, overwrite: true);
        File.Move(tmp, path, overwrite: true);
        // the renames are changes of the folder, not of the files: until the folder itself reaches the
        // device, a power cut can bring back the names as they were, and with them the older state
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>
    /// Flushes a folder's entries (names, renames) through to the storage device. Best effort: where a folder
    /// cannot be opened or flushed (Windows, whose file system logs renames itself; a file system that refuses
    /// it) the files are already written and renamed, so nothing is reported.
    /// </summary>
    public static void SyncDirectory(string? directory)
    {
        if (string.IsNullOrEmpty(directory) || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(directory, O_RDONLY);
            if (fd < 0) return;
            try
            {
                _ = fsync(fd);
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a platform without the C library's calls: nothing more can be done for the folder
        }
    }

    private const int O_RDONLY = 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);

    /// <summary>Creates or truncates path, others may read it, writes data and flushes it to the device.</summary>
    private static void WriteThrough(string path, byte[] data)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, BUFFER_SIZE);
        stream.Write(data);
        // Flush(true) goes past the OS cache, so a completed write survives a power cut.
        stream.Flush(flushToDisk: true);
    }

    private static void WriteThroughOwnerOnly(string path, byte[] data)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = BUFFER_SIZE };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// The per-user data directory of the desktop, created when missing: XDG data home on Linux,
    /// the roaming application data folder on Windows, Application Support on macOS, each under "Fenwold".
    /// </summary>
    public static string DefaultWritableDirectory()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        else
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (OperatingSystem.IsMacOS())
            {
                root = Path.Combine(home, "Library", "Application Support");
            }
            else
            {
                // The XDG rules ignore a relative data home.
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
            }
        }
        string directory = Path.Combine(root, APP_DIRECTORY);
        Directory.CreateDirectory(directory);
        return directory;
    }
}
