using System.Text;

namespace Fenwold.Desktop.Platform.Notifications;

/// <summary>
/// Reminders on Windows while the game runs, as toasts through Windows PowerShell and the system's own
/// toast API. The script goes as -EncodedCommand and carries the texts base64-encoded, so no text is ever
/// read as PowerShell.
/// </summary>
public sealed class WindowsToastNotifier : IDesktopNotifier
{
    // the toasts show under Windows PowerShell's own registered application id
    private const string APP_ID = "{1AC14E77-02E7-4E5D-B744-2EB1AE5198B7}\\WindowsPowerShell\\v1.0\\powershell.exe";

    private readonly ICommandRunner _runner;
    private readonly string _powershell;
    private uint _shown;

    public WindowsToastNotifier(ICommandRunner runner, string? powershell = null)
    {
        _runner = runner;
        _powershell = powershell ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.System), "WindowsPowerShell", "v1.0", "powershell.exe");
    }

    public static string Script(DesktopNotification n)
    {
        static string Text(string s) => "[Text.Encoding]::UTF8.GetString([Convert]::FromBase64String('" + Convert.ToBase64String(Encoding.UTF8.GetBytes(s)) + "'))";
        return string.Join("\n",
            "$ErrorActionPreference = 'Stop'",
            "[Windows.UI.Notifications.ToastNotificationManager, Windows.UI.Notifications, ContentType = WindowsRuntime] | Out-Null",
            "$xml = [Windows.UI.Notifications.ToastNotificationManager]::GetTemplateContent([Windows.UI.Notifications.ToastTemplateType]::ToastText02)",
            "$texts = $xml.GetElementsByTagName('text')",
            "$texts.Item(0).AppendChild($xml.CreateTextNode(" + Text(n.Summary) + ")) | Out-Null",
            "$texts.Item(1).AppendChild($xml.CreateTextNode(" + Text(n.Body) + ")) | Out-Null",
            "[Windows.UI.Notifications.ToastNotificationManager]::CreateToastNotifier('" + APP_ID + "').Show([Windows.UI.Notifications.ToastNotification]::new($xml))");
    }

    public static IReadOnlyList<string> Arguments(DesktopNotification n) =>
        ["-NoProfile", "-NonInteractive", "-WindowStyle", "Hidden", "-EncodedCommand", Convert.ToBase64String(Encoding.Unicode.GetBytes(Script(n)))];

    public Task<uint> ShowAsync(DesktopNotification notification) => Task.Run(() =>
    {
        var result = _runner.Run(_powershell, Arguments(notification));
        if (!result.Succeeded) throw new InvalidOperationException("PowerShell could not show the toast: " + result.ExitCode);
        return Interlocked.Increment(ref _shown);
    });

    // Windows keeps a shown toast in its action centre; the game does not reach back for it
    public Task CloseAsync(uint id) => Task.CompletedTask;
}
