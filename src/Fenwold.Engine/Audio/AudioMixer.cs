namespace Fenwold.Engine.Audio;

/// <summary>
/// The software mixer: a tree of named groups under "Master", volume parameters exposed by name in decibels,
/// and every enabled <see cref="AudioSource"/> of the world. <see cref="Mix"/> renders all playing sources into
/// an interleaved stereo float buffer on request; a backend pulls from it, tests call it directly. Sources
/// advance only as far as they are mixed, so a game without a device keeps its music at the start.
/// Main thread only.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The floor of every volume: a group at this level is silent.</summary>
    public const float MIN_DB = -80f;

    public const float MAX_DB = 20f;

    public const int DEFAULT_SAMPLE_RATE = 44100;

    /// <summary>The master bus passes samples up to this level untouched (about -1.9 dBFS).</summary>
    public const float LIMITER_KNEE = 0.8f;

    /// <summary>What the master bus can never exceed, however loud the sum (about -0.18 dBFS).</summary>
    public const float LIMITER_CEILING = 0.98f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _sources = new();

    public AudioMixer(int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    /// <summary>Output sample rate of <see cref="Mix"/>; clips at other rates are resampled.</summary>
    public int SampleRate { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Number of sources currently registered (enabled in a world).</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Adds a group under parent (the master when none); a group of that name there already is returned as it is.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/')) throw new ArgumentException("a group name cannot contain '/'", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("the parent belongs to another mixer", nameof(parent));
        foreach (var g in _groups)
            if (g.Parent == parent && g.Name == name) return g;
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        return group;
    }

    /// <summary>Groups whose path contains the text (ordinal, case-sensitive), in the order they were added.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (g.Path.Contains(subPath, StringComparison.Ordinal)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Exposes a group's volume under a parameter name for <see cref="SetFloat"/> and <see cref="GetFloat"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[parameter] = group;
    }

    public bool IsExposed(string parameter) => _exposed.ContainsKey(parameter);

    /// <summary>Sets an exposed volume in decibels (clamped to the mixer's range); false when no such parameter.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var g)) return false;
        g.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (_exposed.TryGetValue(parameter, out var g))
        {
            decibels = g.VolumeDb;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Decibels to linear gain; the floor and below are exact silence.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= MIN_DB ? 0f : MathF.Pow(10f, decibels / 20f);

    internal void AddSource(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void RemoveSource(AudioSource source) => _sources.Remove(source);

    /// <summary>
    /// Mixes every registered source into output (interleaved left, right; its length is rounded down to whole
    /// frames), advancing each by that many frames, and passes the sum through the master bus's soft limiter.
    /// Returns the frames written. Allocates nothing.
    /// </summary>
    public int Mix(Span<float> output)
    {
        var frames = output.Length / 2;
        var span = output[..(frames * 2)];
        span.Clear();
        if (frames == 0) return 0;
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            var group = s.OutputAudioMixerGroup ?? Master;
            s.MixInto(span, group.EffectiveGain, SampleRate);
        }
        for (var i = 0; i < span.Length; i++) span[i] = SoftLimit(span[i]);
        return frames;
    }

    /// <summary>
    /// Identity up to the knee; above it a tanh curve that meets the line with the same slope and bends
    /// towards the ceiling, so music under a sound effect never hits full scale and never clips hard.
    /// </summary>
    internal static float SoftLimit(float v)
    {
        var a = MathF.Abs(v);
        if (a <= LIMITER_KNEE) return v;
        if (float.IsNaN(a)) return 0f;
        const float range = LIMITER_CEILING - LIMITER_KNEE;
        var limited = LIMITER_KNEE + range * MathF.Tanh((a - LIMITER_KNEE) / range);
        return v < 0f ? -limited : limited;
    }
}
