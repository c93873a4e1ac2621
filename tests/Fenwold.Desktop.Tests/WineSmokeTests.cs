/*
 * Runs the packaged Windows build under Wine on a virtual display and compares its scene dump with
 * the one the packaged Linux build writes. The single test unpacks the archive, boots a private
 * prefix, starts the game, finds and captures its window, waits for it to exit, and only then runs
 * the Linux build for the reference bytes. Start launches the Wine processes with drained output,
 * and Run adds a time limit on top of it. Everything written for the run except the pictures lives
 * under one temporary root, which Dispose deletes after stopping the prefix's server.
 */
using System.Diagnostics;
using System.Text;
using Fenwold.Desktop.Platform;
using Fenwold.Desktop.Rendering;
using Fenwold.Desktop.Tests.Support;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Tests;

/// <summary>
/// The Windows build under Debian's Wine, in a fresh prefix of its own: it opens its window, draws the home
/// screen, ends by itself with exit code 0, and its scene at frame 120 is byte for byte the Linux build's.
/// </summary>
[Collection(nameof(DesktopSmokeTests))]
public sealed class WineSmokeTests : IDisposable
{
    private const string WINE_HINT = "run tools/deps/wine.sh (it installs wine and wine64)";
    /// <summary>
    /// The game runs 480 frames past the dump, and its window has to be found and captured before
    /// they are used up.
    /// </summary>
    private const int FRAMES = 600;
    private const int DUMP_FRAME = 120;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fenwold-wine-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Both stay null until the test has got far enough to set them, so Dispose can tell whether
    /// there may be a server to stop.
    /// </summary>
    private string? _wineserver;
    private Dictionary<string, string>? _wineEnvironment;

