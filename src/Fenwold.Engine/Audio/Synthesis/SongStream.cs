namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// A <see cref="Song"/> synthesized a block at a time, as stereo frames in order, so a piece can play while it
/// is made and nothing of it is held whole. A note starts when its block comes; an instrument that makes notes
/// in pieces then adds each block's share, one that renders notes whole adds the whole note at once into rings
/// of the dry sum and the reverb send that reach as far ahead as its longest note. Panned and levelled on the
/// way in; the reverb runs on across blocks. The result does not depend on the block size.
/// A loop repeats for ever: from any start frame the stream first renders, unheard, as much of what came before
/// as can still sound there (the longest note and the tail), so even its first round carries the previous
/// round's rings and reverb, as a loop rendered whole and wrapped does. A piece played once ends after its
/// last note and the tail. Samples are scaled by <see cref="Gain"/>. One thread at a time.
/// </summary>
public sealed class SongStream : ISampleStream
{
    public const int DEFAULT_BLOCK_FRAMES = 1024;

    private readonly Song _song;
    private readonly bool _loop;
    private readonly int _loopFrames;
    private readonly long _endFrame;
    private readonly ScheduledNote[] _notes;
    private readonly int _blockFrames;
    private readonly int _ringFrames;
    private readonly float[] _dryL, _dryR, _send;
    private readonly float[] _scratchL, _scratchR;
    private readonly float[] _outL, _outR;
    private readonly float[] _pieceL, _pieceR;
    private readonly List<Sounding> _sounding = new();
    private readonly Reverb _reverb;
    private long _frame; // the next frame to synthesize, from the song's start
    private long _round;
    private int _next;
    private int _staged;
    private int _taken;

    /// <summary>A stream of the song from startFrame on (for a loop, any frame: it repeats; before its start, the end of the previous round).</summary>
    public SongStream(Song song, int sampleRate, bool loop, float gain = 1f, long startFrame = 0, int blockFrames = DEFAULT_BLOCK_FRAMES)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (blockFrames <= 0) throw new ArgumentOutOfRangeException(nameof(blockFrames));
        _song = song;
        _loop = loop;
        _loopFrames = SongRenderer.LoopFrames(song, sampleRate);
        if (loop && _loopFrames == 0) throw new ArgumentException("a loop needs at least one frame", nameof(song));
        if (!loop && startFrame < 0) throw new ArgumentOutOfRangeException(nameof(startFrame));
        Gain = gain;
        _notes = Schedule(song, sampleRate, loop, _loopFrames, out var longest, out var longestWhole, out var lastSound);
        var tailFrames = (int)Math.Round(song.TailSeconds * sampleRate);
        _endFrame = loop ? long.MaxValue : Math.Min(int.MaxValue / 2, lastSound + tailFrames);
        _blockFrames = blockFrames;
        _ringFrames = longestWhole + blockFrames;
        _dryL = new float[_ringFrames];
        _dryR = new float[_ringFrames];
        _send = new float[_ringFrames];
        _scratchL = new float[longestWhole];
        _scratchR = new float[longestWhole];
        _outL = new float[blockFrames];
        _outR = new float[blockFrames];
        _pieceL = new float[blockFrames];
        _pieceR = new float[blockFrames];
        _reverb = new Reverb(sampleRate, song.Reverb);

