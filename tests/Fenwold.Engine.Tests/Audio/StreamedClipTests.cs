/*
 * Drives streamed audio clips through a headless world's mixer and compares the output with what
 * the stream is known to hold. CountingStream computes each frame from its number, so a skipped,
 * repeated or misplaced frame changes the samples. NewSource gives a source in a host of its own,
 * Counting wraps the stream in a clip, MixInStep pulls audio and Expected computes the answer.
 * Frames are made on another thread, so a test must wait for them (WaitBuffered) before it mixes,
 * or silence would be mixed where samples are expected. The last two tests compare with a rendered
 * song and with a clip held in memory.
 */
using System.Diagnostics;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Audio.Synthesis;
using Fenwold.Engine.Hosting;

namespace Fenwold.Engine.Tests.Audio;

/// <summary>Clips made while they play: the streaming worker fills each playback's ring, the mixer takes from it.</summary>
public sealed class StreamedClipTests
{
    /// <summary>
    /// Most clips here use the mixer's default rate, so one clip frame is one output frame and the
    /// two can be compared without resampling.
    /// </summary>
    private const int RATE = AudioMixer.DEFAULT_SAMPLE_RATE;

    /// <summary>What frame f of a test stream holds on the left (the right holds its negative): exact in floats, under the limiter's knee.</summary>
    private static float Value(long f) => (f % 1009 + 1) / 4096f;

    /// <summary>Frame f holds <see cref="Value"/> of f (of f within the round, for a loop); a piece played once ends after its frames.</summary>
    private sealed class CountingStream(long start, int frames, bool loop, int channels) : ISampleStream
    {
        /// <summary>
        /// Starts at the frame the source asks for and is not wrapped when looping; Read takes the
        /// remainder instead.
        /// </summary>
        private long _frame = start;

        /// <summary>
        /// Returns frames, not floats, and fewer than asked for (at last 0) once a piece played
        /// once has run out.
        /// </summary>
        public int Read(Span<float> buffer)
        {
            var n = buffer.Length / channels;
            // With 3000 frames, _frame at 2900 and room for 256, n becomes 100, and the next call
            // gives 0. The Max keeps n from going negative when the stream was opened past its
            // end.
            if (!loop) n = (int)Math.Max(0, Math.Min(n, frames - _frame));
            for (var i = 0; i < n; i++, _frame++)
            {
                // Taking the remainder makes frame 100_000 of a 100_000-frame loop equal frame 0,
                // so the loop point has no seam of its own.
                var v = Value(loop ? _frame % frames : _frame);
                buffer[i * channels] = v;
                if (channels == 2) buffer[i * channels + 1] = -v;
            }
            return n;
        }
    }

    /// <summary>
    /// The stream's loop flag is separate from the source's Loop, so a test can set them
    /// differently. A gate passed as prepared holds back the clip's length, and so its readiness,
    /// until the test sets it; without one the clip prepares at once.
    /// </summary>
    private static AudioClip Counting(string name, int frames, bool loop = true, int channels = 2, int rate = RATE, ManualResetEventSlim? prepared = null) =>
        AudioClip.Streamed(name, rate, channels,
            prepare: () =>
            {
                prepared?.Wait();
                return frames;
            },
            open: start => new CountingStream(start, frames, loop, channels));

    private static (HeadlessHost host, AudioSource source) NewSource()
    {
        var host = new HeadlessHost();
        var source = host.World.CreateObject("speaker").AddComponent<AudioSource>();
        return (host, source);
    }

