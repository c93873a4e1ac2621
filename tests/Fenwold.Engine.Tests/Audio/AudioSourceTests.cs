/*
 * Checks what an AudioSource puts into the mix and how its position moves through playing,
 * looping, pausing, stopping, clip changes and one-shots. NewSource places a source in a fresh
 * world, and the test pulls sound out of that world's mixer, directly or through MixLeft. Each
 * such call also advances playback, so the frame counts passed to it act as the clock. Ramp clips
 * show by value which frame was heard, while Constant clips let overlapping voices be added up by
 * level. Further tests cover sample rates, 16-bit data and clips rendered in the background.
 */
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using static Fenwold.Engine.Tests.Audio.AudioTestClips;

namespace Fenwold.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The host is returned too, because its world's mixer is needed to hear the source. Two calls
    /// give two separate mixers.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) NewSource()
    {
        var host = new HeadlessHost();
        var source = host.World.CreateObject("speaker").AddComponent<AudioSource>();
        return (host, source);
    }

    [Fact]
    public void Play_starts_the_clip_at_its_first_frame_in_both_channels()
    {
        var (host, source) = NewSource();
        source.Clip = Ramp("r", 100);
        source.Play();

        var buffer = new float[8];
        host.World.Audio.Mix(buffer);

        // Left and right alternate. The ramp starts at 0.001 and not at 0, so its first frame can
        // be told from silence.
        Assert.Equal(new[] { 0.001f, -0.001f, 0.002f, -0.002f, 0.003f, -0.003f, 0.004f, -0.004f }, buffer);
        Assert.True(source.IsPlaying);
        // The position counts frames, not samples: eight floats are four frames.
        Assert.Equal(4, source.TimeSamples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_end_a_looping_clip_wraps_and_another_stops(bool loop)
    {
        var (host, source) = NewSource();
        source.Clip = Ramp("r", 10);
        source.Loop = loop;
        source.Play();

        // Fifteen frames from a ten-frame clip, so the end falls inside a single Mix call.
        var left = MixLeft(host.World.Audio, 15);

        Assert.Equal(RampValues(0, 10), left[..10]);
        // A loop goes on with frames 0 to 4 without a gap; otherwise the rest of the buffer is
        // silent.
        Assert.Equal(loop ? RampValues(0, 5) : new float[5], left[10..]);
        Assert.Equal(loop, source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_continues_with_the_next_frame()
    {
        var (host, source) = NewSource();
        source.Clip = Ramp("r", 1000);
        source.Loop = true;
        source.Play();
        MixLeft(host.World.Audio, 250);

        source.Pause();
        // Mixing 400 frames while paused must not move the position from 250.
        var whilePaused = MixLeft(host.World.Audio, 400);
        Assert.All(whilePaused, v => Assert.Equal(0f, v));
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.Equal(250, source.TimeSamples);

        source.Resume();
        // Frame 250 has not been heard yet, so the first value is 0.251: nothing is repeated or
        // skipped.
        Assert.Equal(RampValues(250, 10), MixLeft(host.World.Audio, 10));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Play_on_a_paused_source_starts_over()
    {
        var (host, source) = NewSource();
        source.Clip = Ramp("r", 1000);
        source.Play();
        MixLeft(host.World.Audio, 300);
        source.Pause();

        // Unlike Resume, which would go on at 0.301, Play begins again at 0.001.
        source.Play();

        Assert.Equal(RampValues(0, 3), MixLeft(host.World.Audio, 3));
    }

    [Fact]
    public void Setting_another_clip_stops_and_rewinds_and_play_without_a_clip_does_nothing()
    {
        var (host, source) = NewSource();
        source.Clip = Ramp("a", 100);
        source.Play();
        MixLeft(host.World.Audio, 30);

        // Assigning the clip is enough to stop and rewind; no call to Stop is needed.
        source.Clip = Ramp("b", 100);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);

        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.All(MixLeft(host.World.Audio, 5), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_end_by_themselves()
    {
        var (host, source) = NewSource();
        source.Clip = Constant("bed", 1000, 0.1f);
        source.Loop = true;
        source.Play();
        var shot = Constant("shot", 4, 0.25f);

        source.PlayOneShot(shot);
        // The first shot plays two of its four frames over the bed: 0.1 + 0.25 = 0.35.
        var first = MixLeft(host.World.Audio, 2);
        source.PlayOneShot(shot, 0.5f);
        // Two frames carry the bed, the rest of the first shot and the second at half volume: 0.1
        // + 0.25 + 0.125 = 0.475. Then the first has ended and 0.1 + 0.125 = 0.225 remains.
        var second = MixLeft(host.World.Audio, 4);

        Assert.Equal(new[] { 0.35f, 0.35f }, first);
        Assert.Equal(new[] { 0.475f, 0.475f, 0.225f, 0.225f }, second, new FloatTolerance(1e-6f));
        // The second shot ended exactly with the last mixed frame and is already removed, with no
        // further Mix call.
        Assert.Equal(0, source.OneShotCount);
        Assert.Equal(0.1f, MixLeft(host.World.Audio, 1)[0], 6);
    }

    [Fact]
    public void Many_one_shots_at_once_all_sound()
    {
        var (host, source) = NewSource();
        var shot = Constant("drop", 10, 0.01f);
        for (var i = 0; i < 30; i++) source.PlayOneShot(shot);

        Assert.Equal(30, source.OneShotCount);
        // Thirty voices of 0.01 add up to 0.3, so a dropped one would show in the level.
        Assert.Equal(0.3f, MixLeft(host.World.Audio, 1)[0], 5);
        // A null clip is ignored and takes up no place among the one-shots.
        source.PlayOneShot(null);
        Assert.Equal(30, source.OneShotCount);
    }

    [Fact]
    public void One_shot_past_the_limit_stops_the_oldest_and_the_rest_play_on_in_order()
    {
        var (host, source) = NewSource();
        // Much louder than the others, so the final sum reveals whether it is still playing.
        var first = Constant("first", 10, 0.5f);
        source.PlayOneShot(first);
        var shot = Constant("drop", 10, 0.01f);
        // Counting starts at 1 because the loud shot already holds a place; the loop fills the
        // rest up to the limit.
        for (var i = 1; i < AudioSource.MAX_ONE_SHOTS; i++) source.PlayOneShot(shot);
        var last = Constant("last", 10, 0.02f);

        source.PlayOneShot(last);

        Assert.Equal(AudioSource.MAX_ONE_SHOTS, source.OneShotCount);
        // Index 0 is the oldest shot still playing. Dropping the first moves the others down, and
        // the new one goes to the end.
        Assert.Equal("drop", source.OneShotClip(0)!.Name);
        Assert.Equal("last", source.OneShotClip(AudioSource.MAX_ONE_SHOTS - 1)!.Name);
        // An index past the last shot gives null instead of throwing.
        Assert.Null(source.OneShotClip(AudioSource.MAX_ONE_SHOTS));
        // the loud first one is gone: 31 drops and the last
        Assert.Equal(0.01f * (AudioSource.MAX_ONE_SHOTS - 1) + 0.02f, MixLeft(host.World.Audio, 1)[0], 5);
    }

    [Fact]
    public void Stop_ends_the_main_clip_and_every_one_shot()
    {
        var (host, source) = NewSource();
        source.Clip = Constant("bed", 1000, 0.1f);
        source.Play();
        source.PlayOneShot(Constant("shot", 100, 0.2f));

        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        Assert.All(MixLeft(host.World.Audio, 10), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_disabled_source_is_not_mixed_and_stops()
    {
        var (host, source) = NewSource();
        source.Clip = Constant("bed", 1000, 0.1f);
        source.Play();

        source.Enabled = false;

        // Disabling takes the source out of the mixer's list at once, before any Mix call.
        Assert.Equal(0, host.World.Audio.SourceCount);
        Assert.False(source.IsPlaying);
        Assert.All(MixLeft(host.World.Audio, 10), v => Assert.Equal(0f, v));

        // Disabling ended playback, so Play is called again; the sound shows that enabling put the
        // source back into the mixer.
        source.Enabled = true;
        source.Play();
        Assert.Equal(0.1f, MixLeft(host.World.Audio, 1)[0]);
    }

    [Fact]
    public void A_clip_at_half_the_output_rate_plays_at_its_own_speed_interpolated()
    {
        var (host, source) = NewSource();
        var s = new float[100];
        for (var i = 0; i < s.Length; i++) s[i] = i / 100f;
        // At half the output rate each output frame moves half a clip frame, so every second value
        // lies midway between two samples, such as 0.005 between 0 and 0.01.
        source.Clip = new AudioClip("slow", s, AudioMixer.DEFAULT_SAMPLE_RATE / 2, 1);
        source.Play();

        var left = MixLeft(host.World.Audio, 6);

        Assert.Equal(new[] { 0f, 0.005f, 0.01f, 0.015f, 0.02f, 0.025f }, left, new FloatTolerance(1e-6f));
        // The position is in the clip's own frames: six output frames at half rate make three.
        Assert.Equal(3, source.TimeSamples);
    }

    /// <summary>
    /// Covers mono and stereo, each at the output rate and at half of it, where interpolation is
    /// involved.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void A_16_bit_clip_plays_as_its_float_original_within_one_step(int channels, int rateDivisor)
    {
        var frames = 40;
        var floats = new float[frames * channels];
        for (var i = 0; i < floats.Length; i++) floats[i] = MathF.Sin(i * 0.37f) * 0.8f;
        var pcm = new short[floats.Length];
        // The peak of 0.8 gives about 26214, well inside the range of a short, so the cast cannot
        // overflow.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(floats[i] * 32768f);
        var rate = AudioMixer.DEFAULT_SAMPLE_RATE / rateDivisor;

        var (floatHost, floatSource) = NewSource();
        floatSource.Clip = new AudioClip("float", floats, rate, channels);
        floatSource.Play();
        var (pcmHost, pcmSource) = NewSource();
        pcmSource.Clip = new AudioClip("pcm", pcm, rate, channels);
        pcmSource.Play();

        var expected = MixLeft(floatHost.World.Audio, 30);
        var actual = MixLeft(pcmHost.World.Audio, 30);
        Assert.True(pcmSource.Clip.Is16Bit);
        Assert.Equal(floatSource.TimeSamples, pcmSource.TimeSamples);
        // Rounding to 16 bits moves a sample by up to half a step; the tolerance of 1.5 steps
        // leaves room for the arithmetic after it.
        Assert.Equal(expected, actual, new FloatTolerance(1.5f / 32768f));
        // Guards against two silent outputs passing as equal.
        Assert.Contains(actual, v => MathF.Abs(v) > 0.1f);
    }

    [Fact]
    public void A_clip_still_rendering_waits_silent_at_its_start_then_plays_from_the_beginning()
    {
        var (host, source) = NewSource();
        // The render blocks on this gate, so the clip is certain to be unfinished during the first
        // checks, whatever the thread timing.
        using var gate = new ManualResetEventSlim(false);
        var clip = AudioClip.RenderInBackground("late", AudioMixer.DEFAULT_SAMPLE_RATE, 2, () =>
        {
            gate.Wait();
            return Ramp("x", 50).Samples!;
        });
        source.Clip = clip;
        source.Play();

        Assert.All(MixLeft(host.World.Audio, 100), v => Assert.Equal(0f, v));
        // Waiting counts as playing, but the position stays at 0, so no part of the clip is lost
        // while it renders.
        Assert.Equal(0, source.TimeSamples);
        Assert.True(source.IsPlaying);

        gate.Set();
        // The wait must come before the next Mix, which could otherwise still find the clip
        // unfinished. The timeout keeps a stuck render from hanging the run.
        Assert.True(clip.WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.Equal(RampValues(0, 5), MixLeft(host.World.Audio, 5));
    }

    [Fact]
    public void A_failed_render_leaves_a_silent_clip()
    {
        // The exception does not reach the caller: it shows only as a false result from the wait
        // and a clip with no frames.
        var clip = AudioClip.RenderInBackground("broken", 44100, 2, () => throw new InvalidOperationException("no"));

        Assert.False(clip.WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.False(clip.IsReady);
        Assert.Equal(0, clip.Frames);
    }

    [Fact]
    public void Instances_of_a_template_play_independently()
    {
        var host = new HeadlessHost();
        var template = new GameObject("speaker");
        template.AddComponent<AudioSource>();
        var a = host.World.Instantiate(template).GetComponent<AudioSource>()!;
        var b = host.World.Instantiate(template).GetComponent<AudioSource>()!;

        a.PlayOneShot(Constant("shot", 100, 0.2f));

        Assert.Equal(1, a.OneShotCount);
        Assert.Equal(0, b.OneShotCount);
        // Two and not three: the template was never placed in the world, so its own source is not
        // counted.
        Assert.Equal(2, host.World.Audio.SourceCount);
    }

    /// <summary>
    /// Lets Assert.Equal compare arrays element by element with an absolute tolerance, the bound
    /// included. NaN matches nothing, not even NaN.
    /// </summary>
    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// can ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
