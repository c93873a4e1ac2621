/*
 * Turns each note into a private Voice that works out the note's constants once, then adds its
 * frames into left and right. The envelope and the index level step once per frame, while both
 * sines take their phase from the absolute frame number, so pieces must be rendered in order,
 * without gaps or repeats. Changing state lives in the Voice; the instrument is only read.
 */
namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Two-operator FM: a sine carrier whose phase a sine modulator bends, the modulation index decaying faster
/// than the level. With ratio 1 and a quick index decay it gives a soft electric piano; with odd ratios, bells.
/// </summary>
public sealed class FmInstrument : Instrument
{
    public double ModulatorRatio { get; init; } = 1.0;

    public double Index { get; init; } = 2.0;

    public double IndexDecaySeconds { get; init; } = 0.6;

    /// <summary>Index left after the decay, as a fraction.</summary>
    public double IndexSustain { get; init; } = 0.15;

    public double Attack { get; init; } = 0.004;

    public double Decay { get; init; } = 2.0;

    public double Sustain { get; init; } = 0.25;

    public double Release { get; init; } = 0.35;

    /// <summary>Stereo tremolo depth (0..1) and rate in Hz.</summary>
    public double TremoloDepth { get; init; }

    public double TremoloRate { get; init; } = 4.5;

    /// <summary>
    /// The envelope's release has fallen to 1e-4 of its starting level by then, so the cut is
    /// quiet.
    /// </summary>
    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override NoteVoice Start(in NoteContext note, int frames) => new Voice(this, note, frames);

    private sealed class Voice : NoteVoice
    {
        private readonly FmInstrument _p;
        private readonly double _idxCoef, _wc, _wm, _index;
        private readonly float _vel;
        private readonly int _sampleRate;
        private Envelope _env;
        private double _idxLevel = 1.0;

        public Voice(FmInstrument p, in NoteContext note, int frames) : base(frames)
        {
            _p = p;
            var sr = note.SampleRate;
            _sampleRate = sr;
            _env = new Envelope(p.Attack, p.Decay, p.Sustain, p.Release, note.GateSeconds, sr);
            // Falls to 1 % after IndexDecaySeconds; the 0.01 s floor keeps a zero time from
            // dividing by zero.
            _idxCoef = Math.Exp(Math.Log(0.01) / (Math.Max(0.01, p.IndexDecaySeconds) * sr));
            var fc = note.Frequency;
            var fm = note.Frequency * p.ModulatorRatio;
            _wc = 2 * Math.PI * fc / sr;
            _wm = 2 * Math.PI * fm / sr;
            // Softer notes are duller: with Index 2, velocity 0.5 gives 1.5 and velocity 0 still
            // gives 1.
            _index = p.Index * (0.5 + 0.5 * note.Velocity);
            _vel = note.Velocity;
        }

        protected override void Render(int from, Span<float> left, Span<float> right)
        {
            var p = _p;
            for (var j = 0; j < left.Length; j++)
            {
                var i = from + j;
                // Glides from the full _index down to its IndexSustain fraction, not to zero.
                var k = _index * (p.IndexSustain + (1 - p.IndexSustain) * _idxLevel);
                _idxLevel *= _idxCoef;
                var s = Math.Sin(_wc * i + k * Math.Sin(_wm * i));
                var e = _env.Next() * _vel;
                var v = (float)s * e;
                if (p.TremoloDepth > 0)
                {
                    // Swings by half the depth either way; the channels move oppositely, so at
                    // depth 1 each gain runs from 0.5 to 1.5 and their sum stays 2.
                    var t = (float)(p.TremoloDepth * 0.5 * Math.Sin(2 * Math.PI * p.TremoloRate * i / _sampleRate));
                    left[j] += v * (1 - t);
                    right[j] += v * (1 + t);
                }
                else
                {
                    left[j] += v;
                    right[j] += v;
                }
            }
        }
    }
}
