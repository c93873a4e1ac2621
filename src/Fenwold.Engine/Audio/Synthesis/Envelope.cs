namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// Attack-decay-sustain-release envelope, stepped once per sample. The attack is a straight rise; decay and
/// release are exponential, the release reaching -80 dB after its time. The gate is the note's held length.
/// </summary>
public struct Envelope
{
    private const double RELEASE_FLOOR = 1e-4;

    private readonly double _attackStep;
    private readonly double _decayCoef;
    private readonly double _releaseCoef;
    private readonly double _sustain;
    private readonly long _gateSamples;
    private long _n;
    private double _level;
    private bool _attacking;

    public Envelope(double attack, double decay, double sustain, double release, double gateSeconds, int sampleRate)
    {
        _attackStep = attack > 0 ? 1.0 / (attack * sampleRate) : 1.0;
        // decay reaches within 1 % of the sustain level after its time
        _decayCoef = decay > 0 ? Math.Exp(Math.Log(0.01) / (decay * sampleRate)) : 0.0;
        _releaseCoef = release > 0 ? Math.Exp(Math.Log(RELEASE_FLOOR) / (release * sampleRate)) : 0.0;
        _sustain = Math.Clamp(sustain, 0.0, 1.0);
        _gateSamples = (long)Math.Round(Math.Max(0, gateSeconds) * sampleRate);
        _n = 0;
        _level = 0;
        _attacking = true;
    }

    public readonly double Level => _level;

    public float Next()
    {
        if (_n < _gateSamples)
        {
            if (_attacking)
            {
                _level += _attackStep;
                if (_level >= 1.0)
                {
                    _level = 1.0;
                    _attacking = false;
                }
            }
            else _level = _sustain + (_level - _sustain) * _decayCoef;
        }
        else _level *= _releaseCoef;
        _n++;
        return (float)_level;
    }
}
