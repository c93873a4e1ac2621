/*
 * Checks the components that give a label its text and font for the current language. Each test
 * attaches them to a label, adds the object to the headless host's world and reads the label back.
 * Texts are expected once a frame has run, fonts as soon as the object is added. The string table
 * and the saved user data are reached through static members, so each test sets what it needs
 * before spawning.
 */
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.UI;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.Text;

public sealed class LocalizedComponentTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;

    public LocalizedComponentTests()
    {
        _host = _scope.Host;
        StringManager.LoadFromText("{\"ui_shop_title\":\"Shop\"}");
    }

    public void Dispose()
    {
        // The table is static and outlives this instance, so it is emptied here lest the next test
        // find this title.
        StringManager.LoadFromText("{}");
        _scope.Dispose();
    }

    private GameObject Spawn(params Component[] components)
    {
        var obj = new GameObject("label");
        foreach (var c in components) obj.AddComponent(c);
        return _host.World.Add(obj);
    }

    [Fact]
    public void A_keyed_label_is_blank_when_created_and_shows_its_text_from_the_first_frame()
    {
        var label = new Label { Text = "placeholder" };
        Spawn(label, new LocalizedText("ui_shop_title"));

        // Checked before any frame runs, so the placeholder cannot be seen even briefly.
        Assert.Equal("", label.Text);
        _host.RunFrame();
        Assert.Equal("Shop", label.Text);
    }

    [Fact]
    public void Without_a_key_the_content_text_stays_and_a_missing_text_shows_its_key()
    {
        var plain = new Label { Text = "as the content set it" };
        var missing = new Label { Text = "x" };
        Spawn(plain, new LocalizedText());
        Spawn(missing, new LocalizedText { TextKey = "ui_no_such_text" });

        // The second frame would catch a text that is overwritten late.
        _host.RunFrames(2);

        Assert.Equal("as the content set it", plain.Text);
        Assert.Equal("ui_no_such_text", missing.Text);
    }

    [Fact]
    public void A_rich_label_is_used_when_there_is_no_plain_one_and_no_label_is_no_failure()
    {
        var rich = new RichLabel { Text = "placeholder" };
        Spawn(rich, new LocalizedText("ui_shop_title"));
        // With no label beside it there is nothing to read back; the test passes if the frame
        // below does not throw.
        Spawn(new LocalizedText("ui_shop_title"));

        _host.RunFrame();

        Assert.Equal("Shop", rich.Text);
    }

    [Fact]
    public void Copies_of_a_template_carry_the_key()
    {
        var template = new GameObject("template");
        template.AddComponent(new Label { Text = "placeholder" });
        template.AddComponent(new LocalizedText("ui_shop_title"));

        // Only the copy enters the world, so the template must still show its placeholder after
        // the frame.
        var copy = _host.World.Instantiate(template);
        _host.RunFrame();

        Assert.Equal("Shop", copy.GetComponent<Label>()!.Text);
        Assert.Equal("placeholder", template.GetComponent<Label>()!.Text);
    }

    private static readonly Font JA = new("ja"), EN = new("en"), KO = new("ko"), PRO_JA = new("pro-ja"), PRO_EN = new("pro-en"), PRO_KO = new("pro-ko");

    private static LocalizedFontSetting Setting() => new(JA, EN, KO, PRO_JA, PRO_EN, PRO_KO);

    [Theory]
    [InlineData("ja", "ja", "pro-ja")]
    [InlineData("ko", "ko", "pro-ko")]
    [InlineData("en", "en", "pro-en")]
    [InlineData("fr", "en", "pro-en")]
    [InlineData(null, "en", "pro-en")]
    public void A_label_gets_the_font_of_the_current_language_for_its_kind(string? language, string plainFont, string richFont)
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = language;
        // The language has to be stored before Spawn, because the fonts are read below without
        // running a frame.
        UserData.Overwrite(state);
        var plain = new Label();
        var rich = new RichLabel();

        Spawn(plain, new LocalizedFont(Setting()));
        // The setting is passed once through the constructor and once through the property, so
        // both ways are covered.
        Spawn(rich, new LocalizedFont { FontSetting = Setting() });

        Assert.Equal(plainFont, plain.Font?.Name);
        Assert.Equal(richFont, rich.Font?.Name);
    }

    [Fact]
    public void Without_a_font_setting_the_label_keeps_its_font()
    {
        var own = new Font("own");
        var label = new Label { Font = own };

        Spawn(label, new LocalizedFont());

        Assert.Same(own, label.Font);
    }
}
