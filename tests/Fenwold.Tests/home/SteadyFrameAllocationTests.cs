using Fenwold.Master;
using Fenwold.State;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>
/// The busy home's frames, counted in bytes allocated on the game's thread: a behaviour the frame rate
/// depends on (no collector pauses in steady play), pinned without timing anything. The one frame that
/// may allocate is one that saves the game: the end of every meal does, and sets the reminders again.
/// </summary>
[Collection(AllocationCountCollection.NAME)]
public sealed class SteadyFrameAllocationTests
{
    private const double FEED_SECONDS = 15;
    private const double IDLE_SECONDS = 25;
    private const int MAX_REPORTED = 8;

    private sealed class Run : IDisposable
    {
        private readonly Action<string> _onSaved;

        public Run()
        {
            _onSaved = _ => Saves++;
            UserData.OnSaved += _onSaved;
        }

        public void Dispose() => UserData.OnSaved -= _onSaved;

        public int Saves;
        public readonly int[] Frames = new int[MAX_REPORTED];
        public readonly long[] Bytes = new long[MAX_REPORTED];
        public int Allocating;
        public int Meals;

        public string Describe() =>
            string.Join(", ", Frames.Take(Math.Min(Allocating, MAX_REPORTED)).Select((f, i) => $"frame {f}: {Bytes[i]} B"));
    }

    // frame by frame, as the fixture runs a round
    private static void Measure(BusyHome home, int frames, int feedFrames, Run run)
    {
        for (var f = 0; f < frames; f++)
        {
            if (f == feedFrames) home.Feeding = false;
            var saves = run.Saves;
            var before = GC.GetAllocatedBytesForCurrentThread();
            home.RunFrame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (run.Saves != saves)
            {
                run.Meals++;
                continue;
            }
            if (allocated == 0) continue;
            if (run.Allocating < MAX_REPORTED)
            {
                run.Frames[run.Allocating] = f;
                run.Bytes[run.Allocating] = allocated;
            }
            run.Allocating++;
        }
    }

    private static BusyHome WarmHome()
    {
        var home = new BusyHome();
        // the first rounds bring each frog's first look, hop, meal and change of mind, and the texts' longest forms
        for (var i = 0; i < 3; i++) home.RunRound(FEED_SECONDS, IDLE_SECONDS);
        return home;
    }

    [Fact]
    public void Hunting_catching_hopping_and_the_changing_texts_allocate_nothing()
    {
        using var home = WarmHome();
        var (hops, catches, releases, times, gauges) = (home.Hops, home.Catches, home.Releases, home.GameTimeChanges, home.GaugeChanges);
        using var run = new Run();
        for (var round = 0; round < 2; round++)
        {
            home.StartRound();
            Measure(home, (int)((FEED_SECONDS + IDLE_SECONDS) * 60), (int)(FEED_SECONDS * 60), run);
        }

        Assert.True(run.Allocating == 0, $"{run.Allocating} frames allocated: {run.Describe()}");
        // and the rounds held what they claim
        Assert.True(home.Hops - hops >= 3, $"{home.Hops - hops} hops");
        Assert.True(home.Catches - catches >= 10, $"{home.Catches - catches} catches");
        Assert.True(run.Meals >= 10, $"{run.Meals} meals");
        Assert.True(home.Releases - releases >= 10, $"{home.Releases - releases} crickets released");
        Assert.True(home.GameTimeChanges - times >= 79, $"{home.GameTimeChanges - times} clock texts");
        Assert.True(home.GaugeChanges - gauges >= 10, $"{home.GaugeChanges - gauges} satiety texts");
    }

    public enum Dialog { Settings, MessageBox }

    private static RootCanvasDialog Open(Dialog which) => which switch
    {
        Dialog.Settings => RootCanvas.Instance.AddDialogPrefab(ResourcePath.SETTING_DIALOG)!,
        _ => RootCanvas.Instance.ShowDialogOkWithKey("ui_dialog_watering_title", "ui_dialog_watering_body", null)!,
    };

    [Theory]
    [InlineData(Dialog.Settings)]
    [InlineData(Dialog.MessageBox)]
    public void A_dialog_opening_and_standing_over_the_busy_home_allocates_nothing_after_the_frame_that_makes_it(Dialog which)
    {
        using var home = WarmHome();
        // the first dialog of a session does first-use work of its own
        var first = Open(which);
        home.RunFrames(120);
        first.RemoveFromCanvas();
        Assert.True(home.Host.RunUntil(() => first.GameObject.IsDestroyed, 600));

        home.StartRound();
        var dialog = Open(which);
        home.RunFrame();
        Assert.True(dialog.IsAnimating);
        using var run = new Run();
        Measure(home, 180, 180, run);

        Assert.False(dialog.IsAnimating);
        Assert.Same(dialog, RootCanvas.Instance.TopCanvas);
        Assert.True(run.Allocating == 0, $"{run.Allocating} frames allocated: {run.Describe()}");
    }
}
