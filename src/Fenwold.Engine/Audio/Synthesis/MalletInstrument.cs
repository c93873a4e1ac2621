namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Modal synthesis of struck bars and tines: a few exponentially decaying sines at fixed ratios, a short
/// noise strike, and ring times that shorten with pitch. Marimba, kalimba, music box, celesta and bells are
/// all this with other partials.
/// </summary>
public sealed class MalletInstrument : Instrument
{
    private readonly Partial[] _partials;

    public MalletInstrument(params Partial[] partials) => _partials = partials;

    /// <summary>Ring times are scaled by (ReferenceHz / f) to this power: higher notes die sooner.</summary>
    public double DecayPitchExponent { get; init; } = 0.5;

    public double ReferenceHz { get; init; } = 261.63;

    /// <summary>Level of the noise strike at the onset (0 for none) and its length.</summary>
    public float StrikeLevel { get; init; } = 0.05f;

    public double StrikeSeconds { get; init; } = 0.006;

    /// <summary>Velocity also brightens: upper partials scale with velocity to this power.</summary>
    public double BrightnessWithVelocity { get; init; } = 1.0;

    /// <summary>Seconds of damping after the gate closes; 0 lets every note ring out.</summary>
    public double DampSeconds { get; init; }

    /// <summary>Small random detune per note in cents, for the slightly uneven tuning of real bars.</summary>
    public double DetuneCents { get; init; }

    public double MaxRingSeconds { get; init; } = 6.0;

    /// <summary>A second copy of every partial this many cents sharp, for the beating shimmer of music-box teeth; 0 for none.</summary>
    public double ChorusCents { get; init; }

    public override double LengthSeconds(in NoteContext note)
    {
        var ring = 0.0;
        foreach (var p in _partials) ring = Math.Max(ring, Ring(p, note.Frequency));
        ring = Math.Min(ring, MaxRingSeconds);
        if (DampSeconds > 0) ring = Math.Min(ring, note.GateSeconds + DampSeconds);
        return Math.Max(ring, StrikeSeconds) + 0.002;
    }

    private double Ring(in Partial p, double f) => p.DecaySeconds * Math.Pow(ReferenceHz / f, DecayPitchExponent);

    public override NoteVoice Start(in NoteContext note, int frames) => new Voice(this, note, frames);

    private sealed class Voice : NoteVoice
    {
        private readonly MalletInstrument _p;
        private readonly DampedSine[] _partials;
        private readonly int _strikeLen, _fade, _gate, _sampleRate;
        private readonly double _dampCoef;
        private readonly float _vel;
        private SynthRandom _rng;
        private Biquad _strikeFilter;
        private double _damp = 1.0;

        public Voice(MalletInstrument p, in NoteContext note, int frames) : base(frames)
        {
            _p = p;
            var sr = note.SampleRate;
            _sampleRate = sr;
            _rng = new SynthRandom(note.Seed);
            var f0 = note.Frequency * Math.Pow(2.0, _rng.NextSigned() * p.DetuneCents / 1200.0);
            var nyquist = sr * 0.45;
            var voices = new List<DampedSine>();
            foreach (var partial in p._partials)
            {
                var f = f0 * partial.Ratio;
                if (f >= nyquist) continue;
                var level = partial.Level * (partial.Ratio > 1.01 ? Math.Pow(note.Velocity, p.BrightnessWithVelocity) : 1.0);
                var ring = Math.Min(p.Ring(partial, f0), p.MaxRingSeconds);
                var phase = _rng.NextDouble() * 0.3;
                if (p.ChorusCents > 0)
                {
                    voices.Add(new DampedSine(f, ring, sr, level * 0.5, phase));
                    voices.Add(new DampedSine(f * Math.Pow(2.0, p.ChorusCents / 1200.0), ring, sr, level * 0.5, phase + 1.0));
                }
                else voices.Add(new DampedSine(f, ring, sr, level, phase));
            }
            _partials = voices.ToArray();
            _strikeLen = (int)(p.StrikeSeconds * sr);
            _strikeFilter = new Biquad(BiquadKind.BandPass, Math.Min(f0 * 3, nyquist), 0.8, sr);
            _fade = Math.Max(1, (int)(0.0015 * sr));
            _gate = (int)(note.GateSeconds * sr);
            _dampCoef = p.DampSeconds > 0 ? Math.Exp(Math.Log(1e-4) / (p.DampSeconds * sr)) : 1.0;
            _vel = note.Velocity;
        }

        protected override void Render(int from, Span<float> left, Span<float> right)
        {
            var p = _p;
            var n = Frames;
            var arr = _partials;
            for (var j = 0; j < left.Length; j++)
            {
                var i = from + j;
                double s = 0;
                for (var k = 0; k < arr.Length; k++) s += arr[k].Next();
                if (i < _strikeLen)
                {
                    var env = 1f - (float)i / _strikeLen;
                    s += _strikeFilter.Process(_rng.NextSigned()) * p.StrikeLevel * env * env;
                }
                if (p.DampSeconds > 0 && i >= _gate) _damp *= _dampCoef;
                // the final 2 ms fade to zero, so a cut-off ring never clicks
                var tailFade = Math.Min(1f, (n - i) / (0.002f * _sampleRate));
                var v = (float)(s * _damp) * _vel * Onset(i, _fade) * tailFade;
                left[j] += v;
                right[j] += v;
            }
        }
    }
}
