/*
 * Checks how saved JSON text becomes a state, with no cipher or compression in between.
 * FromSavedText either returns null, when the text is no state at all, or a state that has been
 * repaired: missing parts filled in, unknown keys skipped, and values that play cannot make cut
 * back or replaced. The tests feed it hand-written text and look at the fields. Only the speed
 * test goes on through Save and Load, to show that a repaired state can be written again.
 */
using System.Globalization;
using Fenwold.State;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.Persistence;

public sealed class SavedTextTests : IDisposable
{
    /// <summary>
    /// Gives the test that saves its own folder; each test gets a new scope.
    /// </summary>
    private readonly GameStateScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void An_empty_object_reads_as_fresh_sections()
    {
        // The states are compared by their saved text, which covers the saved fields at once. The
        // observable balance is not part of that text and needs its own check.
        UserData state = UserData.FromSavedText("{}")!;
        string fresh = new UserData().ToSavedText();
        Assert.Equal(fresh, state.ToSavedText());
        Assert.Equal(0, state.currency.reactive_virtual_currency!.CurrentValue);
    }

    /// <summary>
    /// Three ways for a part to be absent: the section is null, the list in it is null, or the
    /// list's key is missing. The code that uses the state may then rely on sections and lists
    /// being there.
    /// </summary>
    [Theory]
    [InlineData("{\"profile\":null,\"setting\":null,\"history\":null,\"language\":null,\"currency\":null,\"units\":null,\"time\":null,\"item\":null,\"tutorial\":null}")]
    [InlineData("{\"item\":{\"bgm_ids\":null}}")]
    [InlineData("{\"item\":{}}")]
    public void Missing_sections_and_lists_are_repaired(string text)
    {
        UserData state = UserData.FromSavedText(text)!;
        Assert.NotNull(state.profile);
        Assert.NotNull(state.setting);
        Assert.NotNull(state.history);
        Assert.NotNull(state.language.language);
        Assert.NotNull(state.currency.reactive_virtual_currency);
        Assert.NotNull(state.units);
        Assert.NotNull(state.time);
        Assert.NotNull(state.tutorial);
        Assert.Empty(state.item.bgm_ids);
    }

    [Theory]
    [InlineData("{\"language\":{\"language\":null}}", "ko")]
    [InlineData("{\"language\":{}}", "")]
    [InlineData("{\"language\":{\"language\":\"\"}}", "")]
    [InlineData("{\"language\":{\"language\":\"JA\"}}", "JA")]
    public void Only_a_null_language_takes_the_system_language(string text, string expected)
    {
        // A known system language makes the null case predictable: ko-KR gives "ko". A missing key
        // keeps the default, an empty text, and "JA" keeps its capitals.
        CultureInfo.CurrentUICulture = new CultureInfo("ko-KR");
        Assert.Equal(expected, UserData.FromSavedText(text)!.language.language);
    }

    [Fact]
    public void Unknown_keys_are_ignored_at_every_level()
    {
        // Unknown keys stand at the top, inside a section and inside a unit, one with nested
        // content that must be skipped whole.
        UserData state = UserData.FromSavedText(
            "{\"v\":2,\"profile\":{\"user_name\":\"Ann\",\"avatar\":{\"a\":[1,{}]}},\"units\":[{\"name\":\"a\",\"colour\":\"red\"}],\"currency\":{\"virtual_currency\":42,\"gems\":9}}")!;
        Assert.Equal("Ann", state.profile.user_name);
        Assert.Equal(42, state.currency.reactive_virtual_currency!.CurrentValue);
        UserData.Unit unit = Assert.Single(state.units);
        Assert.Equal(("a", 1f, 50), (unit.name, unit.speed, unit.move_priority)); // absent unit fields stay fresh
    }

    [Fact]
    public void Null_units_are_dropped_and_a_negative_balance_reads_as_none()
    {
        // The repair has to reach both the stored balance and the observable one, so -40 must read
        // as 0 in each.
        UserData state = UserData.FromSavedText("{\"units\":[null,{\"name\":\"b\"},null],\"currency\":{\"virtual_currency\":-40}}")!;
        Assert.Equal("b", Assert.Single(state.units).name);
        Assert.Equal(0, state.currency.virtual_currency);
        Assert.Equal(0, state.currency.reactive_virtual_currency!.CurrentValue);
    }

