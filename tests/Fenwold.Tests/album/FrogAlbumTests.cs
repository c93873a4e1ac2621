/*
 * Runs the frog album against a real save folder and a clock the tests move by hand. Game puts a
 * saved state into the scope's services; a test then syncs the album with that state's units,
 * feeds or photographs them, and reads the result from the pages or from the album file. Sync
 * comes first because it gives each frog its page. Restart stands for closing the game:
 * FrogAlbum.Current is a new object afterwards, so what it knows has come from disk.
 */
using Fenwold.Album;
using Fenwold.Engine.Rendering;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Tests.Persistence;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Album;

/// <summary>Pages follow their frogs: across renames, restarts and deaths, also when frogs share a kind and a second.</summary>
public sealed class FrogAlbumTests
{
    /// <summary>
    /// Installs the state before the frogs are added, then saves it. Each frog is Red and units
    /// follow the order of the names, so tests address a frog by its index.
    /// </summary>
    private static UserData Game(GameStateScope scope, params string[] names)
    {
        var state = GameStateScope.FinishedGame();
        scope.Services.State = state;
        foreach (var n in names) state.AddUnit(UnitType.Red, n);
        state.Save();
        return state;
    }

    [Fact]
    public void Frogs_of_one_kind_bought_the_same_second_keep_their_own_pages_across_renames_and_restarts()
    {
        using var scope = new GameStateScope();
        var state = Game(scope, "Ann", "Bo", "Cy");
        // twins in everything the record keeps but the name: only their order tells them apart
        state.units[2].speed = state.units[1].speed;
        state.units[2].move_priority = state.units[1].move_priority;
        state.Save();
        var album = FrogAlbum.Current;
        album.Sync(state.units);
        // Three meals for Bo, one for Cy and none for Ann make the counts 0, 3, 1, which tell the
        // pages apart after the restart.
        for (int i = 0; i < 3; i++) album.RecordMeal(state.units[1]);
        album.RecordMeal(state.units[2]);
        state.units[1].name = "Bobby";
        // Two frogs are now called Cy, so a page matched by name alone could go to the wrong frog.
        state.units[0].name = "Cy";
        state.Save();
        // Meals are held back from the file for a while, so without this flush the restart could
        // lose them.
        album.Flush();

        scope.Restart();
        var again = UserData.Load();
        scope.Services.State = again;
        var reopened = FrogAlbum.Current;
        Assert.NotSame(album, reopened);
        reopened.Sync(again.units);

        Assert.Equal(3, reopened.Data.pages.Count);
        Assert.Equal([0, 3, 1], again.units.Select(u => reopened.PageOf(u)!.meals));
        Assert.Equal(["Cy", "Bobby", "Cy"], again.units.Select(u => reopened.PageOf(u)!.name));
        Assert.Equal(3, again.units.Select(u => reopened.PageOf(u)!.id).Distinct().Count());
    }

    [Fact]
    public void A_frog_that_dies_moves_to_the_quiet_section_marked_until_seen_and_the_save_stays_its_own_format()
    {
        using var scope = new GameStateScope();
        AlbumContent.Register(scope.World);
        var state = Game(scope, "Ann", "Bo");
        FrogAlbum.Current.Sync(state.units);
        // Bo dies on day 3 and Ann on day 90. The clock stops at day 5, so just Bo is due for
        // removal.
        state.units[1].expected_death_time = scope.Now + 3 * 86400;
        state.units[0].expected_death_time = scope.Now + 90 * 86400;
        scope.AdvanceSeconds(5 * 86400);

        Assert.Equal(1, state.RemoveDeadUnits(scope.Now));
        state.Save();

        // No Sync follows the removal here: Bo's page has to reach the quiet section without the
        // test asking for it.
        var album = FrogAlbum.Current;
        Assert.True(album.HasUnseen);
        var remembered = new List<AlbumPage>();
        album.Remembered(remembered);
        var page = Assert.Single(remembered);
        // Asked 400 days on, the page still says 3: days are counted to the death, not to its
        // removal on day 5 or to the time passed in.
        Assert.Equal(("Bo", 3), (page.name, page.DaysHere(scope.Now + 400 * 86400)));
        var living = new List<AlbumPage>();
        album.Living(living);
        Assert.Equal("Ann", Assert.Single(living).name);

        scope.Restart();
        scope.Services.State = UserData.Load();
        Assert.True(FrogAlbum.Current.HasUnseen);
        FrogAlbum.Current.MarkRememberedSeen();
        // This second restart, with no flush before it, shows that marking the section seen is
        // itself written to disk.
        scope.Restart();
        Assert.False(FrogAlbum.Current.HasUnseen);
        // the save holds exactly the saved sections and the living frog, read by a reader of its own
        string text = IndependentCodec.DecodeFile(File.ReadAllBytes(scope.SavePath));
        Assert.StartsWith("{\"profile\":", text);
        Assert.DoesNotContain("album", text);
        Assert.Single(UserData.FromSavedText(text)!.units);
    }

    [Fact]
    public void A_page_whose_frog_left_the_state_is_put_away_and_found_again()
    {
        using var scope = new GameStateScope();
        var state = Game(scope, "Ann");
        var album = FrogAlbum.Current;
        album.Sync(state.units);
        album.RecordMeal(state.units[0]);
        var record = state.units[0];

        // An empty list takes the frog away without a death, so its page leaves the living but
        // raises no unseen mark.
        album.Sync([]);
        var living = new List<AlbumPage>();
        album.Living(living);
        Assert.Empty(living);
        Assert.False(album.HasUnseen);

        // A different object with the same recorded values, so the page must be found by those
        // values and not by reference.
        var copy = new UserData.Unit { unit_type = record.unit_type, bought_at = record.bought_at, speed = record.speed, move_priority = record.move_priority, name = "Ann" };
        album.Sync([copy]);
        Assert.Equal(1, album.PageOf(copy)!.meals);
        // A count of one shows that the old page was taken up again and no second one was made.
        Assert.Single(album.Data.pages);
    }

