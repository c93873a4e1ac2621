using System.Diagnostics;
using Fenwold.Content.Audio;
using Fenwold.Desktop.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;

namespace Fenwold.Desktop.Tests.Audio;

/// <summary>
/// The desktop audio path end to end: the game's sound manager and composed clips, the engine mixer, raylib's
/// audio device, a PulseAudio null sink, and a recording of what reached it. Tests in this class share one
/// server and run one at a time (raylib has one audio device per process).
/// </summary>
[Collection(PulseSinkCollection.NAME)]
public sealed class AudioDeviceTests : IDisposable
{
    internal const double WINDOW = 0.05;
    internal const double SOUND = 0.003; // about -50 dBFS: well above the sink's digital silence, far below the music

    private readonly PulseSink _sink;
    private readonly World _world = new();

    public AudioDeviceTests(PulseSink sink)
    {
        _sink = sink;
        AudioContent.Register(_world);
    }

    public void Dispose()
    {
        UserData.Reload();
    }

    private SoundManager StartManager(bool music)
    {
        var state = new UserData();
        state.Initialize();
        state.setting.enable_bgm = music;
        UserData.Overwrite(state);
        var manager = SoundManager.Instance;
        _world.Step();
        return manager;
    }

    /// <summary>Pumps the device for the given seconds, running the steps at their times.</summary>
    private static void Play(RaylibAudioOutput output, double seconds, params (double at, Action step)[] steps)
    {
        var clock = Stopwatch.StartNew();
        var next = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            while (next < steps.Length && clock.Elapsed.TotalSeconds >= steps[next].at) steps[next++].step();
            output.Pump();
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Stretches of sound and of silence as (sounding, seconds), from the first sound on. Silences shorter
    /// than 0.3 s inside sound count as sound: a busy machine may starve the device for a moment, and
    /// what is looked for here (a pause for a video, the end of an effect) is far longer.
    /// </summary>
    internal static List<(bool sounding, double seconds)> Stretches(double[] loudness)
    {
        var raw = new List<(bool sounding, double seconds)>();
        var first = Array.FindIndex(loudness, v => v > SOUND);
        if (first < 0) return raw;
        var current = true;
        var length = 0;
        for (var i = first; i < loudness.Length; i++)
        {
            var s = loudness[i] > SOUND;
            if (s != current)
            {
                raw.Add((current, length * WINDOW));
                current = s;
                length = 0;
            }
            length++;
        }
        raw.Add((current, length * WINDOW));

        var merged = new List<(bool sounding, double seconds)>();
        for (var i = 0; i < raw.Count; i++)
        {
            var (sounding, seconds) = raw[i];
            var shortGap = !sounding && seconds < 0.3 && i + 1 < raw.Count;
            if ((shortGap || sounding) && merged.Count > 0 && merged[^1].sounding)
                merged[^1] = (true, merged[^1].seconds + seconds);
            else merged.Add((sounding, seconds));
        }
        return merged;
    }

    [Fact]
    public void The_music_reaches_the_device_and_pauses_and_resumes_for_a_video()
    {
        var manager = StartManager(music: true);
        Assert.True(manager.BgmSource!.Clip!.WaitUntilReady(TimeSpan.FromMinutes(2)));
        using var recording = _sink.Record();
        var output = RaylibAudioOutput.TryOpen(_world.Audio);
        Assert.NotNull(output);
        int pausedAt = -1;
        using (output)
        {
            Play(output, 7.0,
                (3.0, () =>
                {
                    manager.PauseBGM();
                    pausedAt = manager.BgmSource.TimeSamples;
                }),
                (4.5, () =>
                {
                    Assert.Equal(pausedAt, manager.BgmSource.TimeSamples);
                    manager.ResumeBGM();
                }));
        }

        var loudness = recording.Loudness(WINDOW);
        var stretches = Stretches(loudness);
        // music, a pause of about a second and a half, and music again from where it stopped
        var playing = stretches.FindIndex(s => s.sounding && s.seconds >= 1.5);
        Assert.True(playing >= 0, "no music reached the sink: " + Describe(stretches));
        Assert.True(stretches.Count > playing + 2, "the music did not pause and resume: " + Describe(stretches));
        Assert.False(stretches[playing + 1].sounding);
        Assert.InRange(stretches[playing + 1].seconds, 1.0, 2.0);
        Assert.True(stretches[playing + 2].sounding && stretches[playing + 2].seconds >= 1.5, Describe(stretches));
        var music = loudness.Where(v => v > SOUND).ToArray();
        Assert.True(music.Average() > 0.03, $"the music is too quiet at the device: rms {music.Average()}");
        Assert.True(manager.BgmSource.TimeSamples > pausedAt);
        _world.Destroy(manager.GameObject);
    }

    [Fact]
    public void Watering_sounds_at_the_device_with_the_music_off()
    {
        var manager = StartManager(music: false);
        var water = _world.Resources.Load<AudioClip>(ResourcePath.SE_WATER)!;
        Assert.True(water.WaitUntilReady(TimeSpan.FromMinutes(1)));
        using var recording = _sink.Record();
        var output = RaylibAudioOutput.TryOpen(_world.Audio);
        Assert.NotNull(output);
        using (output) Play(output, 5.0, (1.0, () => manager.PlaySE(water)));

        var stretches = Stretches(recording.Loudness(WINDOW));
        var splash = stretches.FindIndex(s => s.sounding && s.seconds >= 1.0);
        Assert.True(splash >= 0, "the water did not reach the sink: " + Describe(stretches));
        Assert.InRange(stretches[splash].seconds, 1.0, water.Length + 0.5);
        _world.Destroy(manager.GameObject);
    }

    [Fact]
    public void Without_a_device_the_output_does_not_open_and_nothing_is_printed()
    {
        var config = Path.Combine(_sink.Directory, "client.conf");
        File.WriteAllText(config, "autospawn = no\n");
        Native.SetEnv("PULSE_CLIENTCONFIG", config);
        Native.SetEnv("PULSE_SERVER", "unix:" + Path.Combine(_sink.Directory, "nobody-here"));
        Native.SetEnv("ALSA_CONFIG_PATH", Path.Combine(_sink.Directory, "no-alsa.conf"));
        RaylibAudioOutput? output = null;
        try
        {
            var printed = Native.CaptureStandardStreams(() => output = RaylibAudioOutput.TryOpen(_world.Audio));

            Assert.Null(output);
            Assert.Equal("", printed);
        }
        finally
        {
            output?.Dispose();
            Native.UnsetEnv("ALSA_CONFIG_PATH");
            Native.UnsetEnv("PULSE_CLIENTCONFIG");
            Native.SetEnv("PULSE_SERVER", _sink.Server);
        }
    }

    internal static string Describe(List<(bool sounding, double seconds)> stretches) =>
        string.Join(", ", stretches.Select(s => $"{(s.sounding ? "sound" : "silence")} {s.seconds:F2}s"));
}
