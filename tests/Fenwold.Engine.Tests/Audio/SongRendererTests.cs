namespace Fenwold.Engine.Tests.Audio;

public sealed class SongRendererTests
{
    private const int SR = 22050;

    /// <summary>A short loop whose last notes ring well past its end, through a long reverb.</summary>
    private static Song RingingLoop()
    {
        var song = new Song("test", tempo: 120, lengthBeats: 8)
        {
            Reverb = new ReverbSettings(RoomSize: 0.85f, Wet: 0.5f),
            TailSeconds = 3,
        };
        var bell = new MalletInstrument(new Partial(1, 1f, 2.5), new Partial(2.76, 0.4f, 0.8)) { StrikeLevel = 0.2f, DetuneCents = 5 };
        song.Add(new SongPart("bells", bell, NotePattern.Parse("C5:1 E5:1 G5:1 r:3 C6:1 G5:1")) { ReverbSend = 0.6f });
        song.Add(new SongPart("pad", new PadInstrument { Attack = 0.3, Release = 1.5 }, NotePattern.Parse("r:6 A3+E4:2")) { GainDb = -6, Pan = -0.5f });
        return song;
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

    [Fact]
    public void A_loop_is_exactly_its_length_and_sounds_like_its_own_second_round()
    {
        var song = RingingLoop();
        var loop = SongRenderer.Render(song, SR, loop: true, normalize: false, rounds: 1);
        var twice = SongRenderer.Render(song, SR, loop: false, normalize: false, rounds: 2);
        var frames = (int)(song.LengthSeconds * SR);

        Assert.Equal(frames * 2, loop.Length);
        var peak = 0f;
        var worst = 0f;
        for (var i = 0; i < frames * 2; i++)
        {
            peak = Math.Max(peak, Math.Abs(loop[i]));
            worst = Math.Max(worst, Math.Abs(loop[i] - twice[frames * 2 + i]));
        }
        Assert.True(peak > 0.01f);
        Assert.True(worst < peak * 1e-4f, $"loop differs from the second round by {worst} (peak {peak})");
    }

    [Fact]
    public void A_loop_without_its_tail_wrapped_would_differ_at_the_start()
    {
        // guards the test above: the second round really does carry sound from the first
        var song = RingingLoop();
        var once = SongRenderer.Render(song, SR, loop: false, normalize: false, rounds: 1);
        var twice = SongRenderer.Render(song, SR, loop: false, normalize: false, rounds: 2);
        var frames = (int)(song.LengthSeconds * SR);

        var diff = 0f;
        for (var i = 0; i < SR / 2; i++) diff = Math.Max(diff, Math.Abs(once[i] - twice[frames * 2 + i]));
        Assert.True(diff > 1e-3f);
    }

    [Fact]
    public void Rendering_is_repeatable_and_scaled_to_its_loudness_under_the_peak_limit()
    {
        var song = RingingLoop();
        var a = SongRenderer.RenderLoop(song, SR);
        var b = SongRenderer.RenderLoop(song, SR);

        Assert.Equal(a, b);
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
