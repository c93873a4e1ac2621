using Fenwold.Album;
using Fenwold.Monkey;
using Fenwold.Tests.Album;
using Xunit.Abstractions;

namespace Fenwold.Tests.App;

/// <summary>
/// A short run of the kill soak through the album: child games that photograph, feed and rename are killed at
/// random and started again on their folder; each restart's save and album must be the last completed write
/// or the one under way. docs/RELIABILITY.md has the long run.
/// </summary>
public sealed class AlbumKillSoakTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    // each kill 0-20 ms after an album write starts, so many land inside one
    [InlineData(20)]
    public void Killing_games_that_write_the_album_loads_the_last_album_or_the_one_being_written(int aimMs)
    {
        var log = new StringWriter();

        var outcome = KillSoak.Soak(count: 36, parallel: 3, seed: 7, log, album: true, aimAlbumMs: aimMs);

        output.WriteLine(log.ToString());
        Assert.True(outcome.Failures.Count == 0, string.Join("\n", outcome.Failures));
        Assert.Equal(36, outcome.Kills);
        // the children did write their albums, so the restarts had albums to be checked against; an aimed
        // life ends only after a write has started, which it completed or was killed in
        if (aimMs == 0) Assert.True(outcome.AlbumWrites > 36, log.ToString());
        else Assert.True(outcome.AlbumWrites + outcome.KillsInAlbumWrite >= 36, log.ToString());
    }

    public static TheoryData<string, string> Folders => new()
    {
        // what lies in the folder: "good" a written album, "old" an older one, "junk" bytes of no album
        { "", "empty" },
        { "file good", "good" },
        { "file good, backup old", "good" },
        { "backup old", "old" },
        { "file junk, backup old", "damaged" },
        { "file good, backup junk", "damaged" },
        { "file empty", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_start_reports_the_album_it_finds_and_a_file_that_does_not_read_as_damaged(string folder, string reported)
    {
        var dir = Directory.CreateTempSubdirectory("fenwold-album-kill-").FullName;
        try
        {
            var path = Path.Combine(dir, AlbumFile.FILE_NAME);
            var good = AlbumFile.Encode(AlbumFileTests.Sample("Good"))!;
            var old = AlbumFile.Encode(AlbumFileTests.Sample("Old"))!;
            byte[] Bytes(string what) => what switch { "good" => good, "old" => old, "junk" => [1, 2, 3, 4, 5, 6, 7, 8], _ => [] };
            foreach (var part in folder.Split(", ", StringSplitOptions.RemoveEmptyEntries))
            {
                var (where, what) = (part.Split(' ')[0], part.Split(' ')[1]);
                File.WriteAllBytes(where == "file" ? path : AlbumFile.BackupPath(path), Bytes(what));
            }

            var found = KillSoak.LoadedAlbum(path);

            var expected = reported switch
            {
                "good" => KillSoak.Hash(AlbumFile.ReadText(good)!),
                "old" => KillSoak.Hash(AlbumFile.ReadText(old)!),
                _ => reported,
            };
            if (reported == "damaged") Assert.StartsWith("damaged", found);
            else Assert.Equal(expected, found);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
