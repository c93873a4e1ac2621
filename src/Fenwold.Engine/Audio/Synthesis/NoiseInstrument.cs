namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Band-passed noise with a fast attack and exponential decay: shakers, brushes, rim clicks (with a
/// pitched ping), the soft hiss of rain when held long.
/// </summary>
public sealed class NoiseInstrument : Instrument
{
    public double Center { get; init; } = 6000;

    public double Q { get; init; } = 1.0;

    public double Attack { get; init; } = 0.004;

    public double DecaySeconds { get; init; } = 0.08;

    /// <summary>Held notes sustain at this level (0 for a pure hit) and release over Release.</summary>
    public double Sustain { get; init; }

    public double Release { get; init; } = 0.05;

    /// <summary>A pitched ping mixed in (Hz, 0 for none), for clicks and woodblocks.</summary>
    public double PingHz { get; init; }

    public float PingLevel { get; init; } = 0.5f;

    public double PingDecay { get; init; } = 0.03;

    public override double LengthSeconds(in NoteContext note) =>
        Sustain > 0 ? note.GateSeconds + Release : Math.Max(DecaySeconds, PingHz > 0 ? PingDecay : 0) + 0.01;

    public override NoteVoice Start(in NoteContext note, int frames) => new Voice(this, note, frames);

    private sealed class Voice : NoteVoice
    {
        private readonly NoiseInstrument _p;
        private readonly float _vel;
        private readonly int _fadeEnd;
        private SynthRandom _rng;
        private Biquad _bandL, _bandR;
        private Envelope _env;
        private DampedSine _ping;

        public Voice(NoiseInstrument p, in NoteContext note, int frames) : base(frames)
        {
            _p = p;
            var sr = note.SampleRate;
            _rng = new SynthRandom(note.Seed);
            _bandL = new Biquad(BiquadKind.BandPass, p.Center, p.Q, sr);
            _bandR = new Biquad(BiquadKind.BandPass, p.Center, p.Q, sr);
            _env = p.Sustain > 0
                ? new Envelope(p.Attack, p.DecaySeconds, p.Sustain, p.Release, note.GateSeconds, sr)
                : new Envelope(p.Attack, p.DecaySeconds, 0, 0, frames / (double)sr, sr);
            _ping = p.PingHz > 0 ? new DampedSine(p.PingHz, p.PingDecay, sr, p.PingLevel) : default;
            _fadeEnd = Math.Max(1, (int)(0.003 * sr));
            _vel = note.Velocity;
        }

        protected override void Render(int from, Span<float> left, Span<float> right)
        {
            var n = Frames;
            var pinged = _p.PingHz > 0;
            for (var j = 0; j < left.Length; j++)
            {
                var i = from + j;
                var e = _env.Next() * _vel;
                var tail = Math.Min(1f, (n - i) / (float)_fadeEnd);
                var p = pinged ? _ping.Next() * _vel : 0f;
                left[j] += (_bandL.Process(_rng.NextSigned()) * e + p) * tail;
                right[j] += (_bandR.Process(_rng.NextSigned()) * e + p) * tail;
            }
        }
    }
}
