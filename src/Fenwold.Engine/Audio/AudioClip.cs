namespace Fenwold.Engine;

/// <summary>
/// A named piece of sound: interleaved float PCM at a sample rate, mono or stereo. A clip may be created
/// before its samples exist (rendered in the background); until then it plays as silence that waits at its start.
/// </summary>
public sealed class AudioClip
{
    private volatile float[]? _samples;
    private readonly Task? _pending;

    /// <summary>A clip over PCM that already exists.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        Validate(sampleRate, channels);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    private AudioClip(string name, int sampleRate, int channels, Func<float[]> render)
    {
        Validate(sampleRate, channels);
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _pending = Task.Run(() =>
        {
            try
            {
                var s = render();
                if (s != null && s.Length % channels == 0) _samples = s;
            }
            catch (Exception)
            {
                // a clip that cannot be made stays silent; the game goes on without it
            }
        });
    }

    /// <summary>
    /// A clip whose PCM is produced by render on a worker thread, so that loading it never stalls a frame.
    /// A render that fails leaves the clip silent for good.
    /// </summary>
    public static AudioClip RenderInBackground(string name, int sampleRate, int channels, Func<float[]> render) =>
        new(name, sampleRate, channels, render);

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>True once the samples exist.</summary>
    public bool IsReady => _samples != null;

    /// <summary>The interleaved samples, or null while they are still being rendered.</summary>
    public float[]? Samples => _samples;

    /// <summary>Length in sample frames; 0 while not ready.</summary>
    public int Frames => (_samples?.Length ?? 0) / Channels;

    /// <summary>Length in seconds; 0 while not ready.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Blocks until the samples exist or the timeout passes (tools and tests; the game never waits).</summary>
    public bool WaitUntilReady(TimeSpan timeout)
    {
        if (_samples != null) return true;
        if (_pending == null) return false;
        try { _pending.Wait(timeout); }
        catch (AggregateException) { }
        return _samples != null;
    }

    private static void Validate(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
    }

    public override string ToString() => Name;
}
