namespace Fenwold.Desktop.Tests.Support;

/// <summary>
/// The builds a player downloads, each made once per test run by tools/release/build.sh into a folder of its
/// own; the archive, Linux package and Wine tests share them.
/// </summary>
internal static class ReleaseBuild
{
    private static readonly Lazy<string> s_folder = new(() => Build("linux-x64"), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<string> s_windows = new(() => Build("win-x64"), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<string> s_mac = new(() => Build("osx-arm64"), LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Repository
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Fenwold.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the tests run outside the repository");
        }
    }

    /// <summary>The folder with fenwold-VERSION-linux-x64.tar.gz.</summary>
    public static string Folder => s_folder.Value;

    /// <summary>The Linux archive.</summary>
    public static string LinuxArchive => Assert.Single(Directory.GetFiles(Folder, "fenwold-*-linux-x64.tar.gz"));

    /// <summary>The Windows archive.</summary>
    public static string WindowsArchive => Assert.Single(Directory.GetFiles(s_windows.Value, "fenwold-*-win-x64.zip"));

    /// <summary>The archive for Apple silicon Macs.</summary>
    public static string MacArchive => Assert.Single(Directory.GetFiles(s_mac.Value, "fenwold-*-osx-arm64.zip"));

    private static string Build(string rid)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"fenwold-release-test-{Environment.ProcessId}-{rid}");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // left for the next clean of /tmp
            }
        };
        var (exit, output) = Tool.Run("bash", [Path.Combine(Repository, "tools", "release", "build.sh"), "-o", folder, rid], timeout: TimeSpan.FromMinutes(5), errorsToo: true);
        Assert.True(exit == 0, "tools/release/build.sh failed: " + System.Text.Encoding.UTF8.GetString(output));
        return folder;
    }
}
