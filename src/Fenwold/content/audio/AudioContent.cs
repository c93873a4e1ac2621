using Fenwold.Content.Terrarium;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Audio.Synthesis;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;

namespace Fenwold.Content.Audio;

/// <summary>
/// The game's sound content: the mixer's groups and volume parameters, the "Prefab/SoundManager" template and
/// the clips at "BGM/BGM1".."BGM/BGM4", "SE/Water", the action sounds of <see cref="ActionSounds"/> and each frog kind's call at "SE/Call_" and its template name. The clips are composed in code.
/// The effects are rendered to PCM once per run on worker threads; the music tracks are never held: each is
/// measured once in the background and then synthesized while it plays, a couple of seconds ahead, on the
/// engine's streaming worker. Loading a clip never stalls a frame: it plays once it is ready.
/// </summary>
public static class AudioContent
{
    public const int SAMPLE_RATE = AudioMixer.DEFAULT_SAMPLE_RATE;

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);
    private static bool s_prerendering;

    /// <summary>The compositions by clip name, in the order of <see cref="Constants.BGM_NAMES"/>, then the effects: the water, the frogs' calls.</summary>
    internal static readonly IReadOnlyList<(string name, Func<Song> compose, bool loop)> Pieces =
    [
        ("BGM1", MorningTheme.Compose, true),
        ("BGM2", RainForest.Compose, true),
        ("BGM3", EveningWaltz.Compose, true),
        ("BGM4", LightBossa.Compose, true),
        ("Water", WaterPour.Compose, false),
        ..ActionPieces(),
        ..CallPieces(),
    ];

    private static IEnumerable<(string, Func<Song>, bool)> ActionPieces()
    {
        foreach (var (name, compose) in ActionSounds.All) yield return (name, compose, false);
    }

    private static IEnumerable<(string, Func<Song>, bool)> CallPieces()
    {
        foreach (var kind in TerrariumContent.KINDS)
        {
            var k = kind;
            yield return (FrogCalls.ClipName(k), () => FrogCalls.Compose(k), false);
        }
    }

    /// <summary>Sets up the world's mixer and registers the template and every clip path. The water effect starts rendering at once.</summary>
    public static void Register(World world)
    {
        var mixer = world.Audio;
        ConfigureMixer(mixer);
        world.Resources.RegisterTemplate(ResourcePath.SOUND_MANAGER, () => SoundManager.CreateTemplate(mixer));
        foreach (var name in Constants.BGM_NAMES)
        {
            var track = name;
            world.Resources.Register(ResourcePath.BgmPath(track), () => LoadTrack(track));
        }
        world.Resources.Register(ResourcePath.SE_WATER, () => Clip("Water"));
        Clip("Water");
        // the action sounds are small: all of them render now, so the first tap or dialog never waits
        foreach (var (name, _) in ActionSounds.All)
        {
            var clip = name;
            world.Resources.Register(ActionSounds.PathOf(clip), () => Clip(clip));
            Clip(clip);
        }
        // a kind's call renders when its first frog is built (FrogCalls.Prepare), not here, so start-up's
        // workers stay free for the first music track
        foreach (var kind in TerrariumContent.KINDS)
        {
            var name = FrogCalls.ClipName(kind);
            world.Resources.Register(FrogCalls.PathOf(kind), () => Clip(name));
        }
    }

    /// <summary>The groups "BGM" and "SE" under the master, their volumes exposed as "bgm_volume" and "se_volume". Idempotent.</summary>
    public static void ConfigureMixer(AudioMixer mixer)
    {
        var bgm = mixer.AddGroup(SoundManager.BGM_GROUP);
        var se = mixer.AddGroup(SoundManager.SE_GROUP);
        mixer.ExposeVolume(SoundManager.BGM_VOLUME, bgm);
        mixer.ExposeVolume(SoundManager.SE_VOLUME, se);
    }

    /// <summary>
    /// A track's clip. The first track asked for is prepared first; the others then follow one at a time on a
    /// background thread, so that a later switch in the settings or the shop only waits for its stream to start.
    /// </summary>
    private static AudioClip LoadTrack(string name)
    {
        var clip = Clip(name);
        lock (s_lock)
        {
            if (s_prerendering) return clip;
            s_prerendering = true;
        }
        var worker = new Thread(() =>
        {
            clip.WaitUntilReady(TimeSpan.FromMinutes(1));
            foreach (var other in Constants.BGM_NAMES) Clip(other).WaitUntilReady(TimeSpan.FromMinutes(1));
        })
        {
            IsBackground = true,
            Name = "music prepare",
            Priority = ThreadPriority.BelowNormal,
        };
        worker.Start();
        return clip;
    }

    /// <summary>The one clip of a piece for the whole run, rendering in the background from its first request.</summary>
    internal static AudioClip Clip(string name)
    {
        lock (s_lock)
        {
            if (s_clips.TryGetValue(name, out var clip)) return clip;
            var piece = Find(name);
            // a whole track would be eleven megabytes even as 16-bit; music is made while it plays instead
            clip = piece.loop
                ? SongRenderer.Streamed(name, piece.compose, SAMPLE_RATE)
                : AudioClip.RenderInBackground16(name, SAMPLE_RATE, 2, () => SongRenderer.RenderPcm16(piece.compose(), SAMPLE_RATE, piece.loop));
            s_clips[name] = clip;
            return clip;
        }
    }

    private static (string name, Func<Song> compose, bool loop) Find(string name)
    {
        foreach (var p in Pieces)
            if (p.name == name) return p;
        throw new ArgumentException($"no piece named {name}", nameof(name));
    }
}
