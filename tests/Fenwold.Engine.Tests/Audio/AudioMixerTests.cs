/*
 * Checks the mixer's decibel conversion, exposed volume parameters, group tree, master limiter and
 * the way Mix fills a buffer. Tests of parameters and groups use a bare AudioMixer; those that
 * need sound take the mixer of a HeadlessHost's world, which mixes the sources created in that
 * world. Mix writes interleaved stereo and moves playing sources forward by the frames it
 * produces, so a test controls time by the buffer length it asks for.
 */
using Fenwold.Engine.Audio;
using Fenwold.Engine.Hosting;
using static Fenwold.Engine.Tests.Audio.AudioTestClips;

namespace Fenwold.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// The gain is 10^(dB/20), so -40 gives 0.01 and 20 gives 10. At -80 that would be 0.0001, but
    /// the floor is cut to exactly 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(20f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Decibels_become_linear_gain_with_the_floor_silent(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 4);
    }

    /// <summary>
    /// Values are held to -80..20 dB. NaN compares false with both bounds, so it needs a case of
    /// its own and ends at the silent floor.
    /// </summary>
    [Theory]
    [InlineData(-40f, -40f)]
    [InlineData(-200f, -80f)]
    [InlineData(50f, 20f)]
    [InlineData(float.NaN, -80f)]
    public void Exposed_parameter_sets_its_group_within_the_range(float set, float stored)
    {
        var mixer = new AudioMixer();
        var bgm = mixer.AddGroup("BGM");
        mixer.ExposeVolume("bgm_volume", bgm);

        // True means that the name is known, even when the value had to be limited.
        Assert.True(mixer.SetFloat("bgm_volume", set));
        Assert.True(mixer.GetFloat("bgm_volume", out var value));
        Assert.Equal(stored, value);
        Assert.Equal(stored, bgm.VolumeDb);
    }

    [Fact]
    public void Unknown_parameter_is_refused_and_changes_nothing()
    {
        var mixer = new AudioMixer();
        var bgm = mixer.AddGroup("BGM");
        mixer.ExposeVolume("bgm_volume", bgm);

        Assert.False(mixer.SetFloat("master_volume", -10f));
        Assert.False(mixer.GetFloat("master_volume", out _));
        // A new group starts at 0 dB, and the refused call left it there.
        Assert.Equal(0f, bgm.VolumeDb);
    }

    [Fact]
    public void Groups_are_found_by_path_in_the_order_added_and_adding_twice_returns_the_same()
    {
        var mixer = new AudioMixer();
        var bgm = mixer.AddGroup("BGM");
        var se = mixer.AddGroup("SE");
        var bgmEcho = mixer.AddGroup("Echo", bgm);

        Assert.Same(bgm, mixer.AddGroup("BGM"));
        Assert.Equal("Master/BGM/Echo", bgmEcho.Path);
        // The search looks at the whole path, so "BGM" also finds its child Master/BGM/Echo, with
        // the parent first.
        Assert.Equal(new[] { bgm, bgmEcho }, mixer.FindMatchingGroups("BGM"));
        Assert.Equal(new[] { se }, mixer.FindMatchingGroups("SE"));
        Assert.Empty(mixer.FindMatchingGroups("Voice"));
    }

    [Fact]
    public void Sources_are_scaled_by_their_group_and_every_group_above_it()
    {
        var host = new HeadlessHost();
        var mixer = host.World.Audio;
        var music = mixer.AddGroup("Music");
        var quiet = mixer.AddGroup("Quiet", music);
        music.VolumeDb = -6.0206f; // 0.5
        quiet.VolumeDb = -20f; // 0.1
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = Constant("c", 100, 0.8f);
        source.OutputAudioMixerGroup = quiet;
        source.Volume = 0.5f;
        source.Play();

        var left = MixLeft(mixer, 10);

        // Clip 0.8, source 0.5, Quiet 0.1 and Music 0.5 multiply to 0.02, low enough to pass the
        // master limiter unchanged.
        Assert.All(left, v => Assert.Equal(0.8f * 0.5f * 0.1f * 0.5f, v, 5));
    }

    [Fact]
    public void A_group_at_the_floor_is_silent_but_its_sources_keep_going()
    {
        var host = new HeadlessHost();
        var mixer = host.World.Audio;
        var bgm = mixer.AddGroup("BGM");
        bgm.VolumeDb = AudioMixer.MIN_DB;
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = Ramp("r", 1000);
        source.OutputAudioMixerGroup = bgm;
        source.Play();

        Assert.All(MixLeft(mixer, 300), v => Assert.Equal(0f, v));
        // The position advances although nothing was heard, so raising the volume joins the clip
        // at frame 300, whose value is 0.301, and not at its start.
        Assert.Equal(300, source.TimeSamples);

        bgm.VolumeDb = 0f;
        Assert.Equal(RampValues(300, 5), MixLeft(mixer, 5));
    }

    /// <summary>
    /// Sums up to 0.8 come through unchanged here, and louder ones approach 0.98. The curve is the
    /// same for negative values.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.4f, -0.4f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.0f, 0.9448f)]
    [InlineData(1.4f, 0.9795f)]
    [InlineData(-1.8f, -0.9800f)]
    [InlineData(40f, 0.98f)]
    public void The_master_bus_passes_quiet_sums_and_bends_loud_ones_below_full_scale(float sum, float expected)
    {
        var host = new HeadlessHost();
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        // two voices, so it is the sum that is limited and not each voice
        source.PlayOneShot(Constant("a", 50, sum / 2));
        // For a sum of 1.0 each voice is 0.5, which would pass alone; only limiting after the
        // addition gives 0.9448.
        source.PlayOneShot(Constant("b", 50, sum / 2));

        var buffer = new float[20];
        host.World.Audio.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(expected, v, 4));
        Assert.All(buffer, v => Assert.True(Math.Abs(v) < 1f));
    }

    [Fact]
    public void The_limiter_is_smooth_and_never_reverses_the_order_of_two_levels()
    {
        var previous = 0f;
        // Sweeps from 0.001 to 4 in steps of 0.001, across the straight part, the bend and the
        // flat top.
        for (var i = 1; i <= 4000; i++)
        {
            var x = i / 1000f;
            var y = AudioMixer.SoftLimit(x);
            // Equal neighbours are allowed, because near the ceiling two inputs can round to the
            // same float.
            Assert.True(y >= previous && y < 1f, $"{x} gives {y}");
            // never steeper than the untouched line, so no new edge appears at the knee
            Assert.True(y - previous <= 0.001f + 1e-6f, $"step at {x}");
            previous = y;
        }
    }

    [Fact]
    public void Mix_writes_whole_frames_and_clears_what_it_does_not_fill()
    {
        var host = new HeadlessHost();
        // Seven floats hold three stereo frames and one sample left over.
        var buffer = new float[7];
        // A value that is not silence tells cleared samples from untouched ones.
        Array.Fill(buffer, 5f);

        var frames = host.World.Audio.Mix(buffer);

        Assert.Equal(3, frames);
        Assert.All(buffer[..6], v => Assert.Equal(0f, v));
        // The odd last sample belongs to no whole frame, so Mix leaves it as it was.
        Assert.Equal(5f, buffer[6]);
    }
}