    /// <summary>
    /// Polls because the frames arrive from another thread. The limit turns a stalled stream into a
    /// failure that reports how far it got, rather than a hang.
    /// </summary>
    private static void WaitBuffered(AudioSource source, int frames)
    {
        var clock = Stopwatch.StartNew();
        while (source.BufferedFrames < frames)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the stream made {source.BufferedFrames} of {frames} frames");
            Thread.Sleep(2);
        }
    }

    /// <summary>Mixes frames in steps the stream has ready, as a device pulling on time would; returns the left channel.</summary>
    private static float[] MixInStep(HeadlessHost host, AudioSource source, int frames, int step = 4096)
    {
        var left = new float[frames];
        var buffer = new float[step * 2];
        // The last step takes what is left: 250_000 frames in steps of 4096 are 61 full steps and
        // one of 144. A step must not be larger than the source can hold ready, or the wait could
        // not be met.
        for (var done = 0; done < frames; done += step)
        {
            var n = Math.Min(step, frames - done);
            WaitBuffered(source, n);
            host.World.Audio.Mix(buffer.AsSpan(0, 2 * n));
            for (var i = 0; i < n; i++) left[done + i] = buffer[2 * i];
        }
        return left;
    }

    /// <summary>
    /// Wraps at loopFrames as the stream does: from 25_000, 8000 frames of a 30_000 loop are frames
    /// 25_000 to 29_999, then 0 to 2999.
    /// </summary>
    private static float[] Expected(long from, int count, int loopFrames)
    {
        var v = new float[count];
        for (var i = 0; i < count; i++) v[i] = Value((from + i) % loopFrames);
        return v;
    }

    [Fact]
    public void A_streamed_loop_plays_its_frames_in_order_through_the_wrapping_ring_and_round_its_loop_point()
    {
        // a loop longer than the ring, played two and a half times
        const int loop = 100_000;
        var (host, source) = NewSource();
        source.Clip = Counting("loop", loop);
        source.Loop = true;
        source.Play();
        Assert.True(source.Clip.WaitUntilReady(TimeSpan.FromSeconds(10)));

        // 250_000 frames are two rounds of 100_000 and half of a third, hence the position of
        // 50_000 checked below.
        var left = MixInStep(host, source, 250_000);

        Assert.True(source.Clip.IsStreamed);
        Assert.Null(source.Clip.Samples);
        Assert.Equal(Expected(0, 250_000, loop), left);
        Assert.Equal(50_000, source.TimeSamples);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_stream_not_ready_waits_silent_at_its_start_then_plays_from_its_first_frame()
    {
        using var prepared = new ManualResetEventSlim(false);
        var (host, source) = NewSource();
        source.Clip = Counting("late", 10_000, prepared: prepared);
        source.Loop = true;
        source.Play();

        // Mixed directly, since MixInStep would wait for frames that cannot come while prepare is
        // blocked. The smallest stream value is 1/4096, so a zero here is silence and not a
        // sample.
        Assert.All(AudioTestClips.MixLeft(host.World.Audio, 5000), v => Assert.Equal(0f, v));
        Assert.Equal(0, source.TimeSamples);
        Assert.True(source.IsPlaying);

        prepared.Set();
        // Beginning at frame 0 shows that the 5000 silent frames were not counted as played.
        Assert.Equal(Expected(0, 3000, 10_000), MixInStep(host, source, 3000));
    }

    [Fact]
    public void Paused_a_stream_holds_where_it_is_and_muted_it_goes_on_in_silence()
    {
        const int loop = 50_000;
        var (host, source) = NewSource();
        source.Clip = Counting("bed", loop);
        source.Loop = true;
        source.Play();
        MixInStep(host, source, 1000);

        source.Pause();
        // 20_000 frames are mixed while paused, yet the position must stay at 1000 and Resume must
        // go on with frame 1000.
        Assert.All(AudioTestClips.MixLeft(host.World.Audio, 20_000), v => Assert.Equal(0f, v));
        Assert.Equal(1000, source.TimeSamples);
        source.Resume();
        Assert.Equal(Expected(1000, 500, loop), MixInStep(host, source, 500));

        source.Volume = 0f;
        // A muted stream still uses up its frames: 1000 before the pause, 500 after it and 8000
        // here make 9500, the frame heard when the volume returns.
        Assert.All(MixInStep(host, source, 8000), v => Assert.Equal(0f, v));
        Assert.Equal(9500, source.TimeSamples);
        source.Volume = 1f;
        Assert.Equal(Expected(9500, 500, loop), MixInStep(host, source, 500));
    }

    [Fact]
    public void Switching_to_another_track_lets_the_old_stream_go_and_plays_the_new_one_from_its_start()
    {
        var (host, source) = NewSource();
        source.Loop = true;
        source.Clip = Counting("a", 30_000);
        source.Play();
        MixInStep(host, source, 7000);
        // Taken before the clip changes, while the source still holds the first playback's stream,
        // so that its closing can be checked afterwards.
        var first = source.MainStream;

        source.Clip = Counting("b", 20_000);
        source.Play();

        Assert.NotNull(first);
        Assert.True(first.IsClosed);
        Assert.Equal(0, source.TimeSamples);
        Assert.Equal(Expected(0, 6000, 20_000), MixInStep(host, source, 6000));
    }

    [Fact]
    public void Setting_the_position_of_a_stream_starts_it_again_from_there()
    {
        var (host, source) = NewSource();
        source.Loop = true;
        source.Clip = Counting("seek", 30_000);
        source.Play();
        Assert.True(source.Clip.WaitUntilReady(TimeSpan.FromSeconds(10)));
        MixInStep(host, source, 2000);

        source.TimeSamples = 25_000;

        Assert.Equal(25_000, source.TimeSamples);
        // 8000 frames from 25_000 cross the loop point at 30_000, so a stream opened in mid-round
        // must still wrap to frame 0 and not to its own start.
        Assert.Equal(Expected(25_000, 8000, 30_000), MixInStep(host, source, 8000));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stream_played_without_looping_ends_after_its_frames(bool streamEnds)
    {
        // either the stream itself ends, or a looping stream is played once
        var (host, source) = NewSource();
        // When streamEnds is false the stream would go on for ever, so the source itself has to
        // stop after the clip's 3000 frames.
        source.Clip = Counting("once", 3000, loop: !streamEnds);
        source.Loop = false;
        source.Play();
        Assert.True(source.Clip.WaitUntilReady(TimeSpan.FromSeconds(10)));
        // The whole piece has to be ready first, because MixLeft does not wait. Mixing 4000 frames
        // then leaves 1000 past the end that must be silent.
        WaitBuffered(source, 3000);

        var left = AudioTestClips.MixLeft(host.World.Audio, 4000);

        Assert.Equal(Expected(0, 3000, 3000), left[..3000]);
        Assert.All(left[3000..], v => Assert.Equal(0f, v));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_stream_that_cannot_open_leaves_the_source_silent()
    {
        var (host, source) = NewSource();
        // Preparing succeeds with 1000 frames, so the clip does become ready; the failure comes
        // later, when the stream is opened.
        source.Clip = AudioClip.Streamed("broken", RATE, 2, () => 1000, _ => throw new InvalidOperationException("no"));
        source.Loop = true;
        source.Play();
        Assert.True(source.Clip.WaitUntilReady(TimeSpan.FromSeconds(10)));

        var clock = Stopwatch.StartNew();
        // The moment the failure reaches the source is not fixed, so the loop mixes small blocks
        // until it stops playing, checking that each one is silent.
        while (source.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Assert.All(AudioTestClips.MixLeft(host.World.Audio, 100), v => Assert.Equal(0f, v));
            Thread.Sleep(2);
        }
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_streamed_song_plays_as_rendered_from_its_start_the_first_time_and_every_time_after()
    {
        // the first playback takes over the stream that measured the level, the next ones a warm one made
        // since, or a fresh one when that is not ready yet
        var clip = SongRenderer.Streamed("song", SongRendererTests.RingingLoop, RATE);
        Assert.True(clip.WaitUntilReady(TimeSpan.FromSeconds(30)));
        var round = SongRenderer.Render(SongRendererTests.RingingLoop(), RATE, loop: true);
        // One and a half rounds take each playback across the loop point.
        var frames = clip.Frames * 3 / 2;
        var (host, source) = NewSource();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0.5f; // below the limiter's knee
        for (var time = 0; time < 3; time++)
        {
            source.Play();
            var left = MixInStep(host, source, frames);

            var worst = 0f;
            // The render is interleaved stereo, so the left sample of frame i is at twice its
            // index within the round, halved here to match the source's volume.
            for (var i = 0; i < frames; i++) worst = Math.Max(worst, Math.Abs(left[i] - 0.5f * round[2 * (i % clip.Frames)]));
            // The limit is half a 16-bit step, about 0.000015; it allows for float rounding but
            // not for a wrong note or a shifted start.
            Assert.True(worst < 0.5f / 32768f, $"playback {time + 1} differs from the render by {worst}");
            // Guards against a pass in which both the render and the playback are silent.
            Assert.True(left.Max(MathF.Abs) > 0.05f);
            source.Stop();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stream_at_half_the_output_rate_plays_as_the_same_frames_held_would(int channels)
    {
        // At half rate 20_000 frames last 40_000 output frames, so the 30_000 mixed below stop at
        // about frame 15_000, before the piece ends.
        const int frames = 20_000;
        var held = new float[frames * channels];
        var stream = new CountingStream(0, frames, loop: false, channels);
        // One read fills the array exactly, so the clip in memory and the stream hold the same
        // samples.
        stream.Read(held);
        var (heldHost, heldSource) = NewSource();
        heldSource.Clip = new AudioClip("held", held, RATE / 2, channels);
        heldSource.Play();
        var (host, source) = NewSource();
        source.Clip = Counting("slow", frames, loop: false, channels, RATE / 2);
        source.Play();

        var expected = AudioTestClips.MixLeft(heldHost.World.Audio, 30_000);
        var actual = MixInStep(host, source, 30_000, step: 1000);

        Assert.Equal(expected, actual);
        Assert.Equal(heldSource.TimeSamples, source.TimeSamples);
    }
}
