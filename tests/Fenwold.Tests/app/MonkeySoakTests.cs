using Fenwold.Monkey;
using Fenwold.Terrarium;
using Fenwold.Tests.State;
using Fenwold.Text;

namespace Fenwold.Tests.App;

/// <summary>
/// A short run of the reliability soak: a seeded player over every screen it can reach, the game's rules
/// checked after every step and the world's counts compared across scene reloads.
/// </summary>
[Collection(SubscriptionTrackerCollection.NAME)]
public sealed class MonkeySoakTests : IDisposable
{
    private readonly GameStateScope _scope = new();

    public void Dispose()
    {
        StringManager.LoadFromText("{}");
        UnitLoader.ClearCache();
        _scope.Dispose();
    }

    // a seed plays the same way every time, so each is one fixed path through the game: these are paths that
    // reach the album's screens asserted below (a new game's seed 11, say, never takes a frog's photo)
    [Theory]
    [InlineData(16, false, false)]
    [InlineData(12, true, false)]
    [InlineData(14, true, true)]
    public void A_short_soak_from_a_new_game_from_a_full_terrarium_and_against_a_misbehaving_server_breaks_no_rule(int seed, bool full, bool hostile)
    {
        using var cloud = hostile ? LocalCloud.Start(Fenwold.Monkey.Program.UNLIMITED) : null;
        using var misbehaving = hostile ? new MisbehavingCloud(cloud!, seed) { Misbehaving = true } : null;
        misbehaving?.Start();
        using var monkey = new Fenwold.Monkey.Monkey(new MonkeyOptions
        {
            Seed = seed,
            Frames = 8_000,
            Days = 2,
            FullTerrarium = full,
            Directory = Path.Combine(_scope.Directory, "monkey"),
            // the server's answers come in real time, so the steps a run takes vary: the checkpoints come sooner
            CheckpointEvery = hostile ? 100 : 250,
            Cloud = cloud,
            Hostile = misbehaving,
        });

        var report = monkey.Run();

        Assert.True(report.Frames >= 8_000 && report.Days >= 2, report.ToString());
        Assert.True(report.Buttons > 50 && report.Checkpoints >= 2, report.ToString());
        Assert.InRange(report.Units, 0, 16);
        // the album: opened on a frog's page, with photos taken by the shutter, and its quiet section
        Assert.Contains("AlbumDialog.Living.Page", report.DialogsSeen);
        Assert.Contains("AlbumDialog.Living.Photos", report.DialogsSeen);
        Assert.Contains("AlbumDialog.Remembered.Empty", report.DialogsSeen);
    }

    [Fact]
    public void A_seed_plays_the_same_way_every_time()
    {
        // what the ad network answers, and when, must not depend on how busy the machine is
        string Play(int run)
        {
            using var monkey = new Fenwold.Monkey.Monkey(new MonkeyOptions
            {
                Seed = 12,
                Frames = 12_000,
                Days = 0,
                FullTerrarium = true,
                Directory = Path.Combine(_scope.Directory, "monkey-" + run),
                CheckpointEvery = 100,
            });
            return monkey.Run().ToString();
        }

        Assert.Equal(Play(1), Play(2));
    }
}
