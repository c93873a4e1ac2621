using Fenwold.Platform;

namespace Fenwold.Services;

/// <summary>Opens web pages in the platform's browser: only absolute http and https addresses, nothing else.</summary>
public static class ExternalBrowser
{
    /// <summary>The address as a web address, or null when it is anything but absolute http or https.</summary>
    public static Uri? WebAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        return uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp ? uri : null;
    }

    /// <summary>Opens the page; false when the address is refused or there is no browser to open it.</summary>
    public static bool Open(string? address)
    {
        var uri = WebAddress(address);
        var browser = PlatformServices.Browser;
        if (uri == null || browser == null) return false;
        try
        {
            browser.Open(uri);
            return true;
        }
        catch (Exception)
        {
            // no browser could be started: the button simply did nothing
            return false;
        }
    }
}