    // a speed past float's range reads as an infinity, which JSON cannot write back
    [Theory]
    [InlineData("{\"units\":[{\"speed\":1e39}]}", 1f)]
    [InlineData("{\"units\":[{\"speed\":-1e39}]}", 1f)]
    [InlineData("{\"units\":[{\"speed\":3.4e38}]}", 3.4e38f)]
    [InlineData("{\"units\":[{\"speed\":-2}]}", -2f)]
    [InlineData("{\"units\":[{\"speed\":0.8123}]}", 0.8123f)]
    public void A_speed_past_the_float_range_is_repaired_so_the_state_saves_again(string units, float expected)
    {
        // Drops the closing brace to add a finished tutorial, without which Save would write
        // nothing and the load below would find no unit.
        string text = units[..^1] + ",\"tutorial\":{\"flag\":100}}";
        UserData state = UserData.FromSavedText(text)!;
        // Only a speed that became infinite is replaced, by the default 1. Finite ones stay, even
        // -2 or 3.4e38, which lies just under the largest float.
        Assert.Equal(expected, Assert.Single(state.units).speed);

        Assert.True(state.Save());
        Assert.Equal(expected, Assert.Single(UserData.Load().units).speed);
    }

    // what play cannot make is cut back to what it makes: ten characters a name (never half a pair),
    // sixteen frogs, each track owned once
    [Theory]
    [InlineData("{\"units\":[{\"name\":\"Froggy 1234\"}]}", "Froggy 123")]
    [InlineData("{\"units\":[{\"name\":\"abcdefghi\ud83d\udc38\"}]}", "abcdefghi")]
    [InlineData("{\"units\":[{\"name\":\"\ud83d\udc38\ud83d\udc38\ud83d\udc38\ud83d\udc38\ud83d\udc38\ud83d\udc38\"}]}", "\ud83d\udc38\ud83d\udc38\ud83d\udc38\ud83d\udc38\ud83d\udc38")]
    [InlineData("{\"units\":[{\"name\":\"ten chars!\"}]}", "ten chars!")]
    [InlineData("{\"units\":[{\"name\":null}]}", null)]
    // characters the rename field refuses go before the cut, so ten visible ones stay
    [InlineData("{\"units\":[{\"name\":\"a\\u0085b\\u2028c\\u202Ed\\u200Be\\u007Ffghijkl\"}]}", "abcdefghij")]
    public void A_name_longer_than_ten_characters_keeps_its_first_whole_ten(string text, string? expected)
    {
        // Length counts UTF-16 units, and a frog takes two. Nine letters and a frog make 11; a cut
        // at ten would split the frog, so nine letters stay. Six frogs make 12 and become five.
        // Null stays null.
        Assert.Equal(expected, Assert.Single(UserData.FromSavedText(text)!.units).name);
    }

    [Fact]
    public void Lists_and_texts_past_what_play_makes_are_cut_back()
    {
        // Numbered 0 to 39, so the check can tell that the first sixteen are kept, in order.
        string units = string.Join(",", Enumerable.Range(0, 40).Select(i => "{\"expected_death_time\":" + i + "}"));
        string word = new string('x', 1000);
        UserData state = UserData.FromSavedText(
            "{\"units\":[" + units + "],\"item\":{\"bgm_ids\":[3,3,9,-1,0,3,2]}," +
            "\"profile\":{\"user_name\":\"" + word + "\"},\"setting\":{\"current_bgm_name\":\"" + word + "\"}," +
            "\"language\":{\"language\":\"" + word + "\"}}")!;

        Assert.Equal(Enumerable.Range(0, 16).Select(i => (long)i), state.units.Select(u => u.expected_death_time));
        // The 9 and -1 are dropped as no track, and repeats of 3 after its first place, which
        // leaves 3, 0, 2 in the order they came.
        Assert.Equal(new[] { 3, 0, 2 }, state.item.bgm_ids);
        Assert.Equal(word[..10], state.profile.user_name);
        Assert.True(state.setting.current_bgm_name!.Length <= 16);
        Assert.True(state.language.language!.Length <= 16);
        // The shortened text names no known language, and the lookup still has to give a usable
        // prefix, here "en".
        Assert.Equal("en", Language.SafePrefix(state.language.language));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("7")]
    [InlineData("{")]
    [InlineData("{\"units\":{}}")]
    [InlineData("{\"time\":{\"humidity_time\":1.5}}")]
    [InlineData("{\"history\":{\"feed_count\":3000000000}}")]
    public void A_text_that_is_no_state_reads_as_nothing(string? text)
    {
        // Null, not an exception and not a fresh state: "{}" above is a state, these are not. One
        // wrong type anywhere rejects the whole text, as does a number its field cannot hold: 1.5
        // for a whole-number time, or 3000000000 where an int ends at 2147483647.
        Assert.Null(UserData.FromSavedText(text));
    }
}
