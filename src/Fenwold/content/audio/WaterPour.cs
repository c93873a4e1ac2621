using Fenwold.Engine.Audio.Synthesis;

namespace Fenwold.Content.Audio;

/// <summary>
/// "SE/Water": water poured from a can: a dense stream of bubbles over a soft splash, rising a little in pitch
/// as it goes, then thinning out over a second, the can tipped back, with the last few drops after it.
/// </summary>
internal static class WaterPour
{
    public static Song Compose()
    {
        // tempo 60: one beat is one second
        var song = new Song("Water", 60, 2.8)
        {
            Reverb = new ReverbSettings(RoomSize: 0.35f, Damping: 0.6f, Width: 0.8f, Wet: 0.2f, PreDelay: 0.005f),
            TailSeconds = 0.5,
            LoudnessDb = -18f,
            PeakDb = -3f,
            Seed = 55,
        };
        var stream = new BubbleInstrument
        {
            Rate = 140, MinRadiusMm = 0.9, MaxRadiusMm = 5.0, Rise = 0.15, HissLevel = 0.22f, HissCenter = 2800,
            PitchDrift = 1.25, Attack = 0.06, Release = 0.5,
        };
        // then the can tipped back a little at a time, each step a thinner, quieter stream than the last:
        // the pour fades over about a second and a half instead of stopping
        var pour = new List<NoteEvent> { new(0, 1.3, 60, 0.9f) };
        var velocity = 0.9f;
        for (var step = 0; step < 5; step++)
        {
            velocity *= 0.62f;
            pour.Add(new NoteEvent(1.25 + 0.25 * step, 0.3, 60, velocity));
        }
        song.Add(new SongPart("stream", stream, pour) { ReverbSend = 0.25f });
        // a few big, low bubbles as the first water lands
        var splash = new BubbleInstrument { Rate = 40, MinRadiusMm = 4, MaxRadiusMm = 9, Rise = 0.2, HissLevel = 0.35f, HissCenter = 1200, Attack = 0.01, Release = 0.25 };
        song.Add(new SongPart("splash", splash, new[] { new NoteEvent(0, 0.25, 60, 0.8f) }) { GainDb = -3, ReverbSend = 0.2f });
        // and a few last drops falling from the spout
        var drops = new BubbleInstrument { Rate = 9, MinRadiusMm = 1.2, MaxRadiusMm = 3.0, Rise = 0.25, HissLevel = 0f, Attack = 0.01, Release = 0.6 };
        song.Add(new SongPart("drops", drops, new[] { new NoteEvent(1.9, 0.7, 60, 0.5f) }) { GainDb = -6, ReverbSend = 0.3f });
        return song;
    }
}
