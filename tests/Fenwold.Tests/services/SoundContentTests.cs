using Fenwold.Content.Audio;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Audio.Synthesis;
using Fenwold.Engine.Hosting;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Services;

/// <summary>
/// The composed music and the water effect, as the game makes them. A track is never held whole in the game;
/// the checks over a whole loop take it from the renderer, which the streamed track is shown to match.
/// </summary>
public sealed class SoundContentTests : IDisposable
{
    private static readonly TimeSpan RENDER_TIMEOUT = TimeSpan.FromMinutes(2);

    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host;

    public SoundContentTests()
    {
        _host = _scope.Host;
        AudioContent.Register(_host.World);
    }

    public void Dispose() => _scope.Dispose();

    private AudioClip Load(string path)
    {
        var clip = _host.World.Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.True(clip.WaitUntilReady(RENDER_TIMEOUT), $"{path} did not render");
        return clip;
    }

    /// <summary>One round of a track's loop as the renderer makes it.</summary>
    private static float[] Round(string name)
    {
        var piece = AudioContent.Pieces.Single(p => p.name == name);
        return SongRenderer.Render(piece.compose(), AudioContent.SAMPLE_RATE, piece.loop);
    }

    private static readonly Dictionary<string, float[]> s_rounds = new();

    private static float[] CachedRound(string name)
    {
        lock (s_rounds)
        {
            if (!s_rounds.TryGetValue(name, out var pcm)) s_rounds[name] = pcm = Round(name);
            return pcm;
        }
    }

    /// <summary>frames of the source's stream as the mixer takes them, a step at a time as the device would.</summary>
    private float[] MixStreamed(AudioSource source, int frames)
    {
        var output = new float[frames * 2];
        const int STEP = 4096;
        for (var done = 0; done < frames; done += STEP)
        {
            var n = Math.Min(STEP, frames - done);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (source.BufferedFrames < n)
            {
                Assert.True(clock.Elapsed < RENDER_TIMEOUT, $"{source.Clip?.Name} did not stream");
                Thread.Sleep(5);
            }
            _host.World.Audio.Mix(output.AsSpan(2 * done, 2 * n));
        }
        return output;
    }

    [Fact]
    public void Every_track_is_a_distinct_stereo_loop_of_at_least_a_minute_without_clipping_and_holds_no_samples()
    {
        var clips = Constants.BGM_NAMES.Select(n => Load(ResourcePath.BgmPath(n))).ToList();

        Assert.Equal(Constants.BGM_NAMES, clips.Select(c => c.Name));
        foreach (var clip in clips)
        {
            Assert.True(clip.IsStreamed);
            Assert.Null(clip.Samples);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(AudioContent.SAMPLE_RATE, clip.SampleRate);
            Assert.True(clip.Length >= 60f, $"{clip.Name} lasts {clip.Length} s");
            var round = CachedRound(clip.Name);
            Assert.Equal(clip.Frames * 2, round.Length);
            var (peak, rms) = Levels(round, 0, clip.Frames);
            Assert.True(peak < 0.95f, $"{clip.Name} peaks at {peak}");
            Assert.True(rms > 0.03, $"{clip.Name} is too quiet: rms {rms}");
            Assert.All(round, v => Assert.True(float.IsFinite(v)));
        }
        Assert.Equal(clips.Count, clips.Select(c => c.Frames).Distinct().Count());
    }

