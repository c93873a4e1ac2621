namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="Song"/> to interleaved stereo PCM, or streams it. Every note goes through its
/// instrument, then its part's level and pan, to a dry bus and a reverb send; the reverb returns onto the dry
/// bus (<see cref="SongStream"/>). A loop is exactly its length and sounds as its own next round would: what
/// rings past its end (rings, release, the reverb's tail) sounds again at its start, so the loop point has no
/// seam. The piece is scaled to its loudness, which takes one unheard pass first. Pure computation: safe on
/// any thread.
/// </summary>
public static class SongRenderer
{
    // a piece played once ends where it falls below this on both sides
    private const float SILENCE = 1e-5f;

    /// <summary>One round of a looping piece: exactly its length, to be played on repeat.</summary>
    public static float[] RenderLoop(Song song, int sampleRate) => Render(song, sampleRate, loop: true);

    /// <summary>The piece once, with its tail, trailing silence trimmed.</summary>
    public static float[] RenderOnce(Song song, int sampleRate) => Render(song, sampleRate, loop: false);

    public static float[] Render(Song song, int sampleRate, bool loop)
    {
        var (stream, frames) = Open(song, sampleRate, loop);
        var pcm = new float[frames * 2];
        stream.Read(pcm);
        return pcm;
    }

    /// <summary>As <see cref="Render(Song, int, bool)"/>, as interleaved 16-bit PCM (full scale ±32768), without a float copy of the piece.</summary>
    public static short[] RenderPcm16(Song song, int sampleRate, bool loop)
    {
        var (stream, frames) = Open(song, sampleRate, loop);
        var pcm = new short[frames * 2];
        var block = new float[SongStream.DEFAULT_BLOCK_FRAMES * 2];
        for (var done = 0; done < frames;)
        {
            var n = stream.Read(block.AsSpan(0, 2 * Math.Min(SongStream.DEFAULT_BLOCK_FRAMES, frames - done)));
            if (n == 0) break;
            for (var i = 0; i < 2 * n; i++) pcm[2 * done + i] = ToPcm16(block[i]);
            done += n;
        }
        return pcm;
    }

    internal static short ToPcm16(float v) => (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue);

    /// <summary>
    /// A looping piece as a clip that is synthesized while it plays: composing it and measuring its level happen
    /// once, in the background, and nothing of its sound is held beyond what the player buffers ahead. A
    /// playback from the start takes over a stream kept warm at the loop's start (at first the one that measured
    /// the level, which ends there) and so starts at once; the next warm one is then made in the background. A
    /// playback from elsewhere first renders, unheard, what can still sound where it starts.
    /// </summary>
    public static AudioClip Streamed(string name, Func<Song> compose, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(compose);
        Song? song = null;
        var gain = 1f;
        SongStream? measured = null;
        var gate = new object();
        return AudioClip.Streamed(name, sampleRate, 2,
            prepare: () =>
            {
                song = compose();
                var stream = new SongStream(song, sampleRate, loop: true);
                gain = Level(stream, song, loop: true).gain;
                stream.Gain = gain;
                lock (gate) measured = stream;
                return LoopFrames(song, sampleRate);
            },
            open: start =>
            {
                if (start != 0) return new SongStream(song!, sampleRate, loop: true, gain, start);
                SongStream? warm;
                lock (gate)
                {
                    warm = measured;
                    measured = null;
                }
                Task.Run(() =>
                {
                    var next = new SongStream(song!, sampleRate, loop: true, gain);
                    lock (gate) measured ??= next;
                });
                return warm ?? new SongStream(song!, sampleRate, loop: true, gain);
            });
    }

    /// <summary>
    /// The gain that brings the piece to its loudness (RMS over a loop's round, or over a piece played once up to
    /// its last sound) unless that would push its peak over the limit, and the frames that make the piece.
    /// </summary>
    public static (float gain, int frames) Level(Song song, int sampleRate, bool loop) =>
        Level(new SongStream(song, sampleRate, loop), song, loop);

    // reads the stream, unscaled, over what the level is taken from; a loop's stream ends at its next round
    private static (float gain, int frames) Level(SongStream stream, Song song, bool loop)
    {
        var limit = stream.Length;
        var block = new float[SongStream.DEFAULT_BLOCK_FRAMES * 2];
        double sum = 0, sumToLast = 0;
        float peak = 0, peakToLast = 0;
        long frame = 0, frames = loop ? limit : 0;
        while (frame < limit)
        {
            var n = stream.Read(block.AsSpan(0, 2 * (int)Math.Min(SongStream.DEFAULT_BLOCK_FRAMES, limit - frame)));
            if (n == 0) break;
            for (var i = 0; i < n; i++)
            {
                float l = block[2 * i], r = block[2 * i + 1];
                sum += l * (double)l + r * (double)r;
                peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
                if (loop || (Math.Abs(l) < SILENCE && Math.Abs(r) < SILENCE)) continue;
                frames = frame + i + 1;
                sumToLast = sum;
                peakToLast = peak;
            }
            frame += n;
        }
        if (!loop)
        {
            sum = sumToLast;
            peak = peakToLast;
        }
        if (frames == 0 || peak == 0f) return (1f, (int)frames);
        var rms = Math.Sqrt(sum / (2.0 * frames));
        var gain = SynthMath.DecibelsToAmplitude(song.LoudnessDb) / rms;
        gain = Math.Min(gain, SynthMath.DecibelsToAmplitude(song.PeakDb) / peak);
        return ((float)gain, (int)frames);
    }

    private static (SongStream stream, int frames) Open(Song song, int sampleRate, bool loop)
    {
        var (gain, frames) = Level(song, sampleRate, loop);
        return (new SongStream(song, sampleRate, loop, gain), frames);
    }

    /// <summary>Frames of one round of the piece.</summary>
    internal static int LoopFrames(Song song, int sampleRate) => (int)Math.Round(song.LengthSeconds * sampleRate);

    /// <summary>Where a note starts (for a loop, on the loop's circle) and what its instrument needs.</summary>
    internal static (long start, NoteContext ctx) Place(Song song, SongPart part, int p, int k, int sampleRate, bool loop, int loopFrames)
    {
        var note = part.Notes[k];
        var start = (long)Math.Round(song.BeatsToSeconds(note.Start) * sampleRate);
        // a loop's notes live on its circle: a note pushed past the end starts again at the beginning
        if (loop && loopFrames > 0) start = ((start % loopFrames) + loopFrames) % loopFrames;
        var ctx = new NoteContext(SynthMath.MidiToFrequency(note.Pitch), Math.Clamp(note.Velocity, 0f, 1f),
            song.BeatsToSeconds(note.Duration), sampleRate, Mix(song.Seed, (ulong)p, (ulong)k));
        return (start, ctx);
    }

    private static ulong Mix(ulong a, ulong b, ulong c)
    {
        var h = a * 0x9E3779B97F4A7C15UL ^ (b + 0x632BE59BD9B4E019UL) * 0xBF58476D1CE4E5B9UL ^ (c + 1) * 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return h == 0 ? 1 : h;
    }
}
