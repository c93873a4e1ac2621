using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Engine.Tests.Audio;

public sealed class SongRendererTests
{
    private const int SR = 22050;

    // one step of 16-bit output: what a stream may differ by from the piece rendered whole
    private const float PCM16_STEP = 1f / 32768f;

    /// <summary>
    /// A short loop whose last notes ring well past its end, through a long reverb: a bell longer than a
    /// second, a pad held over the loop point, bubbles (an instrument that renders its notes whole) across it,
    /// and a tail longer than the loop.
    /// </summary>
    internal static Song RingingLoop()
    {
        var song = new Song("test", tempo: 120, lengthBeats: 8)
        {
            Reverb = new ReverbSettings(RoomSize: 0.85f, Wet: 0.5f),
            TailSeconds = 8,
        };
        var bell = new MalletInstrument(new Partial(1, 1f, 2.5), new Partial(2.76, 0.4f, 0.8)) { StrikeLevel = 0.2f, DetuneCents = 5 };
        song.Add(new SongPart("bells", bell, NotePattern.Parse("C5:1 E5:1 G5:1 r:3 C6:1 G5:1")) { ReverbSend = 0.6f });
        song.Add(new SongPart("pad", new PadInstrument { Attack = 0.3, Release = 1.5 }, NotePattern.Parse("r:6 A3+E4:2")) { GainDb = -6, Pan = -0.5f });
        song.Add(new SongPart("bubbles", new BubbleInstrument { Rate = 40 }, NotePattern.Parse("r:2 C4:1 r:4 C4:1")) { GainDb = -10, Pan = 0.4f });
        return song;
    }

    /// <summary>frames of the song's stream from start, made in blocks of blockFrames and read readFrames at a time.</summary>
    private static float[] Stream(Song song, bool loop, int frames, int blockFrames = SongStream.DEFAULT_BLOCK_FRAMES, int readFrames = 4096, long start = 0)
    {
        var stream = new SongStream(song, SR, loop, 1f, start, blockFrames);
        var pcm = new float[frames * 2];
        for (var done = 0; done < frames;)
        {
            var n = stream.Read(pcm.AsSpan(2 * done, 2 * Math.Min(readFrames, frames - done)));
            if (n == 0) break;
            done += n;
        }
        return pcm;
    }

    private static float Peak(float[] pcm) => pcm.Max(MathF.Abs);

