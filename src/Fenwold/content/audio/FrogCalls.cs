using Fenwold.Engine.Audio.Synthesis;
using Fenwold.Master;

namespace Fenwold.Content.Audio;

/// <summary>
/// Each kind's call, composed like the music and rendered once per run: a short voice of its own that a
/// frog gives when it is tapped. Small kinds chirp, peep and click high; the large ones drone, trill and croak low.
/// </summary>
internal static class FrogCalls
{
    /// <summary>The clip name of a kind's call; its resource path is "SE/" and the name.</summary>
    public static string ClipName(UnitType type) => "Call_" + UnitName.FindUnitPrefabName(type);

    public static string PathOf(UnitType type) => "SE/" + ClipName(type);

    /// <summary>Starts rendering a kind's call in the background, so it is ready by the first tap on such a frog.</summary>
    public static void Prepare(UnitType type) => AudioContent.Clip(ClipName(type));

    /// <summary>How a kind calls: the voice and how long it sounds, seconds.</summary>
    public static (FrogCallVoice voice, double seconds) Of(UnitType type) => type switch
    {
        // a tree frog's quick chirps
        UnitType.Default => (new FrogCallVoice { StartHz = 2500, EndHz = 2150, PulseRate = 9, PulseDuty = 0.45, Buzz = 1.2, BuzzRatio = 0.5 }, 0.42),
        // a round little whoop
        UnitType.Red => (new FrogCallVoice { StartHz = 420, EndHz = 560, Buzz = 0.9, BuzzRatio = 1, Attack = 0.03 }, 0.34),
        // two rising peeps
        UnitType.Blue => (new FrogCallVoice { StartHz = 1500, EndHz = 2500, PulseRate = 5, PulseDuty = 0.55, Buzz = 0.4 }, 0.4),
        // a string of glassy clicks
        UnitType.Yellow => (new FrogCallVoice { StartHz = 3300, EndHz = 3100, PulseRate = 14, PulseDuty = 0.22, Buzz = 0.3, BuzzRatio = 2 }, 0.36),
        // a low chuckle
        UnitType.Purple => (new FrogCallVoice { StartHz = 620, EndHz = 480, PulseRate = 7, PulseDuty = 0.6, Buzz = 2.4, BuzzRatio = 0.5, Noise = 0.08 }, 0.5),
        // a dart frog's high, buzzing trill
        UnitType.Poison => (new FrogCallVoice { StartHz = 3900, EndHz = 3700, PulseRate = 24, PulseDuty = 0.5, Buzz = 0.6 }, 0.6),
        // a bullfrog's deep drone, wobbling
        UnitType.Large => (new FrogCallVoice { StartHz = 115, EndHz = 96, Buzz = 4, BuzzRatio = 1, Wobble = 0.5, WobbleRate = 9, Noise = 0.05, Attack = 0.05, Release = 0.15 }, 0.95),
        // a toad's long, even trill
        UnitType.Large2 => (new FrogCallVoice { StartHz = 1350, EndHz = 1300, PulseRate = 32, PulseDuty = 0.5, Buzz = 0.8, Attack = 0.06 }, 1.0),
        // a horned frog's low croak
        UnitType.Large3 => (new FrogCallVoice { StartHz = 250, EndHz = 190, Buzz = 3, BuzzRatio = 0.5, Noise = 0.12, Attack = 0.03, Release = 0.12 }, 0.6),
        _ => Of(UnitType.Default),
    };

    public static Song Compose(UnitType type)
    {
        var (voice, seconds) = Of(type);
        // tempo 60: one beat is one second
        var song = new Song(ClipName(type), 60, seconds)
        {
            Reverb = new ReverbSettings(RoomSize: 0.2f, Damping: 0.7f, Width: 0.6f, Wet: 0.12f, PreDelay: 0.004f),
            TailSeconds = 0.25,
            LoudnessDb = -20f,
            PeakDb = -4f,
            Seed = 70 + (ulong)(int)type,
        };
        song.Add(new SongPart("call", voice, new[] { new NoteEvent(0, seconds, 69, 0.9f) }) { ReverbSend = 0.15f });
        return song;
    }
}

/// <summary>
/// A frog's voice: a tone gliding from one pitch to another, roughened by frequency modulation, sounding as
/// one note or as a train of pulses (a trill), with a little breath in it. The note's own pitch is not used.
/// </summary>
internal sealed class FrogCallVoice : Instrument
{
    public double StartHz { get; init; } = 1000;
    public double EndHz { get; init; } = 1000;

    /// <summary>Pulses per second; 0 sounds one continuous note.</summary>
    public double PulseRate { get; init; }

    /// <summary>Share of each pulse's period that sounds.</summary>
    public double PulseDuty { get; init; } = 0.5;

    /// <summary>Modulation index: 0 a pure whistle, 3 and more a rasp.</summary>
    public double Buzz { get; init; }

    public double BuzzRatio { get; init; } = 0.5;

    /// <summary>Depth of a slow loudness wobble, 0..1, and its rate.</summary>
    public double Wobble { get; init; }
    public double WobbleRate { get; init; } = 8;

    /// <summary>Share of breathy noise.</summary>
    public double Noise { get; init; }

    public double Attack { get; init; } = 0.01;
    public double Release { get; init; } = 0.06;

    public override double LengthSeconds(in NoteContext note) => note.GateSeconds + Release;

    public override void Render(in NoteContext note, Span<float> left, Span<float> right)
    {
        var sr = note.SampleRate;
        var n = Math.Min(left.Length, right.Length);
        var gate = Math.Max(1e-3, note.GateSeconds);
        var phase = 0.0;
        var modPhase = 0.0;
        var noise = 0.0;
        var rng = new SynthRandom(note.Seed);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)sr;
            var along = Math.Min(1.0, t / gate);
            var f = StartHz * Math.Pow(EndHz / StartHz, along);
            phase += 2 * Math.PI * f / sr;
            modPhase += 2 * Math.PI * f * BuzzRatio / sr;
            var s = Math.Sin(phase + Buzz * Math.Sin(modPhase));

            // breath: white noise through a one-pole low-pass
            noise += 0.25 * (rng.NextSigned() - noise);
            s = s * (1 - Noise) + noise * Noise * 3;

            var pulse = 1.0;
            if (PulseRate > 0)
            {
                var p = t * PulseRate % 1.0;
                pulse = p < PulseDuty ? Math.Pow(Math.Sin(Math.PI * p / PulseDuty), 0.8) : 0.0;
            }
            var wobble = 1 - Wobble * 0.5 * (1 - Math.Cos(2 * Math.PI * WobbleRate * t));
            var env = t < Attack ? t / Attack : t < gate ? 1.0 : Math.Max(0.0, 1 - (t - gate) / Release);
            var v = (float)(s * pulse * wobble * env * note.Velocity);
            left[i] += v;
            right[i] += v;
        }
    }
}
