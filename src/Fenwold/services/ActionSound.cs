using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;

namespace Fenwold.Services;

/// <summary>
/// Plays one of the action sounds ("SE/Tap", "SE/Open", …) on the sound manager's effect group, so the effects
/// setting silences it. A world without the game's sound content plays nothing and makes no sound manager.
/// </summary>
public static class ActionSound
{
    public const string TAP = "SE/Tap";
    public const string RELEASE = "SE/Release";
    public const string CATCH = "SE/Catch";
    public const string GULP = "SE/Gulp";
    public const string COUNT = "SE/Count";
    public const string PURCHASE = "SE/Purchase";
    public const string OPEN = "SE/Open";
    public const string CLOSE = "SE/Close";
    public const string SHUTTER = "SE/Shutter";

    public static void Play(string path)
    {
        var world = World.Current;
        if (world == null) return;
        var clip = world.Resources.Load<AudioClip>(path);
        if (clip == null) return;
        SoundManager.Instance.PlaySE(clip);
    }
}
