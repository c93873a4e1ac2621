using Fenwold.Engine.Animation;

namespace Fenwold.Terrarium;

/// <summary>
/// One unit's private copies of its animation transitions, made on first use, so what the unit changes on
/// a playing animation (speed, end callback) never reaches another unit or the shared setting.
/// </summary>
public sealed partial class UnitAnimationCache
{
    private readonly UnitAnimationSetting? _setting;

    // indexed by the enum's value; fourteen slots, filled on first use
    private readonly AnimationTransition?[] _cache = new AnimationTransition?[14];

    public UnitAnimationCache(UnitAnimationSetting? setting) => _setting = setting;

    /// <summary>The unit's copy of the transition of an animation kind; null for a value outside 0..13 or an empty slot.</summary>
    public AnimationTransition? Get(AnimationType animation)
    {
        var i = (int)animation;
        if ((uint)i >= (uint)_cache.Length) return null;
        var cached = _cache[i];
        if (cached != null) return cached;
        var source = _setting?.Find(animation);
        if (source == null) return null;
        cached = source.Clone();
        _cache[i] = cached;
        return cached;
    }
}
