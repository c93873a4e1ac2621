namespace Fenwold.Tests;

[Collection(GameStateCollection.NAME)]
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
        Assert.False(FileUtil.WriteAllBytes(Path.Combine(_scope.Directory, "missing", "a.bin"), [1]));

        string path = Path.Combine(_scope.Directory, "a.bin");
        File.WriteAllBytes(path, [7]);
        Directory.CreateDirectory(path + ".tmp"); // the temporary name is taken by a folder
        Assert.False(FileUtil.WriteAllBytes(path, [8]));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_default_directory_follows_the_xdg_data_home_and_is_created()
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG rule is Linux's
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            string home = Path.Combine(_scope.Directory, "data");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
            string directory = FileUtil.DefaultWritableDirectory();
            Assert.Equal(Path.Combine(home, "Fenwold"), directory);
            Assert.True(Directory.Exists(directory));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
