namespace Fenwold.Engine;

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

    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var env = new Envelope(Attack, Decay, Sustain, Release, note.GateSeconds, sr);
        var idxCoef = Math.Exp(Math.Log(0.01) / (Math.Max(0.01, IndexDecaySeconds) * sr));
        var idxLevel = 1.0;
        var fc = note.Frequency;
        var fm = note.Frequency * ModulatorRatio;
        var wc = 2 * Math.PI * fc / sr;
        var wm = 2 * Math.PI * fm / sr;
        var index = Index * (0.5 + 0.5 * note.Velocity);
        var vel = note.Velocity;
        for (var i = 0; i < n; i++)
        {
            var k = index * (IndexSustain + (1 - IndexSustain) * idxLevel);
            idxLevel *= idxCoef;
            var s = Math.Sin(wc * i + k * Math.Sin(wm * i));
            var e = env.Next() * vel;
            var v = (float)s * e;
            if (TremoloDepth > 0)
            {
                var t = (float)(TremoloDepth * 0.5 * Math.Sin(2 * Math.PI * TremoloRate * i / sr));
                left[i] += v * (1 - t);
                right[i] += v * (1 + t);
            }
            else
            {
                left[i] += v;
                right[i] += v;
            }
        }
    }
}
