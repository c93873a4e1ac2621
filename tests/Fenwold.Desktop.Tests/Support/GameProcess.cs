using System.Diagnostics;
using System.Text;
using Fenwold.Desktop.Platform;
using Fenwold.Services.Cloud;

namespace Fenwold.Desktop.Tests.Support;

/// <summary>The real desktop executable, started as a player would start it, with its output collected.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything the game wrote to its standard output and error.</summary>
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    private static readonly string CONFIG_HOME = Path.Combine(Path.GetTempPath(), "fenwold-test-config-" + Environment.ProcessId);

    /// <param name="display">DISPLAY for the game, or null to start it with no display at all</param>
    public static GameProcess Start(string? display) => Start(display, new Dictionary<string, string>());

    /// <param name="environment">variables set for the game alone (a data folder of the test's own, say)</param>
    public static GameProcess Start(string? display, IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ExecutablePath());
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        // the audio tests point the whole test process at their recording sink; a game started by another
        // test at the same time would sound into their recordings
        info.Environment.Remove("PULSE_SERVER");
        info.Environment.Remove("PULSE_CLIENTCONFIG");
        if (display != null) info.Environment["DISPLAY"] = display;
        // no cloud unless a test gives the address of a server it started
        info.Environment[CloudSetting.VARIABLE] = CloudBackend.OFF;
        // the window's place and the settings of this run's own, not the developer's
        info.Environment["XDG_CONFIG_HOME"] = CONFIG_HOME;
        // a save of its own unless the test gives one: one data folder holds one running game
        string? data = null;
        if (!environment.ContainsKey("XDG_DATA_HOME")) info.Environment["XDG_DATA_HOME"] = data = Path.Combine(Path.GetTempPath(), "fenwold-test-data-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, value) in environment) info.Environment[name] = value;
        return new GameProcess(Process.Start(info)!) { _ownData = data };
    }

    /// <summary>
    /// A program started as a player starts it, by its own file, with only <paramref name="environment"/>
    /// and DISPLAY (no PATH unless given): a build that needs nothing from the machine runs this way.
    /// </summary>
    public static GameProcess StartProgram(string file, string display, IReadOnlyDictionary<string, string> environment, IEnumerable<string>? args = null)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args ?? []) info.ArgumentList.Add(a);
        info.Environment.Clear();
        info.Environment["DISPLAY"] = display;
        info.Environment[CloudSetting.VARIABLE] = CloudBackend.OFF;
        foreach (var (name, value) in environment) info.Environment[name] = value;
        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>Fenwold.Desktop.dll as built for this test run.</summary>
    public static string ExecutablePath()
    {
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "Fenwold.Desktop.runtimeconfig.json"))) return Path.Combine(here, "Fenwold.Desktop.dll");
        // otherwise the desktop project's own output, same configuration and framework as this test
        var framework = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Fenwold.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Fenwold.Desktop", "bin", configuration, framework, "Fenwold.Desktop.dll");
            Assert.True(File.Exists(dll), $"the desktop executable is not built: {dll}");
            return dll;
        }
        Assert.Fail("cannot find the desktop executable next to the tests or in the repository");
        return "";
    }

    /// <summary>The id of the game's window once it has appeared on the display; fails the test if it never does.</summary>
    public string WaitForWindow(string xdotool, string display)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(HasExited, "the game ended before its window appeared: " + Output);
            var (exit, output) = Tool.Run(xdotool, ["search", "--name", "^" + DesktopHost.TITLE + "$"], display);
            var id = Encoding.ASCII.GetString(output).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (exit == 0 && id != null) return id.Trim();
            Thread.Sleep(250);
        }
        Assert.Fail("no window titled " + DesktopHost.TITLE + " appeared: " + Output);
        return "";
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the output readers
        return true;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Asks the game to close, as the desktop does at log-out.</summary>
    public void Terminate() => Tool.Run("kill", ["-TERM", _process.Id.ToString()]);

    private void Append(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _process.Dispose();
        if (_ownData != null && Directory.Exists(_ownData))
        {
            try
            {
                Directory.Delete(_ownData, recursive: true);
            }
            catch (IOException)
            {
                // left to the next clean of the temporary folder
            }
        }
    }

    private string? _ownData;
}
