/*
 * Drives the web view dialog through a settings fixture and checks which addresses reach the
 * browser. Open adds the dialog, shows an address and runs the host for 0.4 so that the dialog has
 * settled; the tests then tap its buttons or call its view directly. Results are read from the
 * dialog's address, the view's history and the fixture's list of opened addresses.
 */
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Services.Settings;

namespace Fenwold.Tests.Services;

public sealed class WebViewDialogTests
{
    private static WebViewDialog Open(SettingsFixture f, string url)
    {
        var dialog = f.Ui.Root.AddDialogPrefab<WebViewDialog>(ResourcePath.WEB_VIEW)!;
        dialog.Show(url);
        f.Ui.Host.RunFor(0.4);
        return dialog;
    }

    [Fact]
    public void Pages_open_in_the_browser_and_back_and_forward_walk_the_views_own_history()
    {
        using var f = new SettingsFixture();
        var dialog = Open(f, "https://fenwold.example/apps");
        Assert.Equal("https://fenwold.example/apps", dialog.Address);
        Assert.False(dialog.BackButton!.Interactable);
        Assert.False(dialog.ForwardButton!.Interactable);

        dialog.WebView!.LoadUrl("https://fenwold.example/apps/pond");
        f.Tap(dialog.BackButton);
        Assert.Equal("https://fenwold.example/apps", dialog.Address);
        Assert.True(dialog.ForwardButton.Interactable);
        f.Tap(dialog.BackButton); // nothing further back: nothing happens
        f.Tap(dialog.ForwardButton);
        Assert.Equal("https://fenwold.example/apps/pond", dialog.Address);

        // a new page after going back drops the pages ahead
        f.Tap(dialog.BackButton);
        dialog.WebView.LoadUrl("https://fenwold.example/apps/moss");
        Assert.False(dialog.ForwardButton.Interactable);
        Assert.Equal(new[] { "https://fenwold.example/apps", "https://fenwold.example/apps/moss" }, dialog.WebView.History);

        // Opened records visits, where History records pages. The six entries are the first page,
        // pond, back, forward, back and moss; the extra back tap at the start of the history adds
        // none.
        Assert.Equal(new[]
        {
            "https://fenwold.example/apps", "https://fenwold.example/apps/pond", "https://fenwold.example/apps",
            "https://fenwold.example/apps/pond", "https://fenwold.example/apps", "https://fenwold.example/apps/moss",
        }, f.Browser.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://fenwold.example/")]
    [InlineData("fenwold.example/apps")]
    [InlineData("")]
    public void Addresses_other_than_http_and_https_are_refused(string url)
    {
        using var f = new SettingsFixture();
        var dialog = Open(f, url);

        Assert.Equal("", dialog.Address);
        Assert.Empty(f.Browser.Opened);
        // ExternalBrowser is asked directly as well, so the refusal holds for callers that don't
        // go through the dialog.
        Assert.False(ExternalBrowser.Open(url));
    }

    [Fact]
    public void Close_destroys_the_web_view_and_a_close_request_from_the_page_is_agreed_to()
    {
        using var f = new SettingsFixture();
        var dialog = Open(f, "https://fenwold.example/apps");
        // Kept in a local because closing sets dialog.WebView to null, while the last assertion
        // still has to ask the view itself whether it was destroyed.
        var view = dialog.WebView!;
        Assert.False(view.HandlesBackKey);

        Assert.True(view.RequestClose());

        Assert.True(dialog.IsClosing);
        Assert.Null(dialog.WebView);
        Assert.True(f.Ui.RunUntilDestroyed(dialog));
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void Without_a_browser_opening_a_page_fails_quietly()
    {
        using var f = new SettingsFixture();
        // Declared after the fixture, so it is disposed first and the failing browser is
        // unregistered before the fixture goes.
        using var none = PlatformServices.RegisterBrowser(new FailingBrowser());

        var dialog = Open(f, "https://fenwold.example/apps");
        f.Tap(dialog.ReopenButton!);

        Assert.Equal("https://fenwold.example/apps", dialog.Address); // the history still holds it
        Assert.False(ExternalBrowser.Open("https://fenwold.example/apps"));
    }

    private sealed class FailingBrowser : IExternalBrowser
    {
        /// <summary>
        /// Process.Start throws this exception type when a program can't be started, so the test
        /// meets the failure a machine without an opener would give.
        /// </summary>
        public void Open(Uri address) => throw new System.ComponentModel.Win32Exception("xdg-open not found");
    }
}
