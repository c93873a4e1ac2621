/*
 * Taps a frog on the booted home screen and checks its call in two ways: by the number of
 * one-shots on the effect source and by the loudness of the mixed output. The count shows whether
 * a call was started, the mix whether it can be heard. Clips are waited for before the tap, so a
 * call still being prepared is not mistaken for silence.
 */
using Fenwold.Content.Audio;
using Fenwold.Content.Terrarium;
using Fenwold.Engine.Audio;
using Fenwold.Engine.Core;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Home;

/// <summary>A tapped frog answers with its kind's call on the effect group: once per tap, never over itself, silent with effects off.</summary>
public sealed class HomeFrogCallTests : HomeTestBase
{
    /// <summary>
    /// Music is switched off so that Peak measures the effects alone. With it on, the silence test
    /// could not expect exactly zero.
    /// </summary>
    private HomeHarness Boot(UnitType kind, bool effects = true)
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.setting.enable_se = effects;
        state.setting.enable_bgm = false;
        state.units.Add(new UserData.Unit { unit_type = (int)kind, bought_at = now - 200 * DAY, expected_death_time = now + DAY });
        return new HomeHarness(state);
    }

    /// <summary>
    /// Mixes the given number of frames, two samples to each, and returns the largest absolute
    /// sample. A result of 0 means complete silence.
    /// </summary>
    private static float Peak(World world, int frames)
    {
        var buffer = new float[frames * 2];
        world.Audio.Mix(buffer);
        return buffer.Max(MathF.Abs);
    }

    [Theory]
    [InlineData(UnitType.Default)]
    [InlineData(UnitType.Large)]
    [InlineData(UnitType.Large2)]
    public void A_tap_on_a_frog_plays_its_call_once_on_the_effect_group_and_not_again_until_it_has_ended(UnitType kind)
    {
        var h = Boot(kind);
        var unit = h.Manager.Units[0];
        var se = SoundManager.Instance.SeSource!;
        Assert.Equal(SoundManager.SE_GROUP, se.OutputAudioMixerGroup!.Name);
        var clip = ResourceCache<AudioClip>.GetOrLoad(FrogCalls.PathOf(kind))!;
        Assert.True(clip.WaitUntilReady(TimeSpan.FromSeconds(20)));
        var before = se.OneShotCount;

        h.TapAt(h.ScreenPointOf(unit));
        Assert.Equal(before + 1, se.OneShotCount);
        Assert.True(unit.Voice!.IsCalling);
        Assert.True(Peak(h.World, 2048) > 0.01f, "the call is heard");

        // tapped again while it still calls: no second voice on top
        h.TapAt(h.ScreenPointOf(unit));
        Assert.Equal(before + 1, se.OneShotCount);
        Assert.True(h.Host.RunUntil(() => !unit.Voice.IsCalling, 600));

        h.TapAt(h.ScreenPointOf(unit));
        Assert.True(unit.Voice.IsCalling, "after its call has ended the frog calls again");
    }

    [Fact]
    public void Each_kind_has_a_call_of_its_own_and_the_large_ones_call_lower()
    {
        var calls = TerrariumContent.KINDS.Select(k => FrogCalls.Of(k).voice).ToArray();
        // Two kinds may share a start pitch as long as their pulse rates differ, since the pair is
        // what must be unique.
        Assert.Equal(calls.Length, calls.Select(v => (v.StartHz, v.PulseRate)).Distinct().Count());
        var smallest = calls.Take(6).Min(v => v.StartHz);
        // The first six kinds are the small ones. Each later kind without a pulse must start below
        // the lowest of them; pulsed calls are left out of the pitch comparison.
        Assert.All(calls.Skip(6).Where(v => v.PulseRate == 0), v => Assert.True(v.StartHz < smallest));
    }

    [Fact]
    public void With_effects_off_the_call_is_silent()
    {
        var h = Boot(UnitType.Default, effects: false);
        var unit = h.Manager.Units[0];
        Assert.True(ResourceCache<AudioClip>.GetOrLoad(FrogCalls.PathOf(UnitType.Default))!.WaitUntilReady(TimeSpan.FromSeconds(20)));
        h.TapAt(h.ScreenPointOf(unit));
        // The frog still counts as calling with effects off; only the output is muted.
        Assert.True(unit.Voice!.IsCalling);
        Assert.Equal(0f, Peak(h.World, 4096));
    }
}
