namespace Fenwold.Engine.Audio;

/// <summary>
/// One playback of a streamed clip: a ring of a couple of seconds that the streaming worker keeps full from
/// the clip's stream and the mixer takes from. One writer (the worker), one reader (the mixer); each side
/// publishes how far it has come, so neither waits for the other. A player that cannot keep up leaves the
/// reader silent where it is, never ahead.
/// </summary>
internal sealed class StreamPlayer
{
    /// <summary>Seconds of sound made ahead of the mixer: room for the worker to be late without a gap.</summary>
    public const float AHEAD_SECONDS = 2f;

    private readonly AudioClip _clip;
    private readonly long _startFrame;
    private ISampleStream? _stream;
    private volatile float[]? _ring;
    private long _written;
    private long _read;
    private volatile bool _ended;
    private volatile bool _closed;

    public StreamPlayer(AudioClip clip, long startFrame)
    {
        _clip = clip;
        _startFrame = startFrame;
    }

    public int Channels => _clip.Channels;

    public bool IsClosed => _closed;

    /// <summary>The reader is done with it: the worker lets it go.</summary>
    public void Close() => _closed = true;

    /// <summary>Frames the reader can take now.</summary>
    public int Available => _ring == null ? 0 : (int)(Volatile.Read(ref _written) - _read);

    /// <summary>The stream has given its last frame and the reader has taken it (or it failed).</summary>
    public bool IsFinished => _ended && Available == 0;

    /// <summary>Reader: where in the ring the next frame is, and how many follow it without wrapping.</summary>
    public (float[] ring, int offset, int contiguous) Next()
    {
        var ring = _ring;
        if (ring == null) return (Array.Empty<float>(), 0, 0);
        var capacity = ring.Length / Channels;
        var at = (int)(_read % capacity);
        return (ring, at * Channels, Math.Min(Available, capacity - at));
    }

    /// <summary>Reader: the frames taken.</summary>
    public void Advance(int frames) => Volatile.Write(ref _read, _read + frames);

    /// <summary>Worker: opens the stream once the clip is ready and tops the ring up by at most maxFrames; true when it wrote any.</summary>
    public bool Fill(int maxFrames)
    {
        if (_closed || _ended) return false;
        if (_stream == null)
        {
            if (!_clip.IsReady) return false;
            try
            {
                _stream = _clip.OpenStream(_startFrame);
            }
            catch (Exception)
            {
                _ended = true;
                return false;
            }
            _ring = new float[Math.Max(1, (int)(_clip.SampleRate * AHEAD_SECONDS)) * Channels];
        }
        var ring = _ring!;
        var capacity = ring.Length / Channels;
        var written = _written;
        var free = capacity - (int)(written - Volatile.Read(ref _read));
        var at = (int)(written % capacity);
        var want = Math.Min(Math.Min(free, maxFrames), capacity - at);
        if (want <= 0) return false;
        int got;
        try
        {
            got = _stream.Read(ring.AsSpan(at * Channels, want * Channels));
        }
        catch (Exception)
        {
            // a stream that breaks ends the sound; the game goes on
            got = 0;
        }
        if (got < want) _ended = true;
        Volatile.Write(ref _written, written + got);
        return got > 0;
    }
}
