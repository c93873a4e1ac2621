namespace Fenwold.Engine;

/// <summary>Pitch, level and pan arithmetic shared by the synthesizer.</summary>
public static class SynthMath
{
    /// <summary>Equal-tempered frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static double MidiToFrequency(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static float DecibelsToAmplitude(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Constant-power pan: -1 is left, 0 centre, 1 right.</summary>
    public static (float left, float right) PanGains(float pan)
    {
        var p = Math.Clamp(pan, -1f, 1f);
        var angle = (p + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>
    /// MIDI number of a note name: a letter A–G, any number of '#' or 'b', an octave (C4 = 60, so A4 = 69).
    /// </summary>
    public static int ParseNoteName(ReadOnlySpan<char> name)
    {
        if (name.Length < 2) throw new FormatException($"not a note name: '{name}'");
        var pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a note name: '{name}'"),
        };
        var i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++) pc += name[i] == '#' ? 1 : -1;
        if (!int.TryParse(name[i..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"not a note name: '{name}'");
        return (octave + 1) * 12 + pc;
    }
}

/// <summary>A small deterministic generator (xorshift64*), so a piece renders the same every time and on any thread.</summary>
public struct SynthRandom
{
    private ulong _state;

    public SynthRandom(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed * 0x9E3779B97F4A7C15UL;

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (float)(NextDouble() * 2.0 - 1.0);

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
}
