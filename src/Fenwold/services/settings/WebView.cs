using Fenwold.Engine.Core;

namespace Fenwold.Services.Settings;

/// <summary>
/// The game's web view. There is no browser engine to embed on the desktop, so a page shown here opens in
/// the external browser, while the view keeps its own history of the pages shown, for back and forward.
/// Addresses other than http and https are refused.
/// </summary>
public sealed class WebView : Component
{
    private List<string> _history = new();
    private int _index = -1;

    /// <summary>Raised with the address each time a page is shown (loaded, or reached by back or forward).</summary>
    public event Action<string>? OnPageShown;

    /// <summary>Asked when the page wants the view closed; true lets it close.</summary>
    public Func<bool>? OnCloseRequested { get; set; }

    /// <summary>Whether the platform's back key moves back in the history; the dialog turns it off.</summary>
    public bool HandlesBackKey { get; set; } = true;

    /// <summary>The page shown, or "" before the first.</summary>
    public string Url => _index >= 0 ? _history[_index] : "";

    public IReadOnlyList<string> History => _history;

    public bool CanGoBack => _index > 0;

    public bool CanGoForward => _index >= 0 && _index < _history.Count - 1;

    /// <summary>Shows the page at address after the current one, dropping the pages ahead; false when refused.</summary>
    public bool LoadUrl(string? address)
    {
        var uri = ExternalBrowser.WebAddress(address);
        if (uri == null) return false;
        if (_index < _history.Count - 1) _history.RemoveRange(_index + 1, _history.Count - _index - 1);
        _history.Add(uri.AbsoluteUri);
        _index = _history.Count - 1;
        ShowCurrent();
        return true;
    }

    public void GoBack()
    {
        if (!CanGoBack) return;
        _index--;
        ShowCurrent();
    }

    public void GoForward()
    {
        if (!CanGoForward) return;
        _index++;
        ShowCurrent();
    }

    /// <summary>The page asks to be closed: true when the owner agreed.</summary>
    public bool RequestClose() => OnCloseRequested?.Invoke() ?? false;

    private void ShowCurrent()
    {
        ExternalBrowser.Open(Url);
        OnPageShown?.Invoke(Url);
    }

    protected override Component CloneForInstance()
    {
        var copy = (WebView)base.CloneForInstance();
        copy._history = new List<string>();
        copy._index = -1;
        return copy;
    }
}
