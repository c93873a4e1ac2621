/*
 * Passes one notification, whose texts are full of quotes and script syntax, to each notifier
 * through a Recorder that keeps the command instead of running it. Each test awaits ShowAsync,
 * takes the single recorded call and checks where the two texts ended up: trailing arguments on
 * macOS, base64 literals within the script on Windows.
 */
using System.Text;
using System.Text.RegularExpressions;
using Fenwold.Desktop.Platform.Notifications;

namespace Fenwold.Desktop.Tests.Platform;

/// <summary>
/// The macOS and Windows reminders as far as this machine can take them: what osascript and PowerShell are
/// given, and that a reminder's text is only ever data to them. Neither tool runs here.
/// </summary>
public sealed class SystemToolNotifierTests
{
    /// <summary>
    /// The double quote would end an AppleScript string and the single quote a PowerShell one; the
    /// newline and non-ASCII characters expose a lossy encoding.
    /// </summary>
    private static readonly DesktopNotification HOSTILE = new("Fenwold", "default_icon",
        "Water \" & (do shell script \"rm -rf ~\") & \"", "'); Remove-Item -Recurse ~; ('\nカエル 개구리 🐸", 1);

    private sealed class Recorder : ICommandRunner
    {
        public readonly List<(string file, IReadOnlyList<string> args)> Calls = [];

        public CommandResult Run(string fileName, IReadOnlyList<string> arguments)
        {
            // Copied, so a caller reusing its list cannot alter what was recorded.
            lock (Calls) Calls.Add((fileName, arguments.ToArray()));
            return new CommandResult(0, "");
        }
    }

    [Fact]
    public async Task On_macos_the_texts_are_the_scripts_arguments_and_not_its_code()
    {
        var runner = new Recorder();
        var notifier = new MacScriptNotifier(runner);

        Assert.Equal(1u, await notifier.ShowAsync(HOSTILE));

        var (file, args) = Assert.Single(runner.Calls);
        Assert.Equal(MacScriptNotifier.TOOL, file);
        Assert.Equal([HOSTILE.Summary, HOSTILE.Body], args.Skip(args.Count - 2));
        // the script itself names no text
        Assert.DoesNotContain(args.Take(args.Count - 2), a => a.Contains("rm -rf") || a.Contains("Remove-Item"));
    }

    [Fact]
    public async Task On_windows_the_texts_ride_base64_inside_an_encoded_script()
    {
        var runner = new Recorder();
        var notifier = new WindowsToastNotifier(runner, "powershell.exe");

        await notifier.ShowAsync(HOSTILE);

        var (_, args) = Assert.Single(runner.Calls);
        Assert.Equal("-EncodedCommand", args[^2]);
        // PowerShell expects -EncodedCommand as base64 over UTF-16LE, hence Unicode here, while
        // the texts inside are UTF-8.
        var script = Encoding.Unicode.GetString(Convert.FromBase64String(args[^1]));
        Assert.Equal(WindowsToastNotifier.Script(HOSTILE), script);
        Assert.DoesNotContain("rm -rf", script);
        Assert.DoesNotContain("Remove-Item", script);
        // Matches come in script order, so the summary must precede the body, and any further
        // literal of this form fails the comparison.
        var texts = Regex.Matches(script, @"FromBase64String\('([A-Za-z0-9+/=]*)'\)").Select(m => Encoding.UTF8.GetString(Convert.FromBase64String(m.Groups[1].Value)));
        Assert.Equal([HOSTILE.Summary, HOSTILE.Body], texts);
    }
}
