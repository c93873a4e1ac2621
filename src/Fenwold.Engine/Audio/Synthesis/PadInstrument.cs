/*
 * Starts one voice per note, which sums a bank of detuned oscillators into two channels, filters
 * each channel and shapes both with a shared envelope. The constructor fixes pitches, pans and
 * random phases from the note's seed, so equal notes and settings sound alike. Rendering then
 * advances oscillators, filters and envelope once per frame, which is why blocks must come in
 * order.
 */
namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Soft sustained chords: detuned oscillators spread left and right, a low-pass with a slow sweep, and a slow
/// envelope. For pads, strings-like beds and organ-like drones.
/// </summary>
public sealed class PadInstrument : Instrument
{
    public Waveform Shape { get; init; } = Waveform.Saw;

    public int Voices { get; init; } = 3;

    public double DetuneCents { get; init; } = 7;

    public double Attack { get; init; } = 1.2;

    public double Decay { get; init; } = 1.0;

    public double Sustain { get; init; } = 0.8;

    public double Release { get; init; } = 1.8;

    public double Cutoff { get; init; } = 1200;

    /// <summary>Cutoff sweep: depth as a ratio (0.3 = ±30 %) and rate in Hz.</summary>
    public double SweepDepth { get; init; } = 0.25;

    public double SweepRate { get; init; } = 0.15;

    public double Resonance { get; init; } = 0.7;

    /// <summary>Level of a sine one octave below, for warmth.</summary>
    public float SubLevel { get; init; }

    /// <summary>
    /// The release is added to the gate time: a 2 s gate with the default Release lasts 3.8 s.
    /// </summary>
    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override NoteVoice Start(in NoteContext note, int frames) => new Voice(this, note, frames);

    private sealed class Voice : NoteVoice
    {
        private readonly PadInstrument _p;
        private readonly NoteContext _note;
        private readonly Oscillator[] _osc;
        private readonly double[] _freqs;
        private readonly (float l, float r)[] _pans;
        private readonly double _lfoPhase;
        private readonly float _norm;
        private Oscillator _sub;
        private Envelope _env;
        private Biquad _filterL, _filterR;

        public Voice(PadInstrument p, in NoteContext note, int frames) : base(frames)
        {
            _p = p;
            _note = note;
            var sr = note.SampleRate;
            var rng = new SynthRandom(note.Seed);
            var count = Math.Max(1, p.Voices);
            _osc = new Oscillator[count];
            _freqs = new double[count];
            _pans = new (float l, float r)[count];
            for (var v = 0; v < count; v++)
            {
                // Voices spread evenly over -1..1, and a lone voice sits at 0, which also avoids
                // dividing by zero. Three voices at 7 cents and 440 Hz give about 438.2, 440 and
                // 441.8 Hz, the lowest panned to -0.7 and the highest to 0.7.
                var spread = count == 1 ? 0 : (v / (double)(count - 1)) * 2 - 1;
                _freqs[v] = note.Frequency * Math.Pow(2.0, spread * p.DetuneCents / 1200.0);
                _osc[v] = new Oscillator(p.Shape, rng.NextDouble());
                _pans[v] = SynthMath.PanGains((float)spread * 0.7f);
            }
            _sub = new Oscillator(Waveform.Sine, 0);
            _env = new Envelope(p.Attack, p.Decay, p.Sustain, p.Release, note.GateSeconds, sr);
            _filterL = new Biquad(BiquadKind.LowPass, p.Cutoff, p.Resonance, sr);
            _filterR = new Biquad(BiquadKind.LowPass, p.Cutoff, p.Resonance, sr);
            // Drawn after the oscillator phases; reordering the draws would change how a given
            // seed sounds.
            _lfoPhase = rng.NextDouble();
            // Voices at unrelated phases add up roughly by the square root of their number, so
            // this keeps loudness steady: 3 voices scale by about 0.58.
            _norm = 1.0f / MathF.Sqrt(count);
        }

        protected override void Render(int from, Span<float> left, Span<float> right)
        {
            var p = _p;
            var sr = _note.SampleRate;
            var vel = _note.Velocity;
            var count = _osc.Length;
            for (var j = 0; j < left.Length; j++)
            {
                var i = from + j;
                // Counts frames of the note, not of the block, so the cutoff changes at the same
                // frames however rendering is split. Frame 0 qualifies, so the sweep applies from
                // the first sample.
                if ((i & 63) == 0)
                {
                    // With the defaults the cutoff swings between 900 and 1500 Hz, once in about
                    // 6.7 s.
                    var c = p.Cutoff * (1 + p.SweepDepth * Math.Sin(2 * Math.PI * (_lfoPhase + p.SweepRate * i / sr)));
                    _filterL.Set(BiquadKind.LowPass, c, p.Resonance, sr);
                    _filterR.Set(BiquadKind.LowPass, c, p.Resonance, sr);
                }
                float l = 0, r = 0;
                for (var v = 0; v < count; v++)
                {
                    var s = _osc[v].Next(_freqs[v], sr);
                    l += s * _pans[v].l;
                    r += s * _pans[v].r;
                }
                var e = _env.Next() * vel;
                // Joins after the filters and _norm, equally on both sides, so the sweep and voice
                // count leave it alone.
                var subS = p.SubLevel > 0 ? _sub.Next(_note.Frequency * 0.5, sr) * p.SubLevel : 0f;
                left[j] += (_filterL.Process(l * _norm) + subS) * e;
                right[j] += (_filterR.Process(r * _norm) + subS) * e;
            }
        }
    }
}
