namespace Fenwold.Desktop.Platform;

/// <summary>Opens a web address or a file with the desktop's default application.</summary>
public static class DesktopOpener
{
    /// <summary>The opener program and its arguments for target on the running system.</summary>
    public static (string fileName, string[] arguments) Command(string target)
    {
        if (OperatingSystem.IsWindows()) return ("explorer.exe", new[] { target });
        if (OperatingSystem.IsMacOS()) return ("open", new[] { target });
        return ("xdg-open", new[] { target });
    }

    /// <summary>Opens an http or https address; anything else is refused, so no build setting can run a program.</summary>
    public static void OpenUrl(IProcessLauncher launcher, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"not a web address: {url}", nameof(url));
        }
        var (fileName, arguments) = Command(uri.AbsoluteUri);
        launcher.Start(fileName, arguments);
    }

    /// <summary>Opens an existing file, named by its full path so the opener never reads it as an option.</summary>
    public static void OpenFile(IProcessLauncher launcher, string path)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException("no file to open", full);
        var (fileName, arguments) = Command(full);
        launcher.Start(fileName, arguments);
    }
}
