using Fenwold.App;
using Fenwold.Content.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.State;

namespace Fenwold.Services;

/// <summary>
/// Plays the one looping music track and the one-shot effects, and turns the music and effect settings into
/// the volumes of the mixer's "BGM" and "SE" groups. Lives for the whole run, kept across scene loads.
/// No fades: track changes, pauses and volume changes take effect at once.
/// </summary>
public sealed class SoundManager : Component
{
    public const string BGM_GROUP = "BGM";
    public const string SE_GROUP = "SE";
    public const string BGM_VOLUME = "bgm_volume";
    public const string SE_VOLUME = "se_volume";

    private AudioMixer? _mixer;
    private AudioSource? _audioSourceBgm;
    private AudioSource? _audioSourceSe;

    /// <summary>The manager; created from "Prefab/SoundManager" on first use.</summary>
    public static SoundManager Instance => Singleton.FromTemplate<SoundManager>(ResourcePath.SOUND_MANAGER);

    /// <summary>The music source (looping, routed to "BGM"); null before the manager is awake.</summary>
    public AudioSource? BgmSource => _audioSourceBgm;

    /// <summary>The effect source (one-shots, routed to "SE").</summary>
    public AudioSource? SeSource => _audioSourceSe;

    /// <summary>The manager's template object: the component with its mixer set, as the content has it.</summary>
    internal static GameObject CreateTemplate(AudioMixer mixer)
    {
        var obj = new GameObject(nameof(SoundManager));
        obj.AddComponent<SoundManager>()._mixer = mixer;
        return obj;
    }

    protected override void Awake()
    {
        // without a template the world's own mixer serves, set up with the game's groups
        if (_mixer == null)
        {
            _mixer = World.Audio;
            AudioContent.ConfigureMixer(_mixer);
        }
        _audioSourceBgm = GameObject.AddComponent<AudioSource>();
        _audioSourceBgm.Loop = true;
        _audioSourceBgm.OutputAudioMixerGroup = FirstGroup(BGM_GROUP);
        _audioSourceSe = GameObject.AddComponent<AudioSource>();
        _audioSourceSe.Loop = false;
        _audioSourceSe.OutputAudioMixerGroup = FirstGroup(SE_GROUP);
        if (Transform.Parent == null) World.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        ApplySettings();
        var setting = UserData.Instance.setting;
        if (!setting.enable_bgm) return;
        var name = setting.current_bgm_name;
        if (string.IsNullOrEmpty(name)) name = Constants.BGM_NAMES[0];
        if (!string.IsNullOrEmpty(name)) ChangeBGM(name);
    }

    protected override void OnDestroy()
    {
        Singleton.Forget(this);
    }

    /// <summary>Music at full volume when switched on, else silent; the same for effects.</summary>
    public void ApplySettings()
    {
        var setting = UserData.Instance.setting;
        UpdateBgmVolume(setting.enable_bgm ? 1f : 0f);
        UpdateSeVolume(setting.enable_se ? 1f : 0f);
    }

    public void UpdateBgmVolume(float volume) => _mixer?.SetFloat(BGM_VOLUME, ToDecibels(volume));

    public void UpdateSeVolume(float volume) => _mixer?.SetFloat(SE_VOLUME, ToDecibels(volume));

    /// <summary>A volume 0..1 as the mixer's decibels: -80 + 80 × v, clamped; a value that is not a number is silence.</summary>
    public static float ToDecibels(float volume)
    {
        var v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        return -80f + 80f * v;
    }

    /// <summary>Switches to the track of that name unless it already plays; a track that is not there silences the music.</summary>
    public void ChangeBGM(string bgmName)
    {
        if (_audioSourceBgm == null) return;
        if (_audioSourceBgm.Clip != null && _audioSourceBgm.Clip.Name == bgmName) return;
        // a fresh load at every switch: the clip is not kept here
        var clip = string.IsNullOrEmpty(bgmName) ? null : World.Resources.Load<AudioClip>(ResourcePath.BgmPath(bgmName));
        ChangeBGM(clip);
    }

    /// <summary>Plays the clip from its start unless a clip of the same name is set; none silences the music.</summary>
    public void ChangeBGM(AudioClip? audio)
    {
        if (_audioSourceBgm == null) return;
        var current = _audioSourceBgm.Clip?.Name;
        var next = audio?.Name;
        if (current == next) return;
        _audioSourceBgm.Clip = audio;
        _audioSourceBgm.Play();
    }

    /// <summary>Plays the clip once on the effect source, over any effects still sounding; none is ignored.</summary>
    public void PlaySE(AudioClip? se)
    {
        if (se == null) return;
        _audioSourceSe?.PlayOneShot(se);
    }

    public void PauseBGM() => _audioSourceBgm?.Pause();

    /// <summary>Continues the music where <see cref="PauseBGM"/> held it.</summary>
    public void ResumeBGM() => _audioSourceBgm?.Resume();

    private AudioMixerGroup? FirstGroup(string name)
    {
        var groups = _mixer!.FindMatchingGroups(name);
        return groups.Length > 0 ? groups[0] : null;
    }
}
