/*
 * Renders a song in the plainest way, in three passes over whole buffers, so that other renderings
 * can be checked against it. The first pass places the notes and finds how long the buffers must
 * be, the second adds each note to a dry mix and a reverb send, and the third runs the reverb and
 * folds a loop's tail. Placement comes from SongRenderer.Place, so timing is shared with the
 * renderer while the mixing is done here.
 */
using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Engine.Tests.Audio;

/// <summary>
/// The reference a stream must match: the whole piece mixed into full-length buffers (every note added in
/// part order, then the reverb over the whole send), a loop's overhang wrapped onto its start, unscaled.
/// </summary>
internal static class WholeSongRender
{
    public static float[] Render(Song song, int sampleRate, bool loop)
    {
        var loopFrames = (int)Math.Round(song.LengthSeconds * sampleRate);
        var tailFrames = (int)Math.Round(song.TailSeconds * sampleRate);
        var notes = new List<(long start, int length, int part, NoteContext ctx, float pan)>();
        // Starts at the song's length, so a piece whose notes end early still gets its full number
        // of frames.
        long lastSound = loopFrames;
        for (var p = 0; p < song.Parts.Count; p++)
        {
            var part = song.Parts[p];
            for (var k = 0; k < part.Notes.Count; k++)
            {
                var (start, ctx) = SongRenderer.Place(song, part, p, k, sampleRate, loop, loopFrames);
                var length = (int)Math.Ceiling(part.Instrument.LengthSeconds(ctx) * sampleRate);
                // The part's index is kept because the instrument, gain and send are looked up
                // again when the note is mixed.
                notes.Add((start, length, p, ctx, part.Notes[k].Pan));
                lastSound = Math.Max(lastSound, start + length);
            }
        }
        var total = (int)(lastSound + tailFrames);
        float[] dryL = new float[total], dryR = new float[total], sendL = new float[total], sendR = new float[total];
        foreach (var (start, length, p, ctx, pan) in notes)
        {
            // A negative start would index before the buffers, and an empty note has nothing to
            // add.
            if (start < 0 || length <= 0) continue;
            var part = song.Parts[p];
            var sl = new float[length];
            var sr = new float[length];
            part.Instrument.Render(ctx, sl, sr);
            var (pl, pr) = SynthMath.PanGains(Math.Clamp(part.Pan + pan, -1f, 1f));
            var g = SynthMath.DecibelsToAmplitude(part.GainDb) * MathF.Sqrt(2f);
            var send = Math.Clamp(part.ReverbSend, 0f, 1f);
            for (var i = 0; i < length; i++)
            {
                // The send is taken after gain and pan, so a note's reverb follows its level and
                // its place in the stereo field.
                var l = sl[i] * g * pl;
                var r = sr[i] * g * pr;
                dryL[start + i] += l;
                dryR[start + i] += r;
                sendL[start + i] += l * send;
                sendR[start + i] += r * send;
            }
        }
        // The dry buffers are also the output, so the reverb's sound joins the mix already in
        // them.
        new Reverb(sampleRate, song.Reverb).Process(sendL, sendR, dryL, dryR);
        var frames = total;
        if (loop)
        {
            // The remainder lets a tail longer than a round wrap more than once: with 100 loop
            // frames, frame 130 and frame 230 both land on 30. Targets lie below loopFrames and
            // sources from it upwards, so nothing is folded twice.
            for (var i = loopFrames; i < total; i++)
            {
                dryL[i % loopFrames] += dryL[i];
                dryR[i % loopFrames] += dryR[i];
            }
            frames = loopFrames;
        }
        var pcm = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            pcm[2 * i] = dryL[i];
            pcm[2 * i + 1] = dryR[i];
        }
        return pcm;
    }
}
