/*
 * Builds the Debian package, installs it with the machine's real apt-get, checks the files it put
 * in place, runs the game from it on a virtual display, then removes it and looks for the save.
 * The single test changes the system itself, so it needs root and holds a lock file from before
 * the install until its clean-up is done. The package, the home folder and the save live in a
 * temporary folder made for each test instance, which Dispose deletes.
 */
using System.Text;
using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The Debian package as a player meets it: apt installs it, "fenwold" starts the game from the menu's
/// command, the desktop finds its entry, icon and metainfo, and removing it leaves the player's save alone.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class DebianPackageTests : IDisposable
{
    /// <summary>
    /// The desktop entry, the icons and the metainfo file are all looked up under this name, so it
    /// must equal the one the package installs.
    /// </summary>
    private const string ID = "example.fenwold.Fenwold";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fenwold-deb-test-" + Guid.NewGuid().ToString("N"));

    public DebianPackageTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_package_installs_starts_and_is_removed_leaving_the_save()
    {
        // Without root the test fails here, before the slow build.
        Assert.True(Environment.UserName == "root", "installing a package needs root; run the tests as root or skip this one by hand");
        var xdotool = Tool.Require("xdotool");
        var appstream = Tool.Require("appstreamcli", "run tools/deps/release.sh (it installs appstream)");
        var (built, log) = Tool.Run("bash", [Path.Combine(ReleaseBuild.Repository, "tools", "release", "deb.sh"), "-o", _root, "--from", ReleaseBuild.LinuxArchive],
            timeout: TimeSpan.FromMinutes(3), errorsToo: true);
        Assert.True(built == 0, "tools/release/deb.sh failed: " + Encoding.UTF8.GetString(log));
        // Assert.Single fails on no match as well as on two. The folder is new for this instance,
        // so a package from an earlier run cannot be picked up.
        var deb = Assert.Single(Directory.GetFiles(_root, "fenwold_*_amd64.deb"));

        // one package test on this machine at a time: two would install and remove under each other
        using var machine = MachineLock();
        var home = Path.Combine(_root, "home");
        var save = Path.Combine(home, ".local", "share", "Fenwold", "save-of-the-player");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "my frogs");
        try
        {
            // The leading ./ makes apt-get take the argument as a file and not as a package name.
            // It resolves because Apt runs in _root.
            Apt("install", "./" + Path.GetFileName(deb));

            foreach (var path in new[]
            {
                "/usr/bin/fenwold", "/usr/lib/fenwold/fonts/MTLmr3m.ttf", $"/usr/share/applications/{ID}.desktop",
                $"/usr/share/icons/hicolor/48x48/apps/{ID}.png", $"/usr/share/icons/hicolor/256x256/apps/{ID}.png",
                $"/usr/share/icons/hicolor/scalable/apps/{ID}.svg", $"/usr/share/metainfo/{ID}.metainfo.xml",
            })
                Assert.True(File.Exists(path), path + " is not installed");
            var entry = File.ReadAllText($"/usr/share/applications/{ID}.desktop");
            foreach (var line in new[] { "Exec=fenwold", "Categories=Game;", "Name[ja]=", "Name[ko]=", "Comment[ja]=", "Comment[ko]=" })
                Assert.Contains(line, entry);
            var (valid, report) = Tool.Run(appstream, ["validate", "--no-net", $"/usr/share/metainfo/{ID}.metainfo.xml"], errorsToo: true);
            Assert.True(valid == 0, Encoding.UTF8.GetString(report));

            using (var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT))
            using (var game = GameProcess.StartProgram("fenwold", display.Name, new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = home }))
            {
                game.WaitForWindow(xdotool, display.Name);
                // The maps list the files loaded into the running process, which shows that the
                // game uses the runtime from the installed folder. They must be read before
                // Terminate, as the entry goes away with the process.
                Assert.Contains("/usr/lib/fenwold/libcoreclr.so", File.ReadAllText($"/proc/{game.Id}/maps"));
                game.Terminate();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close after SIGTERM");
                Assert.Equal(0, game.ExitCode);
                Assert.Equal("", game.Output);
            }

            Apt("remove", "fenwold");
            Assert.False(File.Exists("/usr/bin/fenwold"));
            Assert.False(Directory.Exists("/usr/lib/fenwold"));
            Assert.Equal("my frogs", File.ReadAllText(save));
        }
        finally
        {
            // After a normal run the folder is already gone and this does nothing. It matters when
            // a check fails between install and removal: the package would otherwise stay on the
            // machine. The exit code is not looked at.
            if (Directory.Exists("/usr/lib/fenwold")) Tool.Run("apt-get", ["remove", "-y", "-qq", "fenwold"], timeout: TimeSpan.FromMinutes(5));
        }
    }

    private void Apt(string verb, string what)
    {
        var info = new System.Diagnostics.ProcessStartInfo("apt-get") { WorkingDirectory = _root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -y and the noninteractive frontend nothing waits for an answer. The lock timeout
        // lets apt-get wait up to 300 seconds for another process that holds the dpkg lock, where
        // it would otherwise fail at once.
        foreach (var a in new[] { verb, "-y", "-q", "--no-install-recommends", "-o", "DPkg::Lock::Timeout=300", what }) info.ArgumentList.Add(a);
        info.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var apt = System.Diagnostics.Process.Start(info)!;
        // Both pipes are drained while apt-get runs. If one were left unread and filled up,
        // apt-get would block on writing and the wait below would run out.
        var output = apt.StandardOutput.ReadToEndAsync();
        var errors = apt.StandardError.ReadToEndAsync();
        Assert.True(apt.WaitForExit(TimeSpan.FromMinutes(5)), $"apt-get {verb} did not finish");
        Assert.True(apt.ExitCode == 0, $"apt-get {verb} {what} failed: {output.Result}{errors.Result}");
    }

    /// <summary>
    /// The open stream is the lock: FileShare.None makes a second open fail until the first is
    /// disposed. The file itself stays behind, and OpenOrCreate takes it up again next time.
    /// </summary>
    private static FileStream MachineLock()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (true)
        {
            try
            {
                return new FileStream(Path.Combine(Path.GetTempPath(), "fenwold-package-test.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(500);
            }
        }
    }
}
