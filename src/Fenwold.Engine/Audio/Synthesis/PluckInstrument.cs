namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Plucked strings by the Karplus–Strong method: a noise burst circulating in a tuned delay loop with a
/// low-pass, so that bright harmonics die first. Nylon guitar, harp, soft upright bass.
/// </summary>
public sealed class PluckInstrument : Instrument
{
    /// <summary>0..1: how bright the pluck starts (low-passes the initial burst).</summary>
    public double Brightness { get; init; } = 0.5;

    /// <summary>Seconds for the fundamental to fall by 60 dB.</summary>
    public double DecaySeconds { get; init; } = 3.0;

    /// <summary>Seconds of damping after the gate closes.</summary>
    public double Release { get; init; } = 0.15;

    /// <summary>0..1: pick position comb; higher is thinner, nearer the bridge.</summary>
    public double PickPosition { get; init; } = 0.2;

    public double MaxRingSeconds { get; init; } = 5.0;

    public override double LengthSeconds(in NoteContext note) =>
        Math.Min(note.GateSeconds + Release, MaxRingSeconds) + 0.003;

    public override NoteVoice Start(in NoteContext note, int frames) => new Voice(this, note, frames);

    private sealed class Voice : NoteVoice
    {
        private readonly float[] _line;
        private readonly double _apC, _loss, _releaseCoef;
        private readonly int _gate, _fadeEnd, _fadeIn;
        private readonly float _vel;
        private OnePoleHighPass _dc;
        private double _damp = 1.0;
        private double _prev, _apState, _apIn;
        private int _idx;

        public Voice(PluckInstrument p, in NoteContext note, int frames) : base(frames)
        {
            var sr = note.SampleRate;
            var rng = new SynthRandom(note.Seed);
            // the two-point average in the loop delays by half a sample; an all-pass takes up the fraction
            var period = sr / note.Frequency - 0.5;
            var whole = Math.Max(2, (int)Math.Floor(period - 0.1));
            var frac = period - whole;
            _apC = (1 - frac) / (1 + frac);
            var line = new float[whole];
            // two poles: a pluck's burst loses its hiss quickly, and a dull one should not click
            var cutoff = 150 + p.Brightness * p.Brightness * 8000;
            var burst1 = new OnePoleLowPass(cutoff, sr);
            var burst2 = new OnePoleLowPass(cutoff, sr);
            for (var i = 0; i < whole; i++) line[i] = burst2.Process(burst1.Process(rng.NextSigned()));
            var pick = Math.Clamp((int)(p.PickPosition * whole), 1, whole - 1);
            var picked = new float[whole];
            for (var i = 0; i < whole; i++) picked[i] = line[i] - 0.7f * line[(i + pick) % whole];
            Array.Copy(picked, line, whole);
            var mean = 0f;
            for (var i = 0; i < whole; i++) mean += line[i];
            mean /= whole;
            var peak = 1e-6f;
            for (var i = 0; i < whole; i++) { line[i] -= mean; peak = Math.Max(peak, Math.Abs(line[i])); }
            for (var i = 0; i < whole; i++) line[i] /= peak;
            _line = line;
            // per-trip loss that gives the wanted decay of the fundamental
            _loss = Math.Pow(0.001, 1.0 / (p.DecaySeconds * note.Frequency));
            _gate = (int)(note.GateSeconds * sr);
            _releaseCoef = p.Release > 0 ? Math.Exp(Math.Log(1e-4) / (p.Release * sr)) : 0.0;
            _dc = new OnePoleHighPass(20, sr);
            _fadeEnd = Math.Max(1, (int)(0.003 * sr));
            _fadeIn = Math.Max(1, (int)(0.0015 * sr));
            _vel = note.Velocity;
        }

        protected override void Render(int from, Span<float> left, Span<float> right)
        {
            var n = Frames;
            var line = _line;
            for (var j = 0; j < left.Length; j++)
            {
                var i = from + j;
                double x = line[_idx];
                var avg = 0.5 * (x + _prev);
                _prev = x;
                // first-order all-pass for the fractional part of the period
                var ap = _apC * avg + _apIn - _apC * _apState;
                _apIn = avg;
                _apState = ap;
                line[_idx] = (float)(ap * _loss);
                if (++_idx == line.Length) _idx = 0;
                if (i >= _gate) _damp *= _releaseCoef;
                var tail = Math.Min(1f, (n - i) / (float)_fadeEnd);
                var v = _dc.Process((float)(x * _damp)) * _vel * tail * Onset(i, _fadeIn) * 0.6f;
                left[j] += v;
                right[j] += v;
            }
        }
    }
}
