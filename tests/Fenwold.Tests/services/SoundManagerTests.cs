/*
 * Checks SoundManager by listening to what the mixer puts out. Each test runs in a fresh game
 * state and headless host, with the composed tracks replaced by ramps whose sample values tell
 * which track is heard and at which frame. A test usually edits the saved settings, starts the
 * manager through one frame, calls it, then mixes some frames and compares samples, positions or
 * decibel values. Host frames and mixed frames are separate clocks: running the host fires
 * lifecycle methods, while playback moves on only when Mix is called.
 */
using Fenwold.Content.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Hosting;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Services;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// At a step of 1/10^6 a frame the ramp climbs only 0.0441 over the whole track, less than the
    /// 0.1 between track offsets, so a sample at full volume belongs to one track and one position.
    /// </summary>
    private const int TRACK_FRAMES = 44100;

    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// The same object is handed to UserData, so a test can change a setting here before
    /// StartManager, or later followed by ApplySettings.
    /// </summary>
    private readonly UserData _state = GameStateScope.FinishedGame();

    public SoundManagerTests()
    {
        _host = _scope.Host;
        UserData.Overwrite(_state);
        // Comes before the loop below, whose registrations reuse the same music paths and must be
        // the ones the manager loads.
        AudioContent.Register(_host.World);
        // small stand-ins for the composed tracks: each a ramp that starts at a value of its own
        for (var i = 0; i < Constants.BGM_NAMES.Count; i++)
        {
            var name = Constants.BGM_NAMES[i];
            // Name and offset are locals of the loop body, so each lambda keeps its own pair;
            // capturing i itself would give every track the final index. BGM1 starts at 0.1, BGM2
            // at 0.2 and so on.
            var offset = (i + 1) * 0.1f;
            _host.World.Resources.Register(ResourcePath.BgmPath(name), () => Track(name, offset));
        }
    }

    public void Dispose()
    {
        // The manager outlives scene loads, so it is destroyed explicitly, while the scope that
        // owns its world still stands.
        _host.World.Destroy(SoundManager.Instance.GameObject);
        _scope.Dispose();
    }

    /// <summary>Frame i of the track holds offset + i / 10^6 on both channels.</summary>
    private static AudioClip Track(string name, float offset)
    {
        var s = new float[TRACK_FRAMES * 2];
        for (var i = 0; i < TRACK_FRAMES; i++) s[2 * i] = s[2 * i + 1] = offset + i / 1e6f;
        return new AudioClip(name, s, AudioMixer.DEFAULT_SAMPLE_RATE, 2);
    }

    /// <summary>
    /// The frame lets the manager's Start read the settings and begin the saved track, so settings
    /// meant for Start must be in place before this call.
    /// </summary>
    private SoundManager StartManager()
    {
        var manager = SoundManager.Instance;
        _host.RunFrame();
        return manager;
    }

    /// <summary>
    /// Takes frames from the mixer as a device would, which moves each playing source on by that
    /// many. The result is interleaved stereo: index 0 is the left sample of the first frame.
    /// </summary>
    private float[] Mix(int frames)
    {
        var buffer = new float[frames * 2];
        _host.World.Audio.Mix(buffer);
        return buffer;
    }

    private float Db(string parameter)
    {
        Assert.True(_host.World.Audio.GetFloat(parameter, out var db));
        return db;
    }

    [Fact]
    public void Created_from_its_template_with_a_looping_music_source_and_an_effect_source_routed_by_group()
    {
        var manager = SoundManager.Instance;

        Assert.Same(manager, SoundManager.Instance);
        Assert.True(manager.BgmSource!.Loop);
        Assert.Equal("BGM", manager.BgmSource.OutputAudioMixerGroup!.Name);
        Assert.False(manager.SeSource!.Loop);
        Assert.Equal("SE", manager.SeSource.OutputAudioMixerGroup!.Name);
        Assert.Same(_host.World.Audio, manager.BgmSource.OutputAudioMixerGroup.Mixer);
    }

    /// <summary>
    /// The position is still 500 after the scene change because the host's frame mixes nothing; a
    /// restarted track would stand at 0.
    /// </summary>
    [Fact]
    public void It_outlives_a_scene_load_and_the_music_goes_on()
    {
        _host.World.Scenes.Register("Home", _ => { });
        var manager = StartManager();
        Mix(500);

        _host.World.Scenes.LoadScene("Home");
        _host.RunFrame();

        Assert.Same(manager, SoundManager.Instance);
        Assert.True(manager.GameObject.IsAlive);
        Assert.True(manager.BgmSource!.IsPlaying);
        Assert.Equal(500, manager.BgmSource.TimeSamples);
    }

    /// <summary>
    /// An empty or null saved name falls back to BGM1, while an unknown one such as BGM9 plays
    /// nothing yet leaves the group at 0 dB. With music off no clip is set, even when BGM2 is
    /// saved.
    /// </summary>
    [Theory]
    [InlineData(true, "", true, "BGM1", 0f, 0f)]
    [InlineData(true, null, false, "BGM1", 0f, -80f)]
    [InlineData(true, "BGM3", true, "BGM3", 0f, 0f)]
    [InlineData(false, "BGM2", true, null, -80f, 0f)]
    [InlineData(false, "", false, null, -80f, -80f)]
    [InlineData(true, "BGM9", true, null, 0f, 0f)]
    public void Start_applies_the_settings_and_plays_the_saved_track(bool bgmOn, string? saved, bool seOn, string? playing, float bgmDb, float seDb)
    {
        _state.setting.enable_bgm = bgmOn;
        _state.setting.current_bgm_name = saved;
        _state.setting.enable_se = seOn;

        var manager = StartManager();

        Assert.Equal(playing, manager.BgmSource!.Clip?.Name);
        Assert.Equal(playing != null, manager.BgmSource.IsPlaying);
        Assert.Equal(bgmDb, Db(SoundManager.BGM_VOLUME));
        Assert.Equal(seDb, Db(SoundManager.SE_VOLUME));
    }

    [Fact]
    public void With_music_off_nothing_plays_until_the_settings_switch_it_on_with_a_track()
    {
        _state.setting.enable_bgm = false;
        var manager = StartManager();
        Assert.All(Mix(100), v => Assert.Equal(0f, v));

        manager.UpdateBgmVolume(1f);
        manager.ChangeBGM("BGM2");

        // 0.2 is the first frame of BGM2, so the track starts from its beginning.
        Assert.Equal(0.2f, Mix(1)[0], 5);
        Assert.Equal(0f, Db(SoundManager.BGM_VOLUME));
    }

    /// <summary>
    /// 0.25 gives -80 + 80 * 0.25 = -60 dB. Values outside 0 to 1 end at the nearer limit, and NaN,
    /// which compares false with both limits, must still come out as -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -40f)]
    [InlineData(0.25f, -60f)]
    [InlineData(0f, -80f)]
    [InlineData(-0.5f, -80f)]
    [InlineData(1.5f, 0f)]
    [InlineData(float.NaN, -80f)]
    public void Volume_becomes_minus_80_plus_80_v_decibels_clamped(float volume, float db)
    {
        var manager = StartManager();

        manager.UpdateBgmVolume(volume);
        manager.UpdateSeVolume(volume);

        Assert.Equal(db, SoundManager.ToDecibels(volume));
        Assert.Equal(db, Db(SoundManager.BGM_VOLUME));
        Assert.Equal(db, Db(SoundManager.SE_VOLUME));
    }

    [Fact]
    public void Half_volume_plays_the_music_40_dB_down()
    {
        var manager = StartManager();
        manager.UpdateBgmVolume(0.5f);

        // -40 dB is a factor of 10^(-40/20) = 0.01 on BGM1's first sample of 0.1.
        Assert.Equal(0.1f * 0.01f, Mix(1)[0], 6);
    }

    [Fact]
    public void Switching_music_off_silences_it_but_leaves_the_track_playing()
    {
        var manager = StartManager();
        Mix(1000);

        _state.setting.enable_bgm = false;
        manager.ApplySettings();

        // The comparison with zero is exact, so the -80 dB floor has to mute: a plain gain of
        // 0.0001 would leave about 0.00001 of the ramp.
        Assert.All(Mix(1000), v => Assert.Equal(0f, v));
        Assert.True(manager.BgmSource!.IsPlaying);
        Assert.Equal("BGM1", manager.BgmSource.Clip!.Name);
        Assert.Equal(2000, manager.BgmSource.TimeSamples);
    }

    [Fact]
    public void Changing_to_the_track_already_playing_does_not_restart_it()
    {
        var manager = StartManager();
        Mix(3000);

        manager.ChangeBGM("BGM1");
        // A different clip under the same name, starting at 0.9, shows that tracks are compared by
        // name: the sample heard below is 0.103, still from the first clip.
        manager.ChangeBGM(Track("BGM1", 0.9f));

        Assert.Equal(3000, manager.BgmSource!.TimeSamples);
        Assert.Equal(0.1f + 3000 / 1e6f, Mix(1)[0], 5);
    }

    /// <summary>
    /// The paused position of 3000 must not carry over to the new track, whose first frame is 0.4.
    /// </summary>
    [Fact]
    public void Changing_the_track_starts_the_new_one_from_its_beginning_even_when_paused()
    {
        var manager = StartManager();
        Mix(3000);
        manager.PauseBGM();

        manager.ChangeBGM("BGM4");

        Assert.True(manager.BgmSource!.IsPlaying);
        Assert.Equal(0.4f, Mix(1)[0], 6);
    }

    [Fact]
    public void A_track_that_is_not_there_silences_the_music()
    {
        var manager = StartManager();
        Mix(100);

        manager.ChangeBGM("BGM7");

        Assert.Null(manager.BgmSource!.Clip);
        Assert.False(manager.BgmSource.IsPlaying);
        Assert.All(Mix(100), v => Assert.Equal(0f, v));

        // The cast picks the clip overload, since a bare null would fit the string one as well.
        // Passing null with nothing playing must leave the manager able to start BGM2.
        manager.ChangeBGM((AudioClip?)null);
        manager.ChangeBGM("BGM2");
        Assert.Equal(0.2f, Mix(1)[0], 6);
    }

    /// <summary>
    /// Neither mixing 20,000 frames nor running 30 host frames may move a paused track, so the
    /// first sample after resuming is 0.1 + 0.01 = 0.11.
    /// </summary>
    [Fact]
    public void Pausing_for_a_video_and_resuming_continues_the_track_where_it_stopped()
    {
        var manager = StartManager();
        Mix(10_000);

        manager.PauseBGM();
        Assert.All(Mix(20_000), v => Assert.Equal(0f, v));
        _host.RunFrames(30);
        manager.ResumeBGM();

        Assert.Equal(0.1f + 10_000 / 1e6f, Mix(1)[0], 6);
        Assert.Equal("BGM1", manager.BgmSource!.Clip!.Name);
    }

    [Fact]
    public void Effects_play_once_overlapping_and_leave_the_music_alone()
    {
        var manager = StartManager();
        // Muting the music leaves the effects alone in the output, so two overlapping splashes
        // read exactly 0.25 + 0.25.
        manager.UpdateBgmVolume(0f);
        var splash = new AudioClip("Splash", Enumerable.Repeat(0.25f, 200).ToArray(), AudioMixer.DEFAULT_SAMPLE_RATE, 1);

        manager.PlaySE(splash);
        Mix(50);
        manager.PlaySE(splash);
        manager.PlaySE(null);

        Assert.Equal(2, manager.SeSource!.OneShotCount);
        Assert.Equal(0.5f, Mix(1)[0], 6);
        Assert.Equal(51, manager.BgmSource!.TimeSamples);
        // The first splash has 149 frames left and the second 199, so 200 more end both.
        Mix(200);
        Assert.Equal(0, manager.SeSource.OneShotCount);
        Assert.True(manager.BgmSource.IsPlaying);
    }

    [Fact]
    public void Effects_off_silences_effects_only()
    {
        _state.setting.enable_se = false;
        var manager = StartManager();
        manager.PlaySE(new AudioClip("Splash", Enumerable.Repeat(0.25f, 200).ToArray(), AudioMixer.DEFAULT_SAMPLE_RATE, 1));

        // 0.1 is the music alone; an audible splash would raise it to 0.35.
        Assert.Equal(0.1f, Mix(1)[0], 6);
    }
}
