namespace Fenwold.Engine;

/// <summary>
/// Renders a <see cref="Song"/> to interleaved stereo PCM. Every note goes through its instrument, then its
/// part's level and pan, to a dry bus and a reverb send; the reverb returns onto the dry bus. For a loop,
/// what sounds past the end (rings, release, the reverb's tail) is added back onto the start, which is exactly
/// what a repeating piece would hear from its previous round, so the loop point has no seam. Last the piece is
/// scaled to its loudness. Pure computation: safe on any thread.
/// </summary>
public static class SongRenderer
{
    /// <summary>One round of a looping piece: exactly its length, to be played on repeat.</summary>
    public static float[] RenderLoop(Song song, int sampleRate) => Render(song, sampleRate, loop: true);

    /// <summary>The piece once, with its tail, trailing silence trimmed.</summary>
    public static float[] RenderOnce(Song song, int sampleRate) => Render(song, sampleRate, loop: false);

    public static float[] Render(Song song, int sampleRate, bool loop) => Render(song, sampleRate, loop, normalize: true, rounds: 1);

    /// <summary>
    /// As <see cref="Render(Song, int, bool)"/>, as interleaved 16-bit PCM (full scale ±32768), made straight from
    /// the mix without a float copy of the whole piece.
    /// </summary>
    public static short[] RenderPcm16(Song song, int sampleRate, bool loop)
    {
        var (l, r, frames) = Mix(song, sampleRate, loop, normalize: true, rounds: 1);
        var pcm = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            pcm[2 * i] = ToPcm16(l[i]);
            pcm[2 * i + 1] = ToPcm16(r[i]);
        }
        return pcm;
    }

    internal static short ToPcm16(float v) => (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue);

    /// <summary>
    /// The full form: without normalize the levels stay as the parts made them; rounds plays the piece that many
    /// times back to back (not wrapped), which is what a loop must sound like from its second round on.
    /// </summary>
    internal static float[] Render(Song song, int sampleRate, bool loop, bool normalize, int rounds)
    {
        var (l, r, frames) = Mix(song, sampleRate, loop, normalize, rounds);
        var pcm = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            pcm[2 * i] = l[i];
            pcm[2 * i + 1] = r[i];
        }
        return pcm;
    }

    /// <summary>The piece mixed to its left and right channels, of which the first frames are the result.</summary>
    private static (float[] left, float[] right, int frames) Mix(Song song, int sampleRate, bool loop, bool normalize, int rounds)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (rounds < 1 || (loop && rounds != 1)) throw new ArgumentOutOfRangeException(nameof(rounds));
        var loopFrames = (int)Math.Round(song.LengthSeconds * sampleRate);
        var tailFrames = (int)Math.Round(song.TailSeconds * sampleRate);
        // render far enough for the last note to ring out and the reverb after it to die away
        long lastSound = (long)loopFrames * rounds;
        for (var p = 0; p < song.Parts.Count; p++)
        {
            var part = song.Parts[p];
            for (var k = 0; k < part.Notes.Count; k++)
            {
                var (start, ctx) = Place(song, part, p, k, sampleRate, loop, loopFrames);
                start += (long)loopFrames * (rounds - 1);
                lastSound = Math.Max(lastSound, start + (long)Math.Ceiling(part.Instrument.LengthSeconds(ctx) * sampleRate));
            }
        }
        var total = (int)Math.Min(int.MaxValue / 2, lastSound + tailFrames);
        var dryL = new float[total];
        var dryR = new float[total];
        var sendL = new float[total];
        var sendR = new float[total];
        var scratchL = Array.Empty<float>();
        var scratchR = Array.Empty<float>();

        for (var p = 0; p < song.Parts.Count; p++)
        {
            var part = song.Parts[p];
            var partGain = SynthMath.DecibelsToAmplitude(part.GainDb);
            for (var k = 0; k < part.Notes.Count * rounds; k++)
            {
                var note = part.Notes[k % part.Notes.Count];
                var (start, ctx) = Place(song, part, p, k % part.Notes.Count, sampleRate, loop, loopFrames);
                start += (long)loopFrames * (k / part.Notes.Count);
                if (start < 0 || start >= total) continue;
                var length = (int)Math.Min(total - start, Math.Ceiling(part.Instrument.LengthSeconds(ctx) * sampleRate));
                if (length <= 0) continue;
                if (scratchL.Length < length)
                {
                    scratchL = new float[length];
                    scratchR = new float[length];
                }
                var sl = scratchL.AsSpan(0, length);
                var sr = scratchR.AsSpan(0, length);
                sl.Clear();
                sr.Clear();
                part.Instrument.Render(ctx, sl, sr);
                var (pl, pr) = SynthMath.PanGains(Math.Clamp(part.Pan + note.Pan, -1f, 1f));
                // the pan law keeps centre at -3 dB per side; compensate so a centred part keeps its level
                var gl = partGain * pl * MathF.Sqrt(2f);
                var gr = partGain * pr * MathF.Sqrt(2f);
                var send = Math.Clamp(part.ReverbSend, 0f, 1f);
                var o = (int)start;
                for (var i = 0; i < length; i++)
                {
                    var l = sl[i] * gl;
                    var r = sr[i] * gr;
                    dryL[o + i] += l;
                    dryR[o + i] += r;
                    sendL[o + i] += l * send;
                    sendR[o + i] += r * send;
                }
            }
        }

        var reverb = new Reverb(sampleRate, song.Reverb);
        reverb.Process(sendL, sendR, dryL, dryR);

        int frames;
        if (loop)
        {
            for (var i = loopFrames; i < total; i++)
            {
                var j = i % loopFrames;
                dryL[j] += dryL[i];
                dryR[j] += dryR[i];
            }
            frames = loopFrames;
        }
        else
        {
            frames = total;
            while (frames > 0 && Math.Abs(dryL[frames - 1]) < 1e-5f && Math.Abs(dryR[frames - 1]) < 1e-5f) frames--;
        }

        if (normalize) Normalize(dryL, dryR, frames, song.LoudnessDb, song.PeakDb);
        return (dryL, dryR, frames);
    }

    private static (long start, NoteContext ctx) Place(Song song, SongPart part, int p, int k, int sampleRate, bool loop, int loopFrames)
    {
        var note = part.Notes[k];
        var start = (long)Math.Round(song.BeatsToSeconds(note.Start) * sampleRate);
        // a loop's notes live on its circle: a note pushed past the end starts again at the beginning
        if (loop && loopFrames > 0) start = ((start % loopFrames) + loopFrames) % loopFrames;
        var ctx = new NoteContext(SynthMath.MidiToFrequency(note.Pitch), Math.Clamp(note.Velocity, 0f, 1f),
            song.BeatsToSeconds(note.Duration), sampleRate, Mix(song.Seed, (ulong)p, (ulong)k));
        return (start, ctx);
    }

    private static void Normalize(float[] l, float[] r, int frames, float loudnessDb, float peakDb)
    {
        double sum = 0;
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            sum += l[i] * (double)l[i] + r[i] * (double)r[i];
            peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        }
        if (frames == 0 || peak == 0f) return;
        var rms = Math.Sqrt(sum / (2.0 * frames));
        var gain = SynthMath.DecibelsToAmplitude(loudnessDb) / rms;
        gain = Math.Min(gain, SynthMath.DecibelsToAmplitude(peakDb) / peak);
        var g = (float)gain;
        for (var i = 0; i < frames; i++)
        {
            l[i] *= g;
            r[i] *= g;
        }
    }

    private static ulong Mix(ulong a, ulong b, ulong c)
    {
        var h = a * 0x9E3779B97F4A7C15UL ^ (b + 0x632BE59BD9B4E019UL) * 0xBF58476D1CE4E5B9UL ^ (c + 1) * 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return h == 0 ? 1 : h;
    }
}
