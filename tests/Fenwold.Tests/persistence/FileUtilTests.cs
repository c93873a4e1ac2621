/*
 * Checks that files are replaced through a temporary file and a rename, so that a reader finds
 * either the old content or the new. The first tests call FileUtil directly; the Writers table
 * then puts each kind of writer through one theory, which watches the directory for deletions. All
 * of them work inside the scope's directory, which is disposed after each test.
 */
using Fenwold.Persistence;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.Persistence;

public sealed class FileUtilTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Writes_replace_the_file_and_leave_no_temporary()
    {
        string path = Path.Combine(_scope.Directory, "__screenshot__.jpg");
        File.WriteAllBytes(path + ".tmp", new byte[5000]); // left over from an earlier crash

        Assert.True(FileUtil.WriteAllBytes(path, [1, 2, 3]));
        Assert.True(FileUtil.WriteAllBytes(path, [9]));

        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_write_that_cannot_happen_returns_false_and_keeps_the_old_file()
    {
        // The parent folder does not exist; the failure comes back as false, not as an exception.
        Assert.False(FileUtil.WriteAllBytes(Path.Combine(_scope.Directory, "missing", "a.bin"), [1]));

        string path = Path.Combine(_scope.Directory, "a.bin");
        File.WriteAllBytes(path, [7]);
        Directory.CreateDirectory(path + ".tmp"); // the temporary name is taken by a folder
        Assert.False(FileUtil.WriteAllBytes(path, [8]));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The arrange step for writers that need nothing in place beforehand.
    /// </summary>
    private static void Nothing(string dir) { }

    // what each writer does, after what it finds in place; only the writing is watched
    public static TheoryData<string, Action<string>, Action<string>> Writers => new()
    {
        { "screenshot", Nothing, dir => { FileUtil.WriteAllBytes(Path.Combine(dir, "__screenshot__.jpg"), [1]); FileUtil.WriteAllBytes(Path.Combine(dir, "__screenshot__.jpg"), [2]); } },
        { "string table", Nothing, dir => { MasterDataLoader.Save("{}", Path.Combine(dir, "t.bytes")); MasterDataLoader.Save("{\"a\":\"b\"}", Path.Combine(dir, "t.bytes")); } },
        { "save and its backup", Nothing, _ => { for (int i = 0; i < 3; i++) GameStateScope.FinishedGame().Save(); } },
        { "backup put back in place", Nothing, dir => { for (int i = 0; i < 2; i++) PutBackupInPlace(dir); } },
        { "backup restored over a missing file", MissingSaveWithBackup, _ => { UserData.Restore(); Assert.True(File.Exists(UserData.SavePath())); } },
    };

    /// <summary>
    /// Saves twice so that a backup exists by the time the save file is deleted.
    /// </summary>
    private static void MissingSaveWithBackup(string dir)
    {
        GameStateScope.FinishedGame().Save();
        GameStateScope.FinishedGame().Save();
        File.Delete(UserData.SavePath());
    }

    // a damaged save file beside a good backup: loading moves the damage aside and copies the backup in
    private static void PutBackupInPlace(string dir)
    {
        string path = Path.Combine(dir, UserData.FILE_NAME);
        // 48 bytes is room for a salt, an IV and one cipher block, so the file is not refused
        // merely for being too short.
        File.WriteAllBytes(path, new byte[48]);
        File.WriteAllBytes(UserData.BackupSavePath(path), CryptoUtil.EncryptLayout(GameStateScope.FinishedGame().ToSavedText()));
        // A finished tutorial can only have come from the backup, since the save file in place is
        // unreadable.
        Assert.True(UserData.Load().tutorial.IsFinished);
        // The table runs this method twice, so the second pass has to move the damage onto a
        // .corrupt file that is already there.
        Assert.True(File.Exists(path + ".corrupt"));
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_writer_replaces_files_by_renames_so_no_file_is_ever_missing_for_a_moment(string name, Action<string> arrange, Action<string> write)
    {
        string dir = _scope.Directory;
        // Runs before the watcher exists, so the deletion done while arranging is not held against
        // the writer.
        arrange(dir);
        // Watcher events arrive on other threads, hence the concurrent queue and the event to wait
        // on.
        var deleted = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var done = new ManualResetEventSlim();
        // The larger buffer lowers the risk of notifications being dropped, which could hide a
        // deletion.
        using var watcher = new FileSystemWatcher(dir) { IncludeSubdirectories = false, InternalBufferSize = 64 * 1024 };
        watcher.Deleted += (_, e) => deleted.Enqueue(e.Name ?? "");
        watcher.Created += (_, e) => { if (e.Name == "end") done.Set(); };
        watcher.EnableRaisingEvents = true;

        write(dir);
        // the watcher reports in order: once the marker's creation arrives, every earlier change has
        File.WriteAllBytes(Path.Combine(dir, "end"), []);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), name);

        // A rename over an existing file raises no Deleted event, whereas deleting first and then
        // moving would leave a name here.
        Assert.True(deleted.IsEmpty, $"{name}: deleted {string.Join(", ", deleted)}");
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void The_default_directory_follows_the_xdg_data_home_and_is_created()
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG rule is Linux's
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // This folder does not exist yet, so the check below proves that the call creates the
            // whole path.
            string home = Path.Combine(_scope.Directory, "data");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            string directory = FileUtil.DefaultWritableDirectory();
            Assert.Equal(Path.Combine(home, "Fenwold"), directory);
            Assert.True(Directory.Exists(directory));
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when an assertion
            // fails; a null value removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