        // nothing that starts before this can still sound at the start frame, its reverb included
        var from = startFrame - (longest + (long)tailFrames);
        if (!loop) from = Math.Max(0, from);
        Seek(from);
        while (_frame < startFrame) Synthesize((int)Math.Min(_blockFrames, startFrame - _frame));
        _staged = _taken = 0;
    }

    /// <summary>The scale of every sample written.</summary>
    public float Gain { get; set; }

    /// <summary>Frames of one round of a loop; for a piece played once, its length with the tail.</summary>
    public long Length => _loop ? _loopFrames : _endFrame;

    /// <summary>The next frames interleaved left, right.</summary>
    public int Read(Span<float> buffer)
    {
        var n = buffer.Length / 2;
        var done = 0;
        var g = Gain;
        while (done < n)
        {
            if (_taken == _staged && !Refill()) break;
            var take = Math.Min(n - done, _staged - _taken);
            for (var i = 0; i < take; i++)
            {
                buffer[2 * (done + i)] = _outL[_taken + i] * g;
                buffer[2 * (done + i) + 1] = _outR[_taken + i] * g;
            }
            _taken += take;
            done += take;
        }
        return done;
    }

    private bool Refill()
    {
        if (_frame >= _endFrame) return false;
        var n = (int)Math.Min(_blockFrames, _endFrame - _frame);
        Synthesize(n);
        _staged = n;
        _taken = 0;
        return true;
    }

    // places the note cursor at the first note starting at or after the frame
    private void Seek(long frame)
    {
        _frame = frame;
        _round = 0;
        var local = frame;
        if (_loop)
        {
            _round = Math.DivRem(frame, _loopFrames, out local);
            if (local < 0)
            {
                local += _loopFrames;
                _round--;
            }
        }
        _next = 0;
        while (_next < _notes.Length && _notes[_next].Start < local) _next++;
        if (_loop && _next == _notes.Length)
        {
            _next = 0;
            _round++;
        }
    }

    // the next n frames (at most a block) into _outL and _outR, unscaled
    private void Synthesize(int n)
    {
        var end = _frame + n;
        while (_next < _notes.Length)
        {
            var start = _notes[_next].Start + _round * _loopFrames;
            if (start >= end) break;
            AddNote(_notes[_next], start);
            if (++_next == _notes.Length && _loop)
            {
                _next = 0;
                _round++;
            }
        }
        AddPieces(n);

        var at = Ring(_frame);
        var first = Math.Min(n, _ringFrames - at);
        TakeBlock(at, 0, first);
        TakeBlock(0, first, n - first);
        _frame = end;
    }

    // moves count frames of the rings from at into the output block at offset, with the reverb's return
    private void TakeBlock(int at, int offset, int count)
    {
        if (count <= 0) return;
        var dryL = _dryL.AsSpan(at, count);
        var dryR = _dryR.AsSpan(at, count);
        var send = _send.AsSpan(at, count);
        var outL = _outL.AsSpan(offset, count);
        var outR = _outR.AsSpan(offset, count);
        dryL.CopyTo(outL);
        dryR.CopyTo(outR);
        _reverb.Process(send, outL, outR);
        dryL.Clear();
        dryR.Clear();
        send.Clear();
    }

    private void AddNote(in ScheduledNote note, long start)
    {
        var instrument = _song.Parts[note.Part].Instrument;
        if (note.InPieces && instrument.Start(note.Context, note.Length) is { } voice)
        {
            _sounding.Add(new Sounding(voice, start, note));
            return;
        }
        var length = note.Length;
        var sl = _scratchL.AsSpan(0, length);
        var sr = _scratchR.AsSpan(0, length);
        sl.Clear();
        sr.Clear();
        instrument.Render(note.Context, sl, sr);
        AddAt(sl, sr, start, note);
    }

    // each sounding voice's share of the block about to be taken, in the order the voices started
    private void AddPieces(int n)
    {
        var kept = 0;
        for (var v = 0; v < _sounding.Count; v++)
        {
            var s = _sounding[v];
            var from = (int)Math.Max(0, s.Start - _frame);
            var pl = _pieceL.AsSpan(0, n - from);
            var pr = _pieceR.AsSpan(0, n - from);
            pl.Clear();
            pr.Clear();
            var made = s.Voice.Render(pl, pr);
            AddAt(pl[..made], pr[..made], _frame + from, s.Note);
            if (!s.Voice.Ended) _sounding[kept++] = s;
        }
        _sounding.RemoveRange(kept, _sounding.Count - kept);
    }

    private void AddAt(ReadOnlySpan<float> left, ReadOnlySpan<float> right, long frame, in ScheduledNote note)
    {
        var at = Ring(frame);
        var first = Math.Min(left.Length, _ringFrames - at);
        AddInto(left[..first], right[..first], at, note);
        AddInto(left[first..], right[first..], 0, note);
    }

    private void AddInto(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int at, in ScheduledNote note)
    {
        var gl = note.GainL;
        var gr = note.GainR;
        var send = note.Send;
        for (var i = 0; i < left.Length; i++)
        {
            var l = left[i] * gl;
            var r = right[i] * gr;
            _dryL[at + i] += l;
            _dryR[at + i] += r;
            _send[at + i] += l * send + r * send;
        }
    }

    private int Ring(long frame)
    {
        var i = (int)(frame % _ringFrames);
        return i < 0 ? i + _ringFrames : i;
    }

    /// <summary>Every note of one round (for a loop, its start on the loop's circle), by start, then part and order.</summary>
    private static ScheduledNote[] Schedule(Song song, int sampleRate, bool loop, int loopFrames, out int longest, out int longestWhole, out long lastSound)
    {
        var list = new List<ScheduledNote>();
        longest = longestWhole = 1;
        lastSound = loopFrames;
        for (var p = 0; p < song.Parts.Count; p++)
        {
            var part = song.Parts[p];
            var partGain = SynthMath.DecibelsToAmplitude(part.GainDb);
            var send = Math.Clamp(part.ReverbSend, 0f, 1f);
            bool? inPieces = null;
            for (var k = 0; k < part.Notes.Count; k++)
            {
                var (start, ctx) = SongRenderer.Place(song, part, p, k, sampleRate, loop, loopFrames);
                if (start < 0) continue;
                var length = (int)Math.Min(int.MaxValue / 4, Math.Ceiling(part.Instrument.LengthSeconds(ctx) * sampleRate));
                if (length <= 0) continue;
                var (pl, pr) = SynthMath.PanGains(Math.Clamp(part.Pan + part.Notes[k].Pan, -1f, 1f));
                // an instrument either makes every note in pieces or none
                inPieces ??= part.Instrument.Start(ctx, 1) != null;
                // the pan law keeps centre at -3 dB per side; compensate so a centred part keeps its level
                list.Add(new ScheduledNote(start, p, k, length, ctx, partGain * pl * MathF.Sqrt(2f), partGain * pr * MathF.Sqrt(2f), send, inPieces.Value));
                longest = Math.Max(longest, length);
                if (!inPieces.Value) longestWhole = Math.Max(longestWhole, length);
                lastSound = Math.Max(lastSound, start + length);
            }
        }
        var notes = list.ToArray();
        Array.Sort(notes, static (a, b) =>
        {
            var c = a.Start.CompareTo(b.Start);
            if (c == 0) c = a.Part.CompareTo(b.Part);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        return notes;
    }

    private readonly record struct ScheduledNote(long Start, int Part, int Index, int Length, NoteContext Context, float GainL, float GainR, float Send, bool InPieces);

    private readonly record struct Sounding(NoteVoice Voice, long Start, ScheduledNote Note);
}
