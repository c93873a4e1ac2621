namespace Fenwold.Platform;

/// <summary>The platform's external web browser.</summary>
public interface IExternalBrowser
{
    /// <summary>Opens the web address in the browser; the address reaches it as one argument, never through a shell.</summary>
    void Open(Uri address);
}
