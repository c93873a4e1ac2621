using BenchmarkDotNet.Attributes;
using Fenwold.Content.Audio;
using Fenwold.State;
using Fenwold.Tests.Home;

namespace Fenwold.Bench;

/// <summary>
/// Frames of the whole game, headless, on the busiest save: sixteen frogs, a cricket at every feed point for
/// 15 s, then none for 25 s. Each operation is one such round, reported per frame, so the figures include
/// the catches, the eating, the new crickets, the escapes, the hops, the satiety gauge counting up and the
/// clock ticking. The setup checks that every one of those happened. The allocations counted are the whole
/// process's, so the setup first lets the music finish rendering on its worker.
/// </summary>
[MemoryDiagnoser]
public class BusyHomeBench
{
    private const double FEED_SECONDS = 15;
    private const double IDLE_SECONDS = 25;
    private const int FRAMES = (int)((FEED_SECONDS + IDLE_SECONDS) * 60);

    private BusyHome _home = null!;

    [GlobalSetup]
    public void Setup()
    {
        _home = new BusyHome();
        BusyHomeChecks.WaitForMusic();
        // a first round brings every frog, kind of insect and text in once; the second proves the round
        _home.RunRound(FEED_SECONDS, IDLE_SECONDS);
        BusyHomeChecks.RequireEverything(_home, () => _home.RunRound(FEED_SECONDS, IDLE_SECONDS));
    }

    [GlobalCleanup]
    public void Cleanup() => _home.Dispose();

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void Frame() => _home.RunRound(FEED_SECONDS, IDLE_SECONDS);
}

internal static class BusyHomeChecks
{
    /// <summary>Waits until every music track has rendered (start-up work on a worker thread, not a frame's).</summary>
    public static void WaitForMusic()
    {
        foreach (var name in Constants.BGM_NAMES)
            if (!AudioContent.Clip(name).WaitUntilReady(TimeSpan.FromMinutes(5))) throw new InvalidOperationException($"music {name} did not render");
    }

    /// <summary>Runs a round and fails unless every kind of event the benchmark claims happened in it.</summary>
    public static void RequireEverything(BusyHome home, Action round)
    {
        var (hops, catches, releases, times, gauges) = (home.Hops, home.Catches, home.Releases, home.GameTimeChanges, home.GaugeChanges);
        round();
        Require(home.Hops - hops, "hops");
        Require(home.Catches - catches, "catches");
        Require(home.Releases - releases, "new crickets");
        Require(home.GameTimeChanges - times, "clock texts");
        Require(home.GaugeChanges - gauges, "satiety texts");
    }

    private static void Require(int count, string what)
    {
        if (count <= 0) throw new InvalidOperationException($"a round of the busy home had no {what}");
        Console.WriteLine($"// busy home round: {count} {what}");
    }
}
