/*
 * Unpacks the macOS release archive into a temporary folder and inspects the files as plain bytes
 * and text, so the check also works on systems that cannot start the app. It needs the unzip tool
 * and an archive from ReleaseBuild.
 */
using System.Text;
using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The macOS archive holds a Fenwold.app a Mac opens: its Info.plist names the executable and the icon, and
/// the executable, raylib and the runtime are arm64 Mach-O files. Nothing here can run it.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class MacBundleTests : IDisposable
{
    /// <summary>
    /// Mach-O magic of a 64-bit file, as read in little-endian order: the bytes on disk are CF FA
    /// ED FE.
    /// </summary>
    private const uint MACH_O_64 = 0xFEEDFACF;
    /// <summary>
    /// Mach-O processor type: the 64-bit flag 0x01000000 combined with 12 for ARM.
    /// </summary>
    private const uint CPU_ARM64 = 0x0100000C;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fenwold-mac-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder comes into being only when unzip runs, so a test that stopped earlier leaves
        // nothing to delete.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_apple_silicon_archive_holds_an_app_bundle_with_its_plist_icon_and_arm64_binaries()
    {
        var unzip = Tool.Require("unzip", "run tools/deps/release.sh");
        var (exit, log) = Tool.Run(unzip, ["-q", ReleaseBuild.MacArchive, "-d", _root], errorsToo: true, timeout: TimeSpan.FromMinutes(2));
        // The captured output includes the error stream, so a failed unzip explains itself in the
        // assertion message.
        Assert.True(exit == 0, Encoding.UTF8.GetString(log));
        var contents = Path.Combine(_root, "Fenwold.app", "Contents");

        var plist = File.ReadAllText(Path.Combine(contents, "Info.plist"));
        foreach (var (key, value) in new[] { ("CFBundleExecutable", "Fenwold"), ("CFBundleIconFile", "Fenwold"), ("CFBundlePackageType", "APPL") })
            Assert.Matches($"<key>{key}</key>\\s*<string>{value}</string>", plist);
        // A leftover placeholder would mean the version was never filled into the template.
        Assert.DoesNotContain("@VERSION@", plist);
        var icon = File.ReadAllBytes(Path.Combine(contents, "Resources", "Fenwold.icns"));
        Assert.Equal("icns"u8.ToArray(), icon[..4]);
        // the file's own length, big-endian, as the format wants
        Assert.Equal(icon.Length, (icon[4] << 24) | (icon[5] << 16) | (icon[6] << 8) | icon[7]);

        foreach (var binary in new[] { "Fenwold", "libraylib.dylib", "libcoreclr.dylib" })
        {
            // The first eight bytes are enough: the magic at offset 0 and the processor type at
            // offset 4.
            var bytes = File.ReadAllBytes(Path.Combine(contents, "MacOS", binary))[..8];
            Assert.Equal((MACH_O_64, CPU_ARM64), (BitConverter.ToUInt32(bytes, 0), BitConverter.ToUInt32(bytes, 4)));
        }
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws, so the check is
        // left out there.
        if (!OperatingSystem.IsWindows())
            Assert.True((File.GetUnixFileMode(Path.Combine(contents, "MacOS", "Fenwold")) & UnixFileMode.UserExecute) != 0, "the executable lost its executable bit");
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "fonts", "MTLmr3m.ttf")));
    }
}