    [Fact]
    public void Photos_are_cut_square_scaled_down_and_the_latest_few_kept_with_the_pick()
    {
        using var scope = new GameStateScope();
        var state = Game(scope, "Ann");
        var album = FrogAlbum.Current;
        // a portrait window: the middle square is white, the bands above and below black
        int w = 540, h = 960;
        var px = new byte[w * h * 3];
        // The middle square starts at row (960 - 540) / 2 = 210 and ends before row 750. Each row
        // is 540 * 3 = 1620 bytes.
        for (int y = 210; y < 750; y++) Array.Fill(px, (byte)255, y * w * 3, w * 3);

        for (int i = 0; i < 5; i++)
        {
            Assert.True(album.AddPhoto(state.units[0], new RgbImage(w, h, px), scope.Now + i));
            // Picks the photo taken at Now + 2 while it is at index 2, before later photos push
            // older ones out.
            if (i == 2) album.Pick(album.PageOf(state.units[0])!, 2);
        }

        var page = album.PageOf(state.units[0])!;
        Assert.Equal(AlbumLimits.PHOTOS_PER_PAGE, page.photos.Count);
        Assert.Equal([scope.Now + 2, scope.Now + 3, scope.Now + 4], page.photos.Select(p => p.taken_at));
        // Dropping the two oldest photos moved the picked one from index 2 to 0, so the pick must
        // follow the photo and not keep its old index.
        Assert.Same(page.photos[0], page.Picture());
        var photo = page.photos[0];
        Assert.Equal(AlbumLimits.PHOTO_SIZE, photo.size);
        // A crop that reached into the black bands, or blended them in while scaling, would leave
        // bytes below 255.
        Assert.All(photo.rgb!, b => Assert.Equal(255, b));
        Assert.Equal(AlbumLimits.PHOTOS_PER_PAGE, AlbumFile.Load(Path.Combine(scope.Directory, AlbumFile.FILE_NAME)).pages[0].photos.Count);
    }

    [Fact]
    public void Meals_are_written_at_most_every_two_minutes_and_when_the_game_quits()
    {
        using var scope = new GameStateScope();
        AlbumContent.Register(scope.World);
        var state = Game(scope, "Ann");
        var album = FrogAlbum.Current;
        string path = Path.Combine(scope.Directory, AlbumFile.FILE_NAME);
        // Loads the file anew on each call, so it shows what is on disk and not what the album
        // holds in memory.
        int MealsInFile() => AlbumFile.Load(path).pages[0].meals;

        album.Sync(state.units);
        // Sync wrote the new page at once, which gives the later reads a file to open.
        Assert.Equal(0, MealsInFile());
        album.RecordMeal(state.units[0]);
        album.RecordMeal(state.units[0]);
        Assert.Equal(0, MealsInFile());
        Assert.True(album.HasUnwritten);

        scope.Host.RunFor(FrogAlbum.MEAL_WRITE_INTERVAL + 1);
        // With the interval over, this meal brings the two held back along with it: 2 + 1 = 3 in
        // the file. The next one waits again.
        album.RecordMeal(state.units[0]);
        Assert.Equal(3, MealsInFile());
        album.RecordMeal(state.units[0]);
        Assert.Equal(3, MealsInFile());

        // Quitting writes the fourth meal although its interval has not run out.
        scope.World.Quit();
        Assert.Equal(4, MealsInFile());
        Assert.False(album.HasUnwritten);
    }

    [Fact]
    public void Nothing_is_written_while_the_tutorial_is_unfinished()
    {
        using var scope = new GameStateScope();
        // A state that is only initialized has its tutorial still open, unlike the finished game
        // the other tests use.
        var state = new UserData();
        state.Initialize();
        scope.Services.State = state;
        state.AddUnit(UnitType.Default, "Tut");
        FrogAlbum.Current.Sync(state.units);

        // The page does exist in memory, so the missing file is due to the write being held back
        // and not to an empty album.
        Assert.Single(FrogAlbum.Current.Data.pages);
        Assert.False(File.Exists(Path.Combine(scope.Directory, AlbumFile.FILE_NAME)));
    }

    [Fact]
    public void Each_write_is_told_as_it_starts_and_completes_with_the_text_the_file_then_holds()
    {
        using var scope = new GameStateScope();
        var state = Game(scope, "Ann");
        var album = FrogAlbum.Current;
        string path = Path.Combine(scope.Directory, AlbumFile.FILE_NAME);
        var told = new List<string>();
        // Compares the file with the text about to be written. The existence check comes first
        // because reading a missing file would throw.
        album.OnSaving += text => told.Add("start " + (File.Exists(path) ? AlbumFile.ReadText(File.ReadAllBytes(path)) == text : false));
        album.OnSaved += text => told.Add("done " + (AlbumFile.ReadText(File.ReadAllBytes(path)) == text));

        album.Sync(state.units);
        album.AddPhoto(state.units[0], new RgbImage(4, 4, new byte[48]), scope.Now);

        // the first write finds no file, the second the first's; each completed write left its own text
        Assert.Equal(["start False", "done True", "start False", "done True"], told);

        // a write that cannot go through is told as started and never as done
        told.Clear();
        File.Delete(path);
        // A directory under the file's name makes the write fail, and File.Exists returns false
        // for it, hence "start False". AddPhoto must not throw either.
        Directory.CreateDirectory(path);
        album.AddPhoto(state.units[0], new RgbImage(4, 4, new byte[48]), scope.Now + 1);
        Assert.Equal(["start False"], told);
    }
}
