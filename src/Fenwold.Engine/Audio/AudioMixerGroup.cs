namespace Fenwold.Engine.Audio;

/// <summary>
/// A channel of an <see cref="AudioMixer"/>: sources routed to it are scaled by its volume and by the
/// volumes of the groups above it. Volumes are in decibels; the mixer's floor means silence.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;
    private float _gain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Path = parent == null ? name : parent.Path + "/" + name;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Names from the top group down, joined by '/', e.g. "Master/BGM".</summary>
    public string Path { get; }

    /// <summary>Volume in decibels, kept within <see cref="AudioMixer.MIN_DB"/>..<see cref="AudioMixer.MAX_DB"/>.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            _volumeDb = float.IsNaN(value) ? AudioMixer.MIN_DB : Math.Clamp(value, AudioMixer.MIN_DB, AudioMixer.MAX_DB);
            _gain = AudioMixer.DecibelsToGain(_volumeDb);
        }
    }

    /// <summary>Linear gain of this group alone.</summary>
    public float Gain => _gain;

    /// <summary>Linear gain of this group times every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = _gain;
            for (var p = Parent; p != null; p = p.Parent) g *= p._gain;
            return g;
        }
    }

    public override string ToString() => Path;
}
