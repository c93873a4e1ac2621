/*
 * Feeds the remote configuration bad values from the server and bad cache files from disk, and
 * watches which value each defined setting ends up with. Settings are defined, and any cache file
 * written, before the backend starts, because start-up is what reads them. Default, cached and
 * served values are picked to differ where it matters, so the final value tells which source won.
 * The count of configuration requests shows whether the cache was trusted or the server asked.
 */
using System.Globalization;
using System.Text;
using Fenwold.Services.Cloud;

namespace Fenwold.Tests.Services.Cloud;

/// <summary>
/// Remote configuration from a server that sends values of the wrong type or shape, and from a cached
/// configuration damaged on disk: each value the game cannot use keeps its default, the rest are used,
/// and a damaged cache is ignored for the server's answer.
/// </summary>
public sealed class HostileConfigTests
{
    private static void StartBackend(HostileGame game) => game.StartBackend();

    /// <summary>
    /// One answer mixes usable and unusable entries, so a single bad one must neither spoil its
    /// neighbours nor make the whole fetch fail.
    /// </summary>
    [Fact]
    public void Each_value_is_taken_or_left_on_its_own()
    {
        // Only a, f and k hold an exact "true" or "false" string in a value field. The others miss
        // it by type, letter case, a leading space, a NUL, a lone surrogate or a missing wrapper
        // object. The last entry is still taken although its extra field holds 1e999 and a badly
        // named entry comes before it.
        const string CONFIG = "{\"values\":{"
            + "\"a\":{\"value\":\"true\"},"
            + "\"b\":{\"value\":5},"
            + "\"c\":{\"value\":\"TRUE\"},"
            + "\"d\":{\"value\":\" false\"},"
            + "\"e\":\"true\","
            + "\"f\":{\"value\":\"false\"},"
            + "\"g\":{\"value\":\"true\\u0000\"},"
            + "\"h\":{\"value\":null},"
            + "\"i\":{\"value\":\"\\ud800\"},"
            + "\"j\":{\"value\":[\"true\"]},"
            + "\"bad name!\":{\"value\":\"true\"},"
            + "\"k\":{\"value\":\"false\",\"extra\":1e999}}}";
        using var server = new HostileServer { Handler = HostileServer.Honest(c => HostileServer.Json(c, CONFIG)) };
        using var game = new HostileGame(server);
        // The defaults of a, f and k are the opposite of what is sent, so a change proves the
        // value was used. Those of c, d, e and g are the opposite of what a lenient reader would
        // make of the text, so no change proves it was left.
        var a = RemoteConfig.Define("a", false);
        var b = RemoteConfig.Define("b", true);
        var c = RemoteConfig.Define("c", false);
        var d = RemoteConfig.Define("d", true);
        var e = RemoteConfig.Define("e", false);
        var f = RemoteConfig.Define("f", true);
        var g = RemoteConfig.Define("g", false);
        var h = RemoteConfig.Define("h", true);
        var i = RemoteConfig.Define("i", false);
        var j = RemoteConfig.Define("j", true);
        var k = RemoteConfig.Define("k", true);

        StartBackend(game);
        Assert.True(CloudCalls.RunUntil(game.Host, () => RemoteConfig.LastFetchStatus == RemoteFetchStatus.Success && a.Value, seconds: 60));

        Assert.Equal(
            [true, true, false, true, false, false, false, true, false, true, false],
            new[] { a, b, c, d, e, f, g, h, i, j, k }.Select(v => v.Value));
        game.AssertNetworkOffTheFrameThread();
    }

    /// <summary>
    /// Each name must match an arm of the switch in the test below, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> DamagedCaches => new()
    {
        "garbage",
        "truncated",
        "values that are not strings",
        "a stamp in the future",
        "a stamp that is not a number",
        "a name the server could not send",
        "a value with NUL",
        "a file of 2 MB",
        "an array",
        "empty",
    };

    [Theory]
    [MemberData(nameof(DamagedCaches))]
    public void A_damaged_cached_configuration_is_ignored_for_the_servers(string damage)
    {
        using var server = new HostileServer { Handler = HostileServer.Honest(c => HostileServer.Json(c, "{\"values\":{\"a\":{\"value\":\"false\"}}}")) };
        using var game = new HostileGame(server);
        // The default and the cached text both say true and the server says false, so a can turn
        // false only through the server's answer.
        var a = RemoteConfig.Define("a", true);
        var now = game.Scope.Now.ToString(CultureInfo.InvariantCulture);
        var good = $"{{\"$fetched_at\":\"{now}\",\"a\":\"true\"}}";
        // Most cases alter one thing in the good text. The cut at 20 characters leaves the object
        // unclosed, the future stamp lies 100,000 past the scope's clock, and 2 << 20 is 2,097,152
        // characters of filler.
        var text = damage switch
        {
            "garbage" => "\u0001\u0002 not json at all",
            "truncated" => good[..20],
            "values that are not strings" => $"{{\"$fetched_at\":\"{now}\",\"a\":true}}",
            "a stamp in the future" => $"{{\"$fetched_at\":\"{game.Scope.Now + 100_000}\",\"a\":\"true\"}}",
            "a stamp that is not a number" => "{\"$fetched_at\":\"-1e9\",\"a\":\"true\"}",
            "a name the server could not send" => $"{{\"$fetched_at\":\"{now}\",\"a\":\"true\",\"x y\":\"true\"}}",
            "a value with NUL" => $"{{\"$fetched_at\":\"{now}\",\"a\":\"true\\u0000\"}}",
            "a file of 2 MB" => $"{{\"$fetched_at\":\"{now}\",\"a\":\"true\",\"b\":\"{new string('b', 2 << 20)}\"}}",
            "an array" => "[\"true\"]",
            "empty" => "",
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(Path.Combine(game.Scope.Directory, RemoteConfig.CACHE_FILE_NAME), Encoding.UTF8.GetBytes(text));

        StartBackend(game);
        // Waiting for the value as well as the request matters, since the server counts a request
        // before its answer has been applied.
        Assert.True(CloudCalls.RunUntil(game.Host, () => server.Count("GET /v1/config") == 1 && !a.Value, seconds: 60));
        Assert.Equal(RemoteFetchStatus.Success, RemoteConfig.LastFetchStatus);
    }

    /// <summary>
    /// The counterpart of the damaged cases: a cache stamped with the scope's current time is
    /// fresh. Default and server both say false, so true can come only from the file.
    /// </summary>
    [Fact]
    public void A_whole_cached_configuration_is_used_without_asking()
    {
        using var server = new HostileServer { Handler = HostileServer.Honest(c => HostileServer.Json(c, "{\"values\":{\"a\":{\"value\":\"false\"}}}")) };
        using var game = new HostileGame(server);
        var a = RemoteConfig.Define("a", false);
        File.WriteAllText(Path.Combine(game.Scope.Directory, RemoteConfig.CACHE_FILE_NAME), $"{{\"$fetched_at\":\"{game.Scope.Now}\",\"a\":\"true\"}}");
        StartBackend(game);
        Assert.True(CloudCalls.RunUntil(game.Host, () => a.Value, seconds: 60));
        Assert.Equal(0, server.Count("GET /v1/config"));
    }
}
