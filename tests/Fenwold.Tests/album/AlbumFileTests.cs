/*
 * Exercises the album's file on disk: writing, reading back, falling back to the backup, and
 * holding damaged or oversized content within limits. Each test works in its own temporary folder,
 * made by the constructor and removed by Dispose. Sample and Photo build albums whose photos are
 * one flat shade, so a single byte tells which photo survived. IndependentCodec reads and writes
 * the same layout apart from AlbumFile, so an error shared by AlbumFile's own encoder and decoder
 * would still show.
 */
using System.Text.Json;
using Fenwold.Album;
using Fenwold.Tests.Persistence;

namespace Fenwold.Tests.Album;

/// <summary>The album's own file: written in the save's layout with a backup, read back whole, and never a crash or a loss on damage.</summary>
public sealed class AlbumFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID keeps cases from seeing one
    /// another's album, backup or set-aside file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fenwold-album-" + Guid.NewGuid().ToString("N"));

    public AlbumFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }

    private string PathOf => Path.Combine(_dir, AlbumFile.FILE_NAME);

    /// <summary>
    /// Builds a one-page album, taking the page's id from next_id and advancing it so the two stay
    /// consistent. Photos get shades 10, 11 and so on, in order.
    /// </summary>
    internal static AlbumData Sample(string name, int photos = 1)
    {
        var album = new AlbumData();
        var page = new AlbumPage { id = album.next_id++, unit_type = 2, bought_at = 1_700_000_000, speed = 1.0371f, move_priority = 44, name = name, meals = 7 };
        for (int i = 0; i < photos; i++) page.photos.Add(Photo((byte)(10 + i)));
        album.pages.Add(page);
        return album;
    }

    /// <summary>
    /// Three bytes per pixel, size × size pixels; the shade also shifts taken_at, so photos of
    /// different shades differ in time too.
    /// </summary>
    internal static AlbumPhoto Photo(byte shade, int size = AlbumLimits.PHOTO_SIZE)
    {
        var rgb = new byte[size * size * 3];
        Array.Fill(rgb, shade);
        return new AlbumPhoto { size = size, rgb = rgb, taken_at = 1_700_000_100 + shade };
    }

    [Fact]
    public void An_album_written_reads_back_whole_and_the_file_is_the_saves_encrypted_layout()
    {
        Assert.True(AlbumFile.Write(Sample("Pip", photos: 2), PathOf));
        var read = AlbumFile.Load(PathOf);

        var page = Assert.Single(read.pages);
        Assert.Equal(("Pip", 2, 1_700_000_000L, 1.0371f, 44, 7), (page.name, page.unit_type, page.bought_at, page.speed, page.move_priority, page.meals));
        Assert.Equal(2, page.photos.Count);
        // The second photo's shade is 10 + 1, which shows that the order of photos survives as
        // well as their number.
        Assert.Equal(11, page.photos[1].rgb![0]);
        // an independent reader of the save's layout opens it: salt, IV, AES-CBC of a GZIP of the JSON
        using var doc = JsonDocument.Parse(IndependentCodec.DecodeFile(File.ReadAllBytes(PathOf)));
        Assert.Equal("Pip", doc.RootElement.GetProperty("pages")[0].GetProperty("name").GetString());
    }

    [Fact]
    public void A_second_write_keeps_the_first_as_the_backup()
    {
        AlbumFile.Write(Sample("First"), PathOf);
        AlbumFile.Write(Sample("Second"), PathOf);

        Assert.Equal("Second", AlbumFile.Load(PathOf).pages[0].name);
        // The backup is decoded directly, because Load would answer from the main file and prove
        // nothing about it.
        Assert.Equal("First", AlbumFile.Decode(File.ReadAllBytes(AlbumFile.BackupPath(PathOf)))!.pages[0].name);
    }

    public static TheoryData<string, string?> Damage => new()
    {
        // what happens to the file, and the name the album then holds (null: empty album)
        { "missing", "First" },
        { "truncated", "First" },
        { "garbage", "First" },
        { "empty", "First" },
        { "oversized", "First" },
        { "garbage-both", null },
        { "missing-both", null },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_missing_or_oversized_file_falls_back_to_its_backup_and_never_throws(string damage, string? expected)
    {
        // Two writes are needed: the second turns "First" into the backup, so a fallback can be
        // told from a normal read of "Second".
        AlbumFile.Write(Sample("First"), PathOf);
        AlbumFile.Write(Sample("Second"), PathOf);
        string backup = AlbumFile.BackupPath(PathOf);
        byte[] good = File.ReadAllBytes(PathOf);
        switch (damage)
        {
            case "missing": File.Delete(PathOf); break;
            case "truncated": File.WriteAllBytes(PathOf, good[..(good.Length / 2)]); break;
            // The cast wraps i × 31 to a byte, giving a fixed, repeatable pattern.
            case "garbage": File.WriteAllBytes(PathOf, Enumerable.Range(0, 4000).Select(i => (byte)(i * 31)).ToArray()); break;
            case "empty": File.WriteAllBytes(PathOf, []); break;
            case "oversized":
                // One byte over the cap, set by length alone so no content has to be written.
                using (var s = File.Create(PathOf)) s.SetLength(AlbumLimits.MAX_FILE_BYTES + 1L);
                break;
            case "garbage-both":
                File.WriteAllBytes(PathOf, [1, 2, 3]);
                File.WriteAllBytes(backup, [4, 5, 6]);
                break;
            case "missing-both":
                File.Delete(PathOf);
                File.Delete(backup);
                break;
        }
        // Taken before Load, which puts the backup's album back at this path and would otherwise
        // hide what was damaged. It stays null in the missing cases, where there is nothing to set
        // aside.
        byte[]? damagedBytes = File.Exists(PathOf) ? File.ReadAllBytes(PathOf) : null;

        var album = AlbumFile.Load(PathOf);

        if (expected == null) Assert.Empty(album.pages);
        else Assert.Equal(expected, Assert.Single(album.pages).name);
        if (expected != null)
        {
            // the backup's album is in place again, and a later write keeps it as the backup
            Assert.Equal(expected, AlbumFile.Decode(File.ReadAllBytes(PathOf))!.pages[0].name);
            // Writing again after the recovery shows that the restored file, not the damaged one,
            // becomes the next backup.
            Assert.True(AlbumFile.Write(Sample("Third"), PathOf));
            Assert.Equal(expected, AlbumFile.Decode(File.ReadAllBytes(backup))!.pages[0].name);
        }
        // an unreadable file is kept aside for mending, never deleted
        if (damagedBytes != null) Assert.Equal(damagedBytes.Length, new FileInfo(PathOf + ".corrupt").Length);
    }

    [Fact]
    public void An_edited_file_is_brought_back_within_the_limits()
    {
        // The name hides a control character and a text-direction override among its letters; with
        // both removed and the rest cut to ten characters it reads "Abcdefghij".
        var album = Sample("Ab\u0007c\u202Edefghijklmno", photos: 0);
        var page = album.pages[0];
        for (int i = 0; i < 6; i++) page.photos.Add(Photo((byte)i));
        // Ten by ten pixels need 300 bytes and this has 5; the next photo has no pixels at all.
        // Both come last, so they must be dropped before the page is cut to its newest photos, or
        // they would push out shades 3 and 4.
        page.photos.Add(new AlbumPhoto { size = 10, rgb = new byte[5] });
        page.photos.Add(new AlbumPhoto { size = 100_000, rgb = null });
        page.picked = 40;
        page.meals = -5;
        page.id = 0;
        album.pages.Add(null!);
        // Two pages share id 99, so at least one has to be renumbered for the ids to end up
        // distinct.
        var dup = Sample("Twin").pages[0];
        dup.id = 99;
        album.pages.Add(dup);
        var dup2 = Sample("Twin2").pages[0];
        dup2.id = 99;
        album.pages.Add(dup2);
        // Encoded by the independent codec so that the bad values reach the file as set.
        // IncludeFields is needed because System.Text.Json skips public fields by default.
        File.WriteAllBytes(PathOf, IndependentCodec.EncodeFile(JsonSerializer.Serialize(album, new JsonSerializerOptions { IncludeFields = true })));

        var read = AlbumFile.Load(PathOf);

        // Four entries went in; only the null one is gone.
        Assert.Equal(3, read.pages.Count);
        var first = read.pages[0];
        Assert.Equal("Abcdefghij", first.name);
        Assert.Equal(AlbumLimits.PHOTOS_PER_PAGE, first.photos.Count);
        Assert.Equal([3, 4, 5], first.photos.Select(p => (int)p.rgb![0]));
        Assert.Equal(-1, first.picked);
        Assert.Equal(0, first.meals);
        var ids = read.pages.Select(p => p.id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The page with id 0 must gain a positive id, and next_id must lie beyond the ids in use,
        // or a later page could repeat one.
        Assert.All(ids, id => Assert.True(id > 0 && id < read.next_id));
    }

    [Fact]
    public void The_album_holds_its_caps_letting_the_earliest_remembered_go_first()
    {
        var album = new AlbumData();
        // The first ten pages are living with two photos each, the rest remembered with one each
        // and a later death the higher the number. Six pages too many means that F10 to F15, the
        // earliest deaths, have to go.
        for (int i = 0; i < AlbumLimits.PAGES_IN_ALL + 6; i++)
        {
            var page = new AlbumPage { id = album.next_id++, gone = i >= 10, died_at = 1000 + i, name = "F" + i };
            page.photos.Add(Photo(1));
            if (i < 10) page.photos.Add(Photo(2));
            album.pages.Add(page);
        }

        AlbumFile.Bound(album);

        Assert.Equal(AlbumLimits.PAGES_IN_ALL, album.pages.Count);
        Assert.DoesNotContain(album.pages, p => p.name is "F10" or "F15");
        Assert.Contains(album.pages, p => p.name == "F16");
        Assert.Equal(AlbumLimits.PHOTOS_IN_ALL, album.pages.Sum(p => p.photos.Count));
        // the living frogs keep both photos; the remembered who died last keep theirs
        Assert.All(album.pages.Take(10), p => Assert.Equal(2, p.photos.Count));
        Assert.Single(album.pages[^1].photos);
        // An album filled to its caps must still encode to less than the file limit, or a full
        // album could no longer be saved.
        var bytes = AlbumFile.Encode(album);
        Assert.NotNull(bytes);
        Assert.True(bytes!.Length < AlbumLimits.MAX_FILE_BYTES);
    }

    [Fact]
    public void A_write_that_could_not_be_read_back_is_refused_and_the_old_file_kept()
    {
        AlbumFile.Write(Sample("Kept"), PathOf);
        var huge = Sample("Huge", photos: 0);
        // Random bytes hardly compress, whereas flat shades would shrink to almost nothing: 60 ×
        // 100 KiB stays near 6 MB after GZIP. The fixed seed repeats the same bytes on each run.
        var rng = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            var rgb = new byte[100 * 1024];
            rng.NextBytes(rgb);
            huge.pages[0].photos.Add(new AlbumPhoto { size = 1, rgb = rgb });
        }

        Assert.False(AlbumFile.Write(huge, PathOf));
        // Loading "Kept" shows the refusal came before the existing file was replaced.
        Assert.Equal("Kept", AlbumFile.Load(PathOf).pages[0].name);
    }
}
