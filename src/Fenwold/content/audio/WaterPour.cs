using Fenwold.Engine;

namespace Fenwold;

/// <summary>
/// "SE/Water": water poured from a can: a dense stream of bubbles over a soft splash, rising a little in pitch
/// as it goes, about two seconds with a short room.
/// </summary>
internal static class WaterPour
{
    public static Song Compose()
    {
        // tempo 60: one beat is one second
        var song = new Song("Water", 60, 1.6)
        {
            Reverb = new ReverbSettings(RoomSize: 0.35f, Damping: 0.6f, Width: 0.8f, Wet: 0.2f, PreDelay: 0.005f),
            TailSeconds = 1.0,
            LoudnessDb = -18f,
            PeakDb = -3f,
            Seed = 55,
        };
        var stream = new BubbleInstrument
        {
            Rate = 140, MinRadiusMm = 0.9, MaxRadiusMm = 5.0, Rise = 0.15, HissLevel = 0.22f, HissCenter = 2800,
            PitchDrift = 1.25, Attack = 0.06, Release = 0.45,
        };
        song.Add(new SongPart("stream", stream, new[] { new NoteEvent(0, 1.6, 60, 0.9f) }) { ReverbSend = 0.25f });
        // a few big, low bubbles as the first water lands
        var splash = new BubbleInstrument { Rate = 40, MinRadiusMm = 4, MaxRadiusMm = 9, Rise = 0.2, HissLevel = 0.35f, HissCenter = 1200, Attack = 0.01, Release = 0.25 };
        song.Add(new SongPart("splash", splash, new[] { new NoteEvent(0, 0.25, 60, 0.8f) }) { GainDb = -3, ReverbSend = 0.2f });
        return song;
    }
}
