namespace Fenwold.Engine.Audio.Synthesis;

/// <summary>
/// A stereo room reverb in the Schroeder–Moorer style: eight damped feedback combs in parallel, then four
/// all-passes in series, per channel, the right channel's delays slightly longer for width. Linear and
/// time-invariant, which is what lets a looped piece wrap its reverb tail onto its start exactly.
/// </summary>
public sealed class Reverb
{
    // Mutually prime delay lengths at 44.1 kHz; they avoid a metallic ring.
    private static readonly int[] s_combTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    private static readonly int[] s_allpassTuning = { 556, 441, 341, 225 };
    private const int STEREO_SPREAD = 23;
    private const float INPUT_GAIN = 0.015f;

    private readonly Comb[] _combsL, _combsR;
    private readonly AllPass[] _allpassL, _allpassR;
    private readonly float[] _preDelay;
    private int _preIndex;
    private readonly float _wet1, _wet2;

    public Reverb(int sampleRate, ReverbSettings settings)
    {
        var scale = sampleRate / 44100.0;
        var feedback = 0.7f + 0.28f * Math.Clamp(settings.RoomSize, 0f, 1f);
        var damp = 0.4f * Math.Clamp(settings.Damping, 0f, 1f);
        _combsL = new Comb[s_combTuning.Length];
        _combsR = new Comb[s_combTuning.Length];
        for (var i = 0; i < s_combTuning.Length; i++)
        {
            _combsL[i] = new Comb((int)(s_combTuning[i] * scale), feedback, damp);
            _combsR[i] = new Comb((int)((s_combTuning[i] + STEREO_SPREAD) * scale), feedback, damp);
        }
        _allpassL = new AllPass[s_allpassTuning.Length];
        _allpassR = new AllPass[s_allpassTuning.Length];
        for (var i = 0; i < s_allpassTuning.Length; i++)
        {
            _allpassL[i] = new AllPass((int)(s_allpassTuning[i] * scale));
            _allpassR[i] = new AllPass((int)((s_allpassTuning[i] + STEREO_SPREAD) * scale));
        }
        _preDelay = new float[Math.Max(1, (int)(Math.Max(0f, settings.PreDelay) * sampleRate))];
        var width = Math.Clamp(settings.Width, 0f, 1f);
        _wet1 = settings.Wet * (width / 2f + 0.5f);
        _wet2 = settings.Wet * ((1f - width) / 2f);
    }

    /// <summary>Adds the reverberated input to output (which may already hold the dry signal).</summary>
    public void Process(ReadOnlySpan<float> inLeft, ReadOnlySpan<float> inRight, Span<float> outLeft, Span<float> outRight)
    {
        var n = Math.Min(Math.Min(inLeft.Length, inRight.Length), Math.Min(outLeft.Length, outRight.Length));
        for (var i = 0; i < n; i++) Step((inLeft[i] + inRight[i]) * INPUT_GAIN, ref outLeft[i], ref outRight[i]);
    }

    /// <summary>As the stereo form, for an input already summed to mono: the room hears both sides as one.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> outLeft, Span<float> outRight)
    {
        var n = Math.Min(input.Length, Math.Min(outLeft.Length, outRight.Length));
        for (var i = 0; i < n; i++) Step(input[i] * INPUT_GAIN, ref outLeft[i], ref outRight[i]);
    }

    private void Step(float x, ref float outLeft, ref float outRight)
    {
        var delayed = _preDelay[_preIndex];
        _preDelay[_preIndex] = x;
        if (++_preIndex == _preDelay.Length) _preIndex = 0;
        float l = 0, r = 0;
        for (var c = 0; c < _combsL.Length; c++)
        {
            l += _combsL[c].Process(delayed);
            r += _combsR[c].Process(delayed);
        }
        for (var a = 0; a < _allpassL.Length; a++)
        {
            l = _allpassL[a].Process(l);
            r = _allpassR[a].Process(r);
        }
        outLeft += l * _wet1 + r * _wet2;
        outRight += r * _wet1 + l * _wet2;
    }

    private sealed class Comb
    {
        private readonly float[] _buffer;
        private readonly float _feedback, _damp;
        private float _store;
        private int _index;

        public Comb(int length, float feedback, float damp)
        {
            _buffer = new float[Math.Max(1, length)];
            _feedback = feedback;
            _damp = damp;
        }

        public float Process(float x)
        {
            var y = _buffer[_index];
            _store = y * (1 - _damp) + _store * _damp;
            _buffer[_index] = x + _store * _feedback;
            if (++_index == _buffer.Length) _index = 0;
            return y;
        }
    }

    private sealed class AllPass
    {
        private const float FEEDBACK = 0.5f;
        private readonly float[] _buffer;
        private int _index;

        public AllPass(int length) => _buffer = new float[Math.Max(1, length)];

        public float Process(float x)
        {
            var b = _buffer[_index];
            var y = b - x;
            _buffer[_index] = x + b * FEEDBACK;
            if (++_index == _buffer.Length) _index = 0;
            return y;
        }
    }
}
