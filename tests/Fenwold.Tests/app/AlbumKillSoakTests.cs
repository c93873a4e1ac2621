using Fenwold.Monkey;
using Xunit.Abstractions;

namespace Fenwold.Tests.App;

/// <summary>
/// A short run of the kill soak through the album: child games that photograph, feed and rename are killed at
/// random and started again on their folder; each restart's save and album must be the last completed write
/// or the one under way. docs/RELIABILITY.md has the long run.
/// </summary>
public sealed class AlbumKillSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Killing_games_that_write_the_album_loads_the_last_album_or_the_one_being_written()
    {
        var log = new StringWriter();

        var outcome = KillSoak.Soak(count: 36, parallel: 3, seed: 7, log, album: true);

        output.WriteLine(log.ToString());
        Assert.True(outcome.Failures.Count == 0, string.Join("\n", outcome.Failures));
        Assert.Equal(36, outcome.Kills);
        // the children did write their albums, so the restarts had albums to be checked against
        Assert.True(outcome.AlbumWrites > 36, log.ToString());
    }
}
