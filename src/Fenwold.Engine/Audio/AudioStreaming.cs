namespace Fenwold.Engine.Audio;

/// <summary>
/// The one worker thread that keeps every open <see cref="StreamPlayer"/> topped up, so no stream is ever made
/// on the main thread. It takes a little from each in turn, so a stream that starts (and renders what comes
/// before its start) holds up the others by one step only, and sleeps while all are full. It holds players
/// weakly: one whose voice is gone without closing it (a world dropped as it was) is collected with its stream.
/// </summary>
internal static class AudioStreaming
{
    private const int STEP_FRAMES = 4096;
    private const int IDLE_MILLISECONDS = 20;

    private static readonly object s_lock = new();
    private static readonly List<WeakReference<StreamPlayer>> s_players = new();
    private static readonly AutoResetEvent s_wake = new(false);
    private static Thread? s_thread;

    /// <summary>A player the worker fills from now until it is closed.</summary>
    public static StreamPlayer Open(AudioClip clip, long startFrame)
    {
        var player = new StreamPlayer(clip, startFrame);
        lock (s_lock)
        {
            s_players.Add(new WeakReference<StreamPlayer>(player));
            if (s_thread == null)
            {
                s_thread = new Thread(Run) { IsBackground = true, Name = "audio streaming" };
                s_thread.Start();
            }
        }
        s_wake.Set();
        return player;
    }

    private static void Run()
    {
        var players = new List<StreamPlayer>();
        while (true)
        {
            lock (s_lock)
            {
                players.Clear();
                for (var i = s_players.Count - 1; i >= 0; i--)
                {
                    if (s_players[i].TryGetTarget(out var p) && !p.IsClosed) players.Add(p);
                    else s_players.RemoveAt(i);
                }
            }
            var wrote = false;
            foreach (var p in players)
                if (!p.IsClosed) wrote |= p.Fill(STEP_FRAMES);
            players.Clear();
            if (!wrote) s_wake.WaitOne(IDLE_MILLISECONDS);
        }
    }
}
