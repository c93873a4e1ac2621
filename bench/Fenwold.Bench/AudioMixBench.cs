using BenchmarkDotNet.Attributes;
using Fenwold.Content.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;

namespace Fenwold.Bench;

/// <summary>
/// The per-frame audio work: mixing one device half-buffer with the music looping and a few water effects
/// overlapping, as the desktop backend pulls it. It must allocate nothing. Beside it, rendering each piece
/// once, which the game does on a worker thread when a clip is first loaded.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private const int FRAMES = 4096;

    private World _world = null!;
    private AudioSource _music = null!;
    private AudioSource _effects = null!;
    private AudioClip _water = null!;
    private readonly float[] _buffer = new float[FRAMES * 2];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        AudioContent.ConfigureMixer(_world.Audio);
        var rate = AudioMixer.DEFAULT_SAMPLE_RATE;
        var track = new float[rate * 60 * 2];
        for (var i = 0; i < track.Length; i++) track[i] = MathF.Sin(i * 0.01f) * 0.2f;
        var obj = _world.CreateObject("sound");
        _music = obj.AddComponent<AudioSource>();
        _music.Clip = new AudioClip("BGM1", track, rate, 2);
        _music.Loop = true;
        _music.OutputAudioMixerGroup = _world.Audio.FindMatchingGroups("BGM")[0];
        _music.Play();
        _effects = obj.AddComponent<AudioSource>();
        _effects.OutputAudioMixerGroup = _world.Audio.FindMatchingGroups("SE")[0];
        var water = new float[rate * 2 * 2];
        for (var i = 0; i < water.Length; i++) water[i] = MathF.Sin(i * 0.3f) * 0.1f;
        _water = new AudioClip("Water", water, rate, 2);
    }

    [Benchmark(Description = "mix 4096 frames: music")]
    public int MixMusic() => _world.Audio.Mix(_buffer);

    [Benchmark(Description = "mix 4096 frames: music and 3 effects")]
    public int MixMusicAndEffects()
    {
        if (_effects.OneShotCount < 3) _effects.PlayOneShot(_water);
        return _world.Audio.Mix(_buffer);
    }
}
