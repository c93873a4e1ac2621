using Fenwold.Desktop.Tests.Support;

namespace Fenwold.Desktop.Tests.Audio;

/// <summary>The real game in a virtual display, with its audio going to the test's PulseAudio sink.</summary>
[Collection(PulseSinkCollection.NAME)]
public sealed class GameSoundTests(PulseSink sink)
{
    [Fact]
    public void The_game_plays_its_music_to_the_device_from_start_up()
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var recording = sink.Record();
        using (var game = StartGame(display, ("PULSE_SERVER", sink.Server)))
        {
            // start-up, the first track's rendering, then several seconds of music; on a busy machine start-up
            // alone can take ten seconds
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!MusicHeard(recording.LoudnessSoFar(AudioDeviceTests.WINDOW)) && DateTime.UtcNow < deadline)
            {
                Assert.False(game.HasExited, "the game ended early: " + game.Output);
                Thread.Sleep(500);
            }
            Assert.False(game.HasExited, "the game ended early: " + game.Output);
            game.Terminate();
            game.WaitForExit(TimeSpan.FromSeconds(15));
            Assert.DoesNotContain("ALSA", game.Output);
            Assert.DoesNotContain("AUDIO", game.Output);
        }

        var loudness = recording.Loudness(AudioDeviceTests.WINDOW);
        var stretches = AudioDeviceTests.Stretches(loudness);
        Assert.True(HasStretchOfMusic(stretches), "no music reached the sink: " + AudioDeviceTests.Describe(stretches));
        Assert.True(MusicLoudness(loudness) > MIN_MUSIC_RMS, $"the music is too quiet at the device: rms {MusicLoudness(loudness)}");
    }

    private const double MIN_MUSIC_RMS = 0.03;

    private static bool HasStretchOfMusic(List<(bool sounding, double seconds)> stretches) => stretches.Any(s => s.sounding && s.seconds >= 4);

    private static double MusicLoudness(double[] loudness)
    {
        var music = loudness.Where(v => v > AudioDeviceTests.SOUND).ToArray();
        return music.Length == 0 ? 0 : music.Average();
    }

    // what the test asks of the recording: a stretch of music of several seconds, loud enough
    private static bool MusicHeard(double[] loudness) =>
        HasStretchOfMusic(AudioDeviceTests.Stretches(loudness)) && MusicLoudness(loudness) > MIN_MUSIC_RMS;

    [Fact]
    public void Without_an_audio_device_the_game_runs_on_and_says_nothing_about_it()
    {
        var config = Path.Combine(sink.Directory, "client.conf");
        File.WriteAllText(config, "autospawn = no\n");
        using var display = VirtualDisplay.Start(540, 960);
        // a server that is not there, no ALSA configuration: no device at all
        using var game = StartGame(display,
            ("PULSE_SERVER", "unix:" + Path.Combine(sink.Directory, "nobody-here")),
            ("PULSE_CLIENTCONFIG", config),
            ("ALSA_CONFIG_PATH", Path.Combine(sink.Directory, "no-alsa.conf")));
        Thread.Sleep(TimeSpan.FromSeconds(6));

        Assert.False(game.HasExited, "the game ended without a device: " + game.Output);
        game.Terminate();
        game.WaitForExit(TimeSpan.FromSeconds(15));
        Assert.DoesNotContain("ALSA", game.Output);
        Assert.DoesNotContain("AUDIO", game.Output);
        Assert.DoesNotContain("pulse", game.Output, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Starts the game with extra variables in its own environment alone.</summary>
    private static GameProcess StartGame(VirtualDisplay display, params (string name, string value)[] variables) =>
        GameProcess.Start(display.Name, variables.ToDictionary(v => v.name, v => v.value));
}