    private static float WorstDifference(float[] a, int aFrom, float[] b, int bFrom, int count)
    {
        var worst = 0f;
        for (var i = 0; i < count; i++) worst = Math.Max(worst, Math.Abs(a[aFrom + i] - b[bFrom + i]));
        return worst;
    }

    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(true, 7, 3000)]
    [InlineData(true, 997, 441)]
    [InlineData(true, 4096, 10_000)]
    [InlineData(true, 200_000, 200_000)]
    [InlineData(false, 1, 333)]
    [InlineData(false, 5000, 64)]
    public void A_stream_is_the_same_whatever_its_block_size_and_read_size(bool loop, int blockFrames, int readFrames)
    {
        // blocks from one frame to longer than the loop cut every note and the reverb's tail at other points
        var song = RingingLoop();
        var frames = (int)(2.5 * song.LengthSeconds * SR);
        var expected = Stream(song, loop, frames);

        var actual = Stream(song, loop, frames, blockFrames, readFrames);

        Assert.True(Peak(expected) > 0.01f);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stream_sounds_as_the_piece_rendered_whole_within_a_16_bit_step(bool loop)
    {
        var song = RingingLoop();
        var whole = WholeSongRender.Render(song, SR, loop);

        var streamed = Stream(song, loop, whole.Length / 2);

        Assert.True(Peak(whole) > 0.1f);
        Assert.True(WorstDifference(whole, 0, streamed, 0, whole.Length) < PCM16_STEP,
            $"worst difference {WorstDifference(whole, 0, streamed, 0, whole.Length)}");
    }

    [Fact]
    public void A_looping_stream_goes_round_and_round_and_its_first_round_carries_the_last_ones_rings()
    {
        var song = RingingLoop();
        var round = SongRenderer.LoopFrames(song, SR);
        var rounds = Stream(song, loop: true, 3 * round);

        // rounds two and three are round one: the loop point is time going on, with no seam
        Assert.True(WorstDifference(rounds, 0, rounds, 2 * round, 2 * round) < PCM16_STEP);
        Assert.True(WorstDifference(rounds, 0, rounds, 4 * round, 2 * round) < PCM16_STEP);
        // and the very first frames already hear the pad and the reverb from the end of a round before
        var once = Stream(song, loop: false, round);
        Assert.True(WorstDifference(rounds, 0, once, 0, SR) > 1e-3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(44_100)]
    [InlineData(88_200)]
    [InlineData(100_000)]
    public void A_looping_stream_opened_at_a_frame_goes_on_from_there_as_one_from_the_start_would(int start)
    {
        var song = RingingLoop();
        var round = SongRenderer.LoopFrames(song, SR);
        var fromStart = Stream(song, loop: true, start + SR);

        var fromThere = Stream(song, loop: true, SR, start: start);

        Assert.True(Peak(fromThere) > 0.01f);
        Assert.True(WorstDifference(fromStart, 2 * start, fromThere, 0, 2 * SR) < PCM16_STEP, $"from frame {start} of a {round}-frame loop");
    }

    [Fact]
    public void The_16_bit_render_is_the_float_render_rounded_to_16_bits()
    {
        var song = RingingLoop();
        var floats = SongRenderer.Render(song, SR, loop: true);
        var pcm = SongRenderer.RenderPcm16(song, SR, loop: true);

        Assert.Equal(floats.Length, pcm.Length);
        for (var i = 0; i < pcm.Length; i++)
            Assert.True(Math.Abs(pcm[i] - floats[i] * 32768f) <= 0.5f + 1e-3f, $"sample {i}: {pcm[i]} against {floats[i] * 32768f}");
        Assert.Contains(pcm, v => Math.Abs((int)v) > 1000);
        // beyond full scale it saturates instead of wrapping round
        Assert.Equal(short.MaxValue, SongRenderer.ToPcm16(1.5f));
        Assert.Equal(short.MinValue, SongRenderer.ToPcm16(-1.5f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rendering_is_repeatable_and_scaled_to_its_loudness_under_the_peak_limit(bool loop)
    {
        var song = RingingLoop();
        var a = SongRenderer.Render(song, SR, loop);
        var b = SongRenderer.Render(song, SR, loop);

        Assert.Equal(a, b);
        // the scale is the one that levels the piece rendered whole
        var (gain, frames) = SongRenderer.Level(song, SR, loop);
        Assert.Equal(a.Length / 2, frames);
        Assert.True(WorstDifference(a, 0, WholeSongRender.Render(song, SR, loop).Select(v => v * gain).ToArray(), 0, a.Length) < PCM16_STEP);
        double sum = 0;
        var peak = 0f;
        foreach (var v in a)
        {
            sum += v * (double)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        var rmsDb = 20 * Math.Log10(Math.Sqrt(sum / a.Length));
        var peakDb = 20 * Math.Log10(peak);
        Assert.True(peakDb <= song.PeakDb + 0.01, $"peak {peakDb} dB");
        // either the loudness target or the peak limit decides the level
        Assert.True(Math.Abs(rmsDb - song.LoudnessDb) < 0.05 || Math.Abs(peakDb - song.PeakDb) < 0.05, $"rms {rmsDb} dB, peak {peakDb} dB");
    }

    [Fact]
    public void Once_keeps_the_ring_and_trims_the_silence_after_it()
    {
        var song = new Song("hit", 60, 0.5) { TailSeconds = 4, Reverb = new ReverbSettings(Wet: 0f) };
        song.Add(new SongPart("click", new NoiseInstrument { DecaySeconds = 0.05 }, NotePattern.Parse("C4:1/2")));

        var pcm = SongRenderer.RenderOnce(song, SR);

        var seconds = pcm.Length / 2.0 / SR;
        Assert.InRange(seconds, 0.04, 0.5);
        Assert.True(Math.Abs(pcm[^2]) >= 1e-5f || Math.Abs(pcm[^1]) >= 1e-5f);
    }

    [Fact]
    public void Notes_pushed_past_the_end_of_a_loop_come_round_to_its_start()
    {
        var song = new Song("wrap", 60, 2) { TailSeconds = 0.5, Reverb = new ReverbSettings(Wet: 0f), LoudnessDb = 0, PeakDb = 0 };
        song.Add(new SongPart("late", new NoiseInstrument { DecaySeconds = 0.05 }, new[] { new NoteEvent(2.5, 0.1, 60, 1f) }) { ReverbSend = 0 });

        var pcm = SongRenderer.RenderLoop(song, SR);

        var at = (int)(0.5 * SR);
        Assert.True(SynthesisTests.Peak(pcm, 2 * at, 2 * (at + SR / 20)) > 0.1f);
        Assert.True(SynthesisTests.Peak(pcm, 0, 2 * (at - 10)) == 0f);
    }
}
