/*
 * Checks looking up, formatting and loading the game's texts. Some tests put a small JSON table in
 * directly with LoadFromText; others save a language first and let LoadFromResource choose the
 * table for it, at times with the table's bytes replaced in the scope's world. A recurring rule is
 * that a text that cannot be found shows as its key, so many assertions expect the key itself. The
 * table is static, so it is emptied after each test.
 */
using Fenwold.Master;
using Fenwold.Persistence;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.Text;

public sealed class StringManagerTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    public void Dispose()
    {
        // Without this the texts of one test would still be found by the next.
        StringManager.LoadFromText("{}");
        _scope.Dispose();
    }

    /// <summary>
    /// Stores a finished game with this language as the user data. LoadFromResource takes the
    /// language from there, so this has to be called before it; null stands for no language saved.
    /// </summary>
    private static void UseLanguage(string? prefix)
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = prefix;
        UserData.Overwrite(state);
    }

    /// <summary>
    /// Null and the empty key give an empty text, while an unknown key comes back unchanged, so a
    /// missing text can be recognised on screen.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("ui_on", "ON")]
    [InlineData("UI_ON", "UI_ON")] // keys are exact
    [InlineData("no_such_key", "no_such_key")]
    public void Find_gives_the_text_the_key_itself_or_nothing_for_no_key(string? key, string expected)
    {
        StringManager.LoadFromText("{\"ui_on\":\"ON\"}");
        Assert.Equal(expected, StringManager.Find(key));
    }

    /// <summary>
    /// Only one argument is passed, so a text that also asks for {1} is left whole: "second" stays
    /// "{0} and {1}", without even {0} filled in.
    /// </summary>
    [Theory]
    [InlineData("count", 3, "3 frogs left")]
    [InlineData("twice", "ab", "ab and ab")]
    [InlineData("braces", 7, "{0} is 7")]
    [InlineData("plain", 7, "no placeholder")]
    [InlineData("missing_key", 7, "missing_key")]
    [InlineData("broken", 7, "{1} {0")] // a damaged text shows as it is instead of failing
    [InlineData("wide", 7, "{0,2000000000}")]
    [InlineData("long", 7, "{0:D999999999}")]
    [InlineData("second", 7, "{0} and {1}")]
    public void FindAndReplace_puts_the_parameter_at_each_placeholder(string key, object param, string expected)
    {
        StringManager.LoadFromText("{\"count\":\"{0} frogs left\",\"twice\":\"{0} and {0}\",\"braces\":\"{{0}} is {0}\","
            + "\"plain\":\"no placeholder\",\"broken\":\"{1} {0\",\"wide\":\"{0,2000000000}\",\"long\":\"{0:D999999999}\","
            + "\"second\":\"{0} and {1}\"}");
        // a countdown formats its text every second: a damaged one must not throw (and be caught) each time
        var thread = Environment.CurrentManagedThreadId;
        var thrown = 0;
        // This event is raised for exceptions that are caught as well, so a try and catch inside
        // the formatter would still be counted. It covers the whole process, hence the thread
        // check that ignores tests running in parallel.
        EventHandler<System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs> watch = (_, _) =>
        {
            if (Environment.CurrentManagedThreadId == thread) thrown++;
        };
        AppDomain.CurrentDomain.FirstChanceException += watch;
        try
        {
            for (var i = 0; i < 3; i++) Assert.Equal(expected, StringManager.FindAndReplace(key, param));
        }
        finally
        {
            // The event outlives the test, so the handler must come off even when an assertion
            // fails.
            AppDomain.CurrentDomain.FirstChanceException -= watch;
        }
        Assert.Equal(0, thrown);
    }

    [Fact]
    public void Numbers_format_the_same_in_every_culture()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 1,5 with a comma, so the expected 1.5 shows that the current culture
            // is not used; {1:00} pads 7 to 07.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            StringManager.LoadFromText("{\"t\":\"{0} {1:00}\"}");
            Assert.Equal("1.5 07", StringManager.FindAndFormat("t", 1.5, 7));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_later_member_of_the_same_name_wins_and_non_texts_are_no_texts()
    {
        StringManager.LoadFromText("{\"a\":\"first\",\"b\":12,\"a\":\"second\",\"c\":null}");

        Assert.Equal("second", StringManager.Find("a"));
        // The number 12 and the null are not stored as texts, so these lookups fall back to the
        // key.
        Assert.Equal("b", StringManager.Find("b"));
        Assert.Equal("c", StringManager.Find("c"));
    }

    /// <summary>
    /// The last two are well-formed except for half a surrogate pair, once in a value and once in a
    /// name. The valid "a" beside it is dropped too: the table is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",\"b\"]")]
    [InlineData("\"just a text\"")]
    [InlineData("not json at all")]
    [InlineData("{\"a\":\"unterminated")]
    [InlineData("{\"a\":\"x\",\"b\":\"\\ud800\"}")]
    [InlineData("{\"a\":\"x\",\"\\udc00\":\"y\"}")]
    public void A_table_that_is_no_json_object_of_texts_leaves_the_table_empty(string text)
    {
        // Loads a good table first, so the result "a" instead of "A" proves that the bad one
        // cleared it.
        StringManager.LoadFromText("{\"a\":\"A\"}");
        StringManager.LoadFromText(text);
        Assert.Equal("a", StringManager.Find("a"));
    }

    [Theory]
    [InlineData("ko", "켜짐")]
    [InlineData("ja", "ON")]
    [InlineData("en", "ON")]
    public void The_table_of_the_saved_language_is_loaded(string prefix, string on)
    {
        UseLanguage(prefix);

        StringManager.LoadFromResource();

        Assert.Equal(on, StringManager.Find("ui_on"));
        // An unknown key returns itself, so being different from the key means the text was found.
        Assert.NotEqual("unit_name_base", StringManager.Find("unit_name_base"));
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("")]
    [InlineData(null)]
    public void A_language_without_a_table_reads_the_english_one(string? prefix)
    {
        UseLanguage(prefix);

        StringManager.LoadFromResource();

        Assert.Equal("Froggy", StringManager.Find("unit_name_base"));
    }

    [Fact]
    public void A_table_that_cannot_be_read_keeps_the_previous_texts()
    {
        UseLanguage("ja");
        var world = _scope.World;
        StringManager.LoadFromResource();
        string before = StringManager.Find("unit_name_base");

        UseLanguage("ko");
        // 80 bytes are 32 plus three whole blocks, so the length passes and the failure comes from
        // the content. The Korean table then gives no text at all, and the Japanese one loaded
        // before stays.
        world.Resources.RegisterBytes("Master/string_ko", () => new byte[80]);
        StringManager.LoadFromResource();

        Assert.Equal("ケロ太", before);
        Assert.Equal(before, StringManager.Find("unit_name_base"));
    }

    [Fact]
    public void A_shipped_table_with_a_lone_surrogate_reads_as_damaged_instead_of_failing_the_start()
    {
        UseLanguage("ko");
        var world = _scope.World;
        // These bytes are properly encrypted, so the failure comes only when the JSON is read. The
        // sound "ui_on" is lost together with the broken text.
        world.Resources.RegisterBytes("Master/string_ko", () => CryptoUtil.EncryptLayout("{\"ui_on\":\"켜짐\",\"ui_home_caption_hint\":\"\\ud800\"}"));

        StringManager.LoadFromResource();

        Assert.Equal("ui_on", StringManager.Find("ui_on"));
        Assert.Equal("ui_home_caption_hint", StringManager.Find("ui_home_caption_hint"));
    }

    [Fact]
    public void Without_any_table_every_text_is_its_key()
    {
        UseLanguage("en");
        // A table that cannot be read leaves the previous texts in place, so they are cleared
        // first to make the keys show.
        StringManager.LoadFromText("{}");
        var world = _scope.World;
        world.Resources.RegisterBytes("Master/string_en", () => Array.Empty<byte>());

        StringManager.LoadFromResource();

        Assert.Equal("ui_on", StringManager.Find("ui_on"));
        Assert.Equal("dialog_unit_death_body", StringManager.FindAndReplace("dialog_unit_death_body", 2));
    }

    [Fact]
    public void A_kinds_display_name_comes_through_its_key()
    {
        StringManager.LoadFromText("{\"unit_name_normal\":\"Tree Frog\",\"unit_name_yellow\":\"Yellow Frog\"}");

        Assert.Equal("Yellow Frog", StringManager.UnitName(UnitType.Yellow));
        // A number without a name of its own gets the normal kind's text instead of failing.
        Assert.Equal("Tree Frog", StringManager.UnitName(42));
    }
}
