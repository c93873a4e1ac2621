namespace Fenwold.Engine.Audio.Synthesis;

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
