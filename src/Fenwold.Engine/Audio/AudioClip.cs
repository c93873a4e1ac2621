namespace Fenwold.Engine.Audio;

/// <summary>
/// A named piece of sound: interleaved PCM at a sample rate, mono or stereo, held as floats or as 16-bit
/// integers (half the memory; the device plays 16 bits anyway), or, for long pieces such as music, streamed:
/// made while it plays, a little ahead, on the engine's streaming worker, so none of it is held whole. A clip
/// may be created before its samples exist (rendered or prepared in the background); until then it plays as
/// silence that waits at its start.
/// </summary>
public sealed class AudioClip
{
    private volatile float[]? _samples;
    private volatile short[]? _pcm16;
    private readonly Task? _pending;
    private readonly Func<long, ISampleStream>? _open;
    private volatile int _streamFrames;

    /// <summary>A clip over PCM that already exists.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels) : this(name, sampleRate, channels) =>
        _samples = WholeFrames(samples, channels, nameof(samples));

    /// <summary>A clip over 16-bit PCM that already exists (full scale ±32768).</summary>
    public AudioClip(string name, short[] pcm16, int sampleRate, int channels) : this(name, sampleRate, channels) =>
        _pcm16 = WholeFrames(pcm16, channels, nameof(pcm16));

    private AudioClip(string name, int sampleRate, int channels)
    {
        Validate(sampleRate, channels);
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
    }

    private static T[] WholeFrames<T>(T[] samples, int channels, string parameter)
    {
        ArgumentNullException.ThrowIfNull(samples, parameter);
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", parameter);
        return samples;
    }

    private AudioClip(string name, int sampleRate, int channels, Func<float[]>? render, Func<short[]>? render16) : this(name, sampleRate, channels)
    {
        _pending = Task.Run(() =>
        {
            try
            {
                if (render16 != null)
                {
                    var p = render16();
                    if (p != null && p.Length % channels == 0) _pcm16 = p;
                    return;
                }
                var s = render!();
                if (s != null && s.Length % channels == 0) _samples = s;
            }
            catch (Exception)
            {
                // a clip that cannot be made stays silent; the game goes on without it
            }
        });
    }

    private AudioClip(string name, int sampleRate, int channels, Func<int> prepare, Func<long, ISampleStream> open) : this(name, sampleRate, channels)
    {
        _open = open;
        _pending = Task.Run(() =>
        {
            try
            {
                var frames = prepare();
                if (frames > 0) _streamFrames = frames;
            }
            catch (Exception)
            {
                // as a render that fails: the clip stays silent
            }
        });
    }

    /// <summary>
    /// A clip made while it plays. prepare runs once on a worker thread, at once, and returns the clip's length in
    /// frames (of one round, for a loop); open then makes, for each playback, a stream of the clip's frames from
    /// a start frame on, read on the streaming worker. A prepare that fails leaves the clip silent for good.
    /// </summary>
    public static AudioClip Streamed(string name, int sampleRate, int channels, Func<int> prepare, Func<long, ISampleStream> open) =>
        new(name, sampleRate, channels, prepare ?? throw new ArgumentNullException(nameof(prepare)), open ?? throw new ArgumentNullException(nameof(open)));

    /// <summary>
    /// A clip whose PCM is produced by render on a worker thread, so that loading it never stalls a frame.
    /// A render that fails leaves the clip silent for good.
    /// </summary>
    public static AudioClip RenderInBackground(string name, int sampleRate, int channels, Func<float[]> render) =>
        new(name, sampleRate, channels, render ?? throw new ArgumentNullException(nameof(render)), null);

    /// <summary>As <see cref="RenderInBackground"/>, for a render that produces 16-bit PCM.</summary>
    public static AudioClip RenderInBackground16(string name, int sampleRate, int channels, Func<short[]> render) =>
        new(name, sampleRate, channels, null, render ?? throw new ArgumentNullException(nameof(render)));

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>True once the samples exist, or for a streamed clip once it can start.</summary>
    public bool IsReady => _samples != null || _pcm16 != null || _streamFrames > 0;

    /// <summary>Whether the clip is made while it plays (it holds no samples).</summary>
    public bool IsStreamed => _open != null;

    /// <summary>Whether the samples are held as 16-bit integers.</summary>
    public bool Is16Bit => _pcm16 != null;

    /// <summary>
    /// The interleaved samples as floats, or null while they are still being rendered, and always for a streamed
    /// clip. For a 16-bit clip this is a new copy on every call (tools and tests); the mixer reads the held
    /// samples directly.
    /// </summary>
    public float[]? Samples
    {
        get
        {
            if (_samples is { } s) return s;
            if (_pcm16 is not { } p) return null;
            var copy = new float[p.Length];
            for (var i = 0; i < p.Length; i++) copy[i] = p[i] * PCM16_SCALE;
            return copy;
        }
    }

    /// <summary>From a 16-bit sample to the float scale.</summary>
    public const float PCM16_SCALE = 1f / 32768f;

    internal float[]? FloatSamples => _samples;

    internal short[]? Pcm16 => _pcm16;

    internal ISampleStream OpenStream(long startFrame) => _open!(startFrame);

    /// <summary>Length in sample frames (of one round, for a streamed loop); 0 while not ready.</summary>
    public int Frames => IsStreamed ? _streamFrames : (_samples?.Length ?? _pcm16?.Length ?? 0) / Channels;

    /// <summary>Length in seconds; 0 while not ready.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Blocks until the clip is ready or the timeout passes (tools and tests; the game never waits).</summary>
    public bool WaitUntilReady(TimeSpan timeout)
    {
        if (IsReady) return true;
        if (_pending == null) return false;
        try { _pending.Wait(timeout); }
        catch (AggregateException) { }
        return IsReady;
    }

    private static void Validate(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
    }

    public override string ToString() => Name;
}
