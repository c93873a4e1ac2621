/*
 * Checks how CloudSetting.TryResolve picks the cloud address from three sources and how it reports
 * bad ones. The sources are not equally strict: a malformed variable makes the call fail, while a
 * malformed settings file only produces a message and falls back to the build's address. Each test
 * works in its own temporary folder and passes the variable through a lookup function, so the real
 * environment and settings are not read.
 */
using Fenwold.Desktop.Platform;

namespace Fenwold.Desktop.Tests.Platform;

/// <summary>The cloud's address at start: the variable, then the settings file, then the build's.</summary>
public sealed class CloudSettingTests : IDisposable
{
    /// <summary>
    /// Written with its trailing slash because the rows compare against Uri.ToString(), which
    /// includes it.
    /// </summary>
    private static readonly Uri BUILD = new("http://build.example:5080/");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fenwold-cloudsetting-" + Guid.NewGuid().ToString("N"));

    public CloudSettingTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// "off" ignores case and surrounding spaces, and it counts as an answer: " OFF " in the
    /// variable beats a valid address in the file. A file without the cloud key is accepted
    /// silently, whereas a wrong scheme, a wrong JSON type, broken JSON or a non-object root brings
    /// the message.
    /// </summary>
    [Theory]
    // variable, file contents (null: no file), expected address ("off": none), whether a message is printed
    [InlineData(null, null, "http://build.example:5080/", false)]
    [InlineData("off", null, "off", false)]
    [InlineData(" OFF ", "{\"cloud\":\"https://file.example\"}", "off", false)]
    [InlineData("https://env.example/", "{\"cloud\":\"off\"}", "https://env.example/", false)]
    [InlineData(null, "{\"cloud\":\"off\"}", "off", false)]
    [InlineData(null, "{\"cloud\":\"https://file.example/\"}", "https://file.example/", false)]
    [InlineData(null, "{\"other\":1}", "http://build.example:5080/", false)]
    [InlineData(null, "{\"cloud\":\"ftp://file.example/\"}", "http://build.example:5080/", true)]
    [InlineData(null, "{\"cloud\":5080}", "http://build.example:5080/", true)]
    [InlineData(null, "{not json", "http://build.example:5080/", true)]
    [InlineData(null, "[\"https://file.example/\"]", "http://build.example:5080/", true)]
    public void The_variable_wins_over_the_file_and_a_bad_file_keeps_the_builds_address(string? variable, string? file, string expected, bool warned)
    {
        var path = Path.Combine(_folder, CloudSetting.FILE_NAME);
        // For a null row the file is not written, which exercises the missing-file case without a
        // message.
        if (file != null) File.WriteAllText(path, file);

        var ok = CloudSetting.TryResolve(n => n == CloudSetting.VARIABLE ? variable : null, path, BUILD, out var address, out var message);

        Assert.True(ok);
        // Switched off means success with a null address, which the rows spell as "off".
        Assert.Equal(expected, address?.ToString() ?? "off");
        Assert.Equal(warned, message != null);
        if (warned) Assert.Contains(path, message);
    }

    [Theory]
    [InlineData("127.0.0.1:5080")]
    [InlineData("of")]
    [InlineData("file:///etc/passwd")]
    public void A_malformed_variable_stops_the_game_with_a_message(string variable)
    {
        // The settings path names a file that does not exist, so the failure can come only from
        // the variable: an address without a scheme, a misspelt "off", or a scheme that is not a
        // web one.
        var ok = CloudSetting.TryResolve(n => n == CloudSetting.VARIABLE ? variable : null, Path.Combine(_folder, "none.json"), BUILD, out _, out var message);

        Assert.False(ok);
        Assert.Contains(CloudSetting.VARIABLE, message);
    }

    [Fact]
    public void The_settings_file_lives_in_the_config_folder()
    {
        // On other systems the test passes without checking anything, as the XDG folders apply to
        // Linux here.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(Path.Combine(_folder, "Fenwold", "settings.json"), CloudSetting.DefaultFile(n => n == "XDG_CONFIG_HOME" ? _folder : null));
        // a relative config home is ignored, as the XDG rules say
        Assert.EndsWith(Path.Combine(".config", "Fenwold", "settings.json"), CloudSetting.DefaultFile(n => n == "XDG_CONFIG_HOME" ? "rel" : null));
    }
}
