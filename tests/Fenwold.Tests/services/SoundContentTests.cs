using Fenwold.Engine;

namespace Fenwold.Tests;

/// <summary>The composed music and the water effect, rendered as the game renders them.</summary>
[Collection(GameStateCollection.NAME)]
public sealed class SoundContentTests : IDisposable
{
    private static readonly TimeSpan RENDER_TIMEOUT = TimeSpan.FromMinutes(2);

    private readonly GameStateScope _scope = new();
    private readonly HeadlessHost _host = new();

    public SoundContentTests() => AudioContent.Register(_host.World);

    public void Dispose() => _scope.Dispose();

    private AudioClip Load(string path)
    {
        var clip = _host.World.Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.True(clip.WaitUntilReady(RENDER_TIMEOUT), $"{path} did not render");
        return clip;
    }

    [Fact]
    public void Every_track_is_a_distinct_stereo_loop_of_at_least_a_minute_without_clipping()
    {
        var clips = Constants.BGM_NAMES.Select(n => Load(ResourcePath.BgmPath(n))).ToList();

        Assert.Equal(Constants.BGM_NAMES, clips.Select(c => c.Name));
        foreach (var clip in clips)
        {
            Assert.Equal(2, clip.Channels);
            Assert.Equal(AudioContent.SAMPLE_RATE, clip.SampleRate);
            Assert.True(clip.Length >= 60f, $"{clip.Name} lasts {clip.Length} s");
            var (peak, rms) = Levels(clip.Samples!, 0, clip.Frames);
            Assert.True(peak < 0.95f, $"{clip.Name} peaks at {peak}");
            Assert.True(rms > 0.03, $"{clip.Name} is too quiet: rms {rms}");
            Assert.All(clip.Samples!, v => Assert.True(float.IsFinite(v)));
        }
        Assert.Equal(clips.Count, clips.Select(c => c.Frames).Distinct().Count());
    }

    [Fact]
    public void Every_track_goes_on_over_its_loop_point_without_a_click_or_a_gap()
    {
        foreach (var name in Constants.BGM_NAMES)
        {
            var clip = Load(ResourcePath.BgmPath(name));
            var s = clip.Samples!;
            var frames = clip.Frames;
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
            var window = clip.SampleRate / 2;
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
    public void Clips_load_at_once_and_the_music_reaches_the_mixer_when_rendered()
    {
        var state = GameStateScope.FinishedGame();
        UserData.Overwrite(state);
        var manager = SoundManager.Instance;
        _host.RunFrame();
        var clip = manager.BgmSource!.Clip;
        Assert.Equal("BGM1", clip?.Name);
        Assert.True(clip!.WaitUntilReady(RENDER_TIMEOUT));

        var buffer = new float[AudioContent.SAMPLE_RATE * 2];
        _host.World.Audio.Mix(buffer);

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
            var clip = Load(ResourcePath.BgmPath(name));
            music.Clip = clip;
            music.Play();
            var b = clip.Samples!;
            var frames = clip.Frames;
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
