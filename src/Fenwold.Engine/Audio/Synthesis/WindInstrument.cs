/*
 * Sums three sine partials and filtered noise under one envelope, sample by sample. Start hands
 * each note its own Voice, which reads the settings through the instrument. Phase, envelope,
 * filter and random state live in the voice and carry over between Render calls, so a note's
 * blocks must be rendered in order, without gaps.
 */
namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// A breathy wind voice (flute, ocarina, whistle): a sine with a little second and third harmonic, breath
/// noise, and vibrato that sets in after the attack.
/// </summary>
public sealed class WindInstrument : Instrument
{
    public double Attack { get; init; } = 0.06;

    public double Release { get; init; } = 0.25;

    public float Breath { get; init; } = 0.06f;

    public float Second { get; init; } = 0.12f;

    public float Third { get; init; } = 0.05f;

    public double VibratoCents { get; init; } = 14;

    public double VibratoRate { get; init; } = 5.0;

    public double VibratoDelay { get; init; } = 0.25;

    /// <summary>
    /// The release runs on past the gate: with the defaults, a 1 s gate gives 1.25 s.
    /// </summary>
    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override NoteVoice Start(in NoteContext note, int frames) => new Voice(this, note, frames);

    private sealed class Voice : NoteVoice
    {
        private readonly WindInstrument _p;
        private readonly NoteContext _note;
        private SynthRandom _rng;
        private Envelope _env;
        private Biquad _breathFilter;
        private double _phase;

        public Voice(WindInstrument p, in NoteContext note, int frames) : base(frames)
        {
            _p = p;
            _note = note;
            var sr = note.SampleRate;
            _rng = new SynthRandom(note.Seed);
            _env = new Envelope(p.Attack, 0.3, 0.85, p.Release, note.GateSeconds, sr);
            // Centred an octave above the note, capped at 0.4 of the sample rate to stay below
            // Nyquist.
            _breathFilter = new Biquad(BiquadKind.BandPass, Math.Min(note.Frequency * 2, sr * 0.4), 1.2, sr);
        }

        protected override void Render(int from, Span<float> left, Span<float> right)
        {
            var p = _p;
            var sr = _note.SampleRate;
            var vel = _note.Velocity;
            for (var j = 0; j < left.Length; j++)
            {
                var t = (double)(from + j) / sr;
                // Ramps from 0 to full over 0.4 s after the delay: by default 7 cents at t = 0.45.
                var depth = Math.Clamp((t - p.VibratoDelay) / 0.4, 0, 1) * p.VibratoCents;
                var f = _note.Frequency * Math.Pow(2.0, depth * Math.Sin(2 * Math.PI * p.VibratoRate * t) / 1200.0);
                _phase += f / sr;
                // Dropping whole cycles keeps precision on long notes; the partials are integer
                // multiples, so the wrap makes no jump.
                _phase -= Math.Floor(_phase);
                var w = 2 * Math.PI * _phase;
                var s = Math.Sin(w) + p.Second * Math.Sin(2 * w) + p.Third * Math.Sin(3 * w);
                var e = _env.Next();
                var b = _breathFilter.Process(_rng.NextSigned()) * p.Breath;
                var v = (float)(s * e + b * e) * vel * 0.8f;
                left[j] += v;
                right[j] += v;
            }
        }
    }
}