    [Fact]
    public void Every_track_as_the_mixer_plays_it_crosses_its_loop_point_onto_its_start_as_rendered()
    {
        // from a second before the loop point to a second after it, through the music group, at half volume so
        // the master bus's limiter leaves every sample as it is
        var music = _host.World.CreateObject("music").AddComponent<AudioSource>();
        music.OutputAudioMixerGroup = _host.World.Audio.FindMatchingGroups(SoundManager.BGM_GROUP)[0];
        music.Loop = true;
        music.Volume = 0.5f;
        const int SECOND = AudioContent.SAMPLE_RATE;
        foreach (var name in Constants.BGM_NAMES)
        {
            var clip = Load(ResourcePath.BgmPath(name));
            var round = CachedRound(name);
            music.Clip = clip;
            music.Play();
            music.TimeSamples = clip.Frames - SECOND;

            var heard = MixStreamed(music, 2 * SECOND);

            var worst = 0f;
            for (var i = 0; i < 2 * SECOND; i++)
            {
                var frame = (clip.Frames - SECOND + i) % clip.Frames;
                for (var ch = 0; ch < 2; ch++)
                    worst = Math.Max(worst, Math.Abs(heard[2 * i + ch] - 0.5f * round[2 * frame + ch]));
            }
            Assert.True(Peak(heard) > 0.05f, $"{name} is silent about its loop point");
            Assert.True(worst < 0.5f / 32768f, $"{name} differs from its render by {worst} about its loop point");
            Assert.Equal(SECOND, music.TimeSamples);
        }
    }

