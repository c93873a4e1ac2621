namespace Fenwold;

/// <summary>Files in the writable directory, written so that a reader never sees half a file.</summary>
public static class FileUtil
{
    private const int BUFFER_SIZE = 4096;
    private const string APP_DIRECTORY = "Fenwold";

    /// <summary>
    /// Writes data to path by way of path + ".tmp", flushed through to the storage device, then swaps
    /// it in. False on any error. Keeps no backup.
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
            string tmp = path + ".tmp";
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
            if (File.Exists(path)) File.Delete(path);
            File.Move(tmp, path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Creates or truncates path, others may read it, writes the parts in order and flushes them to the device.</summary>
    internal static void WriteThrough(string path, params ReadOnlySpan<byte[]> parts)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, BUFFER_SIZE);
        foreach (byte[] part in parts)
        {
            stream.Write(part);
        }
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