    public WineSmokeTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The server is stopped first because its processes work inside the prefix, which lies under
    /// the folder deleted next. The same environment must be passed again, since WINEPREFIX is what
    /// selects the server that -k ends.
    /// </summary>
    public void Dispose()
    {
        // the prefix's own server and services, and nothing else of Wine's on this machine
        if (_wineserver != null && _wineEnvironment != null) Run(_wineserver, ["-k"], _wineEnvironment, TimeSpan.FromSeconds(30));
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_windows_build_runs_under_wine_and_draws_what_the_linux_build_draws()
    {
        var wine = Tool.Require("wine", WINE_HINT);
        _wineserver = Tool.Require("wineserver", WINE_HINT);
        var xdotool = Tool.Require("xdotool");
        var import = Tool.Require("import");
        var unzip = Tool.Require("unzip", "run tools/deps/release.sh");
        var (unzipped, log) = Tool.Run(unzip, ["-q", ReleaseBuild.WindowsArchive, "-d", _root], errorsToo: true, timeout: TimeSpan.FromMinutes(2));
        Assert.True(unzipped == 0, Encoding.UTF8.GetString(log));
        // The archive has to unpack to exactly one matching folder; none or several fail here
        // instead of testing an arbitrary build.
        var exe = Path.Combine(Assert.Single(Directory.GetDirectories(_root, "fenwold-*-win-x64")), "Fenwold.exe");

        using var display = VirtualDisplay.Start(DesktopHost.DEFAULT_WIDTH, DesktopHost.DEFAULT_HEIGHT);
        var home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);
        _wineEnvironment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["WINEPREFIX"] = Path.Combine(_root, "prefix"),
            ["DISPLAY"] = display.Name,
            ["WINEDEBUG"] = "-all",
            // a crash would otherwise wait for a debugger forever; no Mono or Gecko installer at boot
            ["WINEDLLOVERRIDES"] = "winedbg.exe=d;mscoree=d;mshtml=d",
        };
        // The prefix is created in a step of its own, so a failure here is told apart from a
        // failure of the game and its time does not count against the game's limit.
        var (booted, bootLog) = Run(wine, ["wineboot", "-i"], _wineEnvironment, TimeSpan.FromMinutes(3));
        Assert.True(booted == 0, "wineboot failed: " + bootLog);
        // the prefix's user folders link at most into the test's own home, never into a real one
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(_root, "prefix", "drive_c", "users"), "*", SearchOption.AllDirectories))
        {
            // LinkTarget is null for anything that is not a link. A relative target is resolved
            // against the folder holding the link, and the trailing slash in the prefix check
            // keeps a sibling such as "<root>2" from passing.
            var target = new FileInfo(entry).LinkTarget;
            if (target != null) Assert.StartsWith(_root + "/", Path.GetFullPath(target, Path.GetDirectoryName(entry)!));
        }

        var wineDump = Path.Combine(_root, "wine-scene.bin");
        // Starts as a copy of the boot environment and then overrides entries, so the boot
        // settings for mscoree and mshtml no longer apply to the game. Wine maps drive Z: to the
        // Unix root by default, so a dump path such as /tmp/a/wine-scene.bin is passed as
        // Z:\tmp\a\wine-scene.bin.
        var game = new Dictionary<string, string>(_wineEnvironment)
        {
            // the runtime dies in a finalizer under Wine after a few collections without this
            ["DOTNET_EnableWriteXorExecute"] = "0",
            ["WINEDLLOVERRIDES"] = "winedbg.exe=d",
            [CloudSetting.VARIABLE] = CloudBackend.OFF,
            [LaunchOptions.EXIT_AFTER_FRAMES] = FRAMES.ToString(),
            [SceneDumpRequest.VARIABLE] = "Z:" + wineDump.Replace('/', '\\'),
            [SceneDumpRequest.FRAME_VARIABLE] = DUMP_FRAME.ToString(),
        };
        // The 240 seconds count from launch, while the equally long wait below begins only after
        // the window was captured. A hung game is therefore ended by timeout first and shows up as
        // exit code 124.
        using var process = Start(Tool.Require("timeout"), ["240", wine, exe], game);
        var window = WaitForWindow(process, xdotool, display.Name);
        var png = Path.Combine(AppContext.BaseDirectory, "wine-smoke.png");
        var picture = Capture(process, import, display.Name, window, png);
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(4)), "the game under Wine did not end by itself");
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode} (124: it hung and timeout ended it); picture {png}");
        // A blank or nearly uniform window fails the colour count, and a dark one fails the mean
        // luminance.
        Assert.True(picture.DistinctColours() > 100 && picture.Luminance().mean > 30, "the window under Wine shows no lit scene: " + png);

        var linuxDump = Path.Combine(_root, "linux-scene.bin");
        LinuxDump(linuxDump, display.Name);
        Assert.True(File.Exists(wineDump), "the game under Wine wrote no scene");
        Assert.Equal(File.ReadAllBytes(linuxDump), File.ReadAllBytes(wineDump));
    }

    /// <summary>
    /// Runs the Linux archive on the same display and dumps the same frame number, so the two files
    /// are comparable byte for byte. The run lasts 125 frames, five more than the dump needs, and
    /// must exit with 0 before the file is read.
    /// </summary>
    private void LinuxDump(string path, string display)
    {
        var unpacked = Path.Combine(_root, "linux");
        Directory.CreateDirectory(unpacked);
        Assert.Equal(0, Tool.Run("tar", ["-C", unpacked, "-xzf", ReleaseBuild.LinuxArchive]).exit);
        var exe = Path.Combine(Assert.Single(Directory.GetDirectories(unpacked, "fenwold-*-linux-x64")), "fenwold");
        using var game = GameProcess.StartProgram(exe, display, new Dictionary<string, string>
        {
            ["HOME"] = Path.Combine(_root, "linux-home"),
            [LaunchOptions.EXIT_AFTER_FRAMES] = (DUMP_FRAME + 5).ToString(),
            [SceneDumpRequest.VARIABLE] = path,
            [SceneDumpRequest.FRAME_VARIABLE] = DUMP_FRAME.ToString(),
        });
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the Linux build did not end by itself");
        Assert.Equal(0, game.ExitCode);
    }

    /// <summary>
    /// Polls every 250 ms for up to three minutes and stops early if the process has died. The
    /// search pattern is anchored at both ends, so a window that merely contains the title does not
    /// match; of several ids, printed one per line, the first is taken.
    /// </summary>
    private static string WaitForWindow(Process process, string xdotool, string display)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(process.HasExited, $"the game under Wine ended (exit {(process.HasExited ? process.ExitCode : 0)}) before its window appeared");
            var (exit, output) = Tool.Run(xdotool, ["search", "--name", "^" + DesktopHost.TITLE + "$"], display);
            var id = Encoding.ASCII.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (exit == 0 && id != null) return id.Trim();
            Thread.Sleep(250);
        }
        Assert.Fail("no window titled Fenwold appeared under Wine");
        // Never reached, because Assert.Fail throws; the compiler still wants a return value.
        return "";
    }

    /// <summary>
    /// Retries until a capture shows more than 100 colours, since early captures may precede the
    /// first drawn scene. If none does before the deadline or the game's exit, the last readable
    /// picture is returned and the caller's assertions judge it.
    /// </summary>
    private static Picture Capture(Process process, string import, string display, string window, string png)
    {
        Picture? last = null;
        byte[] bytes = [];
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            var (exit, ppm) = Tool.Run(import, ["-window", window, "-depth", "8", "ppm:-"], display);
            var picture = exit == 0 ? Picture.FromPpm(ppm) : null;
            if (picture != null)
            {
                (last, bytes) = (picture, ppm);
                if (picture.DistinctColours() > 100) break;
            }
            Thread.Sleep(300);
        }
        Assert.True(last != null, "the window under Wine could not be captured");
        // The raw capture is written before the conversion, whose result is not checked, so a
        // picture remains even if no PNG is made.
        File.WriteAllBytes(Path.ChangeExtension(png, ".ppm"), bytes);
        Tool.Run(Path.Combine(Path.GetDirectoryName(import)!, "convert"), [Path.ChangeExtension(png, ".ppm"), png]);
        return last!;
    }

    private static Process Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        // These entries are laid over the inherited environment; variables not named here keep the
        // test process's values.
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var process = Process.Start(info)!;
        // Wine and ALSA talk on the console; drained so the game never blocks on a full pipe
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Returns the exit code, or -1 with "timed out" once the limit has passed. The process's own
    /// output is discarded by Start, so the text is empty in every other case.
    /// </summary>
    private static (int exit, string output) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, TimeSpan timeout)
    {
        using var process = Start(file, args, environment);
        if (!process.WaitForExit(timeout))
        {
            // Wine tools start children, so the whole tree is killed, and the second wait lets it
            // end before the caller goes on.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, "timed out");
        }
        return (process.ExitCode, "");
    }
}