    [Fact]
    public void Every_track_goes_on_over_its_loop_point_without_a_click_or_a_gap()
    {
        foreach (var name in Constants.BGM_NAMES)
        {
            var s = CachedRound(name);
            var frames = s.Length / 2;
            for (var ch = 0; ch < 2; ch++)
            {
                // the step from the last frame to the first is no bigger than the steps inside the piece
                var steps = new float[frames - 1];
                for (var i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[2 * (i + 1) + ch] - s[2 * i + ch]);
                Array.Sort(steps);
                var seam = Math.Abs(s[ch] - s[2 * (frames - 1) + ch]);
                Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"{name} jumps by {seam} at its loop point");
            }
            // and it neither fades out before the loop point nor fades in after it
            var window = AudioContent.SAMPLE_RATE / 2;
            var (_, whole) = Levels(s, 0, frames);
            var (_, before) = Levels(s, frames - window, frames);
            var (_, after) = Levels(s, 0, window);
            Assert.True(before > 0.3 * whole && after > 0.3 * whole, $"{name}: rms {before} before and {after} after the loop point, {whole} overall");
        }
    }

    [Fact]
    public void Water_is_a_short_pour_that_starts_and_ends_quietly()
    {
        var water = Load(ResourcePath.SE_WATER);

        Assert.Equal("Water", water.Name);
        Assert.InRange(water.Length, 1.2f, 4f);
        var s = water.Samples!;
        var (peak, rms) = Levels(s, 0, water.Frames);
        Assert.True(peak < 0.95f && rms > 0.02, $"peak {peak}, rms {rms}");
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f);
        // water is a hiss of bubbles, not a tone: its signal crosses zero often, as noise in the 0.5–5 kHz band does
        var crossings = 0;
        for (var i = 1; i < water.Frames; i++)
            if (Math.Sign(s[2 * i]) != Math.Sign(s[2 * (i - 1)])) crossings++;
        var perSecond = crossings / water.Length;
        Assert.InRange(perSecond, 1000, 10000);
    }

    [Fact]
    public void Water_fades_out_over_its_last_second_instead_of_stopping()
    {
        var water = Load(ResourcePath.SE_WATER);
        var s = water.Samples!;
        const int SECOND = AudioContent.SAMPLE_RATE;
        var window = SECOND / 10;
        var levels = new List<double>();
        for (var from = 0; from + window <= water.Frames; from += window) levels.Add(Levels(s, from, from + window).rms);
        var body = levels.Take(13).Skip(3).Average(); // 0.3 to 1.3 s, the can fully tipped
        var loudest = levels.Max();
        // from the loudest 100 ms on, no step down of more than 14 dB from one 100 ms to the next: a fade, not a cut
        var peakAt = levels.IndexOf(loudest);
        for (var i = peakAt + 1; i < levels.Count; i++)
        {
            if (levels[i - 1] < loudest * 0.01) break; // under -40 dB the drops and the room are all that is left
            Assert.True(levels[i] > levels[i - 1] * 0.2, $"drops from {levels[i - 1]:F4} to {levels[i]:F4} at {i * 0.1:F1} s");
        }
        // still clearly heard half a second after the pour stops, gone by the end
        var after = levels.Skip(20).Take(3).Average(); // 2.0 to 2.3 s
        Assert.True(after > 0.03 * body && after < 0.6 * body, $"body {body:F4}, after the pour {after:F4}");
        Assert.True(levels[^1] < 0.05 * body, $"ends at {levels[^1]:F4}, body {body:F4}");
    }

    [Fact]
    public void Every_action_sound_is_its_own_short_soft_clip_on_the_effect_group_and_silent_with_effects_off()
    {
        var mixer = _host.World.Audio;
        var effects = _host.World.CreateObject("effects").AddComponent<AudioSource>();
        effects.OutputAudioMixerGroup = mixer.FindMatchingGroups(SoundManager.SE_GROUP)[0];
        var sounds = new List<(string name, float[] samples)>();
        foreach (var (name, _) in ActionSounds.All)
        {
            var clip = Load(ActionSounds.PathOf(name));
            Assert.Equal(name, clip.Name);
            Assert.InRange(clip.Length, 0.05f, 1.0f);

            mixer.SetFloat(SoundManager.SE_VOLUME, 0f);
            effects.PlayOneShot(clip);
            var heard = new float[(clip.Frames + 256) * 2];
            mixer.Mix(heard);
            var (peak, rms) = Levels(heard, 0, clip.Frames);
            // heard, and well under the master limiter's knee, so nothing is squashed even over the music
            Assert.True(peak > 0.02f && peak < 0.5f * AudioMixer.LIMITER_KNEE, $"{name} peaks at {peak}");
            Assert.True(rms > 0.003, $"{name} is too quiet: rms {rms}");
            // it rises from and falls back to silence, with no click at either end
            Assert.True(Math.Abs(heard[0]) < 0.01f && Math.Abs(heard[2 * clip.Frames - 2]) < 0.01f, $"{name} starts or ends on a click");
            // soft: most of its energy below about 4 kHz (for a tone of f, the step between samples is 2 sin(pi f / rate) of its level)
            Assert.True(StepRatio(heard, clip.Frames) < 0.6, $"{name} is harsh: step ratio {StepRatio(heard, clip.Frames):F2}");
            sounds.Add((name, clip.Samples!));

            mixer.SetFloat(SoundManager.SE_VOLUME, AudioMixer.MIN_DB);
            effects.PlayOneShot(clip);
            mixer.Mix(heard);
            Assert.True(Peak(heard) < 1e-4f, $"{name} is heard with effects off: {Peak(heard)}");
        }
        // no two actions share a sound
        for (var a = 0; a < sounds.Count; a++)
            for (var b = a + 1; b < sounds.Count; b++)
                Assert.False(Similar(sounds[a].samples, sounds[b].samples), $"{sounds[a].name} sounds as {sounds[b].name}");
    }

    // the same samples over the shorter one's length, within a hair
    private static bool Similar(float[] a, float[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        var worst = 0f;
        for (var i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
        return worst < 0.01f;
    }

    // the mean size of a step between samples against the signal's own level
    private static double StepRatio(float[] interleaved, int frames)
    {
        double level = 0, step = 0;
        for (var i = 1; i < frames; i++)
        {
            var v = interleaved[2 * i];
            var d = v - interleaved[2 * (i - 1)];
            level += v * (double)v;
            step += d * (double)d;
        }
        return Math.Sqrt(step / Math.Max(1e-12, level));
    }

    [Fact]
    public void Clips_load_at_once_and_the_music_reaches_the_mixer_when_rendered()
    {
        var state = GameStateScope.FinishedGame();
        UserData.Overwrite(state);
        var manager = SoundManager.Instance;
        _host.RunFrame();
        var clip = manager.BgmSource!.Clip;
        Assert.Equal("BGM1", clip?.Name);
        Assert.True(clip!.WaitUntilReady(RENDER_TIMEOUT));

        var buffer = MixStreamed(manager.BgmSource, AudioContent.SAMPLE_RATE);

        var (_, rms) = Levels(buffer, 0, buffer.Length / 2);
        Assert.True(rms > 0.01, $"rms {rms}");
        _host.World.Destroy(manager.GameObject);
    }

    [Fact]
    public void Water_over_any_track_from_any_start_never_reaches_full_scale()
    {
        // every start of the water on a 50 ms grid over each whole loop, through the game's mixer
        const int STEP = AudioContent.SAMPLE_RATE / 20;
        var water = Load(ResourcePath.SE_WATER);
        var mixer = _host.World.Audio;
        var music = _host.World.CreateObject("music").AddComponent<AudioSource>();
        music.OutputAudioMixerGroup = mixer.FindMatchingGroups(SoundManager.BGM_GROUP)[0];
        music.Loop = true;
        var effects = _host.World.CreateObject("effects").AddComponent<AudioSource>();
        effects.OutputAudioMixerGroup = mixer.FindMatchingGroups(SoundManager.SE_GROUP)[0];
        var output = new float[water.Frames * 2];
        var w = water.Samples!;
        var report = new List<string>();
        foreach (var name in Constants.BGM_NAMES)
        {
            // the track's round held as a clip, so the water can start anywhere in it at once
            var b = CachedRound(name);
            var frames = b.Length / 2;
            music.Clip = new AudioClip(name, b, AudioContent.SAMPLE_RATE, 2);
            music.Play();
            var starts = 0;
            var overFullScale = 0;
            var worst = 0f;
            for (var start = 0; start < frames; start += STEP)
            {
                starts++;
                // the plain sum of the two at this start, as a bus without a limiter would send it
                if (PeakOfSum(b, 2 * start, w) >= 1f) overFullScale++;

                music.TimeSamples = start;
                effects.PlayOneShot(water);
                mixer.Mix(output);
                worst = Math.Max(worst, Peak(output));
            }
            report.Add($"{name}: {overFullScale} of {starts} starts sum past full scale, the bus peaks at {worst}");
            Assert.True(worst < 1f, report[^1]);

            // between the grid's starts: no start can sum past the two peaks together, and the bus keeps
            // even that below full scale
            var bound = Peak(b) + Peak(w);
            var level = new AudioClip("worst", Enumerable.Repeat(bound, 64).ToArray(), AudioContent.SAMPLE_RATE, 1);
            music.Stop();
            effects.PlayOneShot(level);
            mixer.Mix(output);
            Assert.True(Peak(output) < 1f, $"{name}: a sum of {bound} reaches full scale");
        }
        // the fixture does reach the fault: without the limiter these starts would clip
        Assert.True(report.Any(r => !r.Contains(": 0 of")), string.Join("; ", report));
    }

    private static float Peak(float[] samples)
    {
        var peak = 0f;
        foreach (var v in samples) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    // the peak of a looping clip from offset plus a one-shot, sample by sample
    private static float PeakOfSum(float[] loop, int offset, float[] shot)
    {
        var peak = 0f;
        var i = 0;
        while (i < shot.Length)
        {
            var from = (offset + i) % loop.Length;
            var n = Math.Min(shot.Length - i, loop.Length - from);
            for (var k = 0; k < n; k++) peak = Math.Max(peak, Math.Abs(loop[from + k] + shot[i + k]));
            i += n;
        }
        return peak;
    }

    private static (float peak, double rms) Levels(float[] interleaved, int fromFrame, int toFrame)
    {
        var peak = 0f;
        double sum = 0;
        for (var i = 2 * fromFrame; i < 2 * toFrame; i++)
        {
            peak = Math.Max(peak, Math.Abs(interleaved[i]));
            sum += interleaved[i] * (double)interleaved[i];
        }
        return (peak, Math.Sqrt(sum / Math.Max(1, 2 * (toFrame - fromFrame))));
    }
}
