using System.Reflection;
using Fenwold.Persistence;

namespace Fenwold.Desktop.Platform;

/// <summary>
/// The desktop's companion class "com.brackle.plugin.PlatformUtil": the per-user data directory, the store
/// page in the browser, and sharing as the desktop does it (the message to the clipboard, the image in the
/// default viewer).
/// </summary>
public sealed class DesktopPlatformPlugin
{
    // The store page is a build setting (FenwoldStoreUrl in Fenwold.Desktop.csproj) carried as assembly metadata.
    private const string STORE_URL_SETTING = "FenwoldStoreUrl";

    private readonly IClipboard _clipboard;
    private readonly IProcessLauncher _launcher;
    private readonly Func<string> _writableDirectory;
    private readonly string _storeUrl;

    public DesktopPlatformPlugin(IClipboard clipboard, IProcessLauncher launcher, Func<string>? writableDirectory = null, string? storeUrl = null)
    {
        _clipboard = clipboard;
        _launcher = launcher;
        _writableDirectory = writableDirectory ?? FileUtil.DefaultWritableDirectory;
        _storeUrl = storeUrl ?? BuiltInStoreUrl();
    }

    public static string BuiltInStoreUrl() =>
        typeof(DesktopPlatformPlugin).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == STORE_URL_SETTING)?.Value ?? "";

    /// <summary>The per-user data directory under "Fenwold", created when missing.</summary>
    public string GetWritablePath()
    {
        string directory = _writableDirectory();
        Directory.CreateDirectory(directory);
        return directory;
    }

    public void GotoReview() => DesktopOpener.OpenUrl(_launcher, _storeUrl);

    public void ShareText(string message) => _clipboard.SetText(message ?? "");

    public void ShareImage(string message, string imagePath)
    {
        _clipboard.SetText(message ?? "");
        DesktopOpener.OpenFile(_launcher, imagePath);
    }
}
