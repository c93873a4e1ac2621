using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Services;

namespace Fenwold.Terrarium;

/// <summary>
/// A frog's call, given when the player taps it: its kind's clip, played once on the sound manager's effect
/// group (so the effects setting silences it). A frog still calling does not start over or call on top of itself.
/// </summary>
public sealed class FrogVoice : Component
{
    internal string? _clipPath;

    /// <summary>How long a call sounds when its clip cannot tell yet (still rendering), seconds.</summary>
    internal float _callSeconds = 0.5f;

    private double _quietAt = double.NegativeInfinity;

    public FrogVoice()
    {
    }

    internal FrogVoice(string clipPath, float callSeconds)
    {
        _clipPath = clipPath;
        _callSeconds = callSeconds;
    }

    /// <summary>The frog is calling now.</summary>
    public bool IsCalling => World.Time.RealtimeSinceStartup < _quietAt;

    /// <summary>Calls, unless this frog is calling already; true when a call started.</summary>
    public bool Call()
    {
        if (_clipPath == null || IsCalling) return false;
        var clip = ResourceCache<AudioClip>.GetOrLoad(_clipPath);
        if (clip == null) return false;
        SoundManager.Instance.PlaySE(clip);
        _quietAt = World.Time.RealtimeSinceStartup + (clip.IsReady ? clip.Length : _callSeconds);
        return true;
    }
}
