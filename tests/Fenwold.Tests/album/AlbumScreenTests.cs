using System.Numerics;
using Fenwold.Album;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Rendering;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Tests.Home;
using Fenwold.Tests.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Album;

/// <summary>The album as a player meets it: opened from the frog count, pages turned, photos taken and picked, the quiet section.</summary>
public sealed class AlbumScreenTests : HomeTestBase
{
    private UserData Game(string language = "en")
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = language;
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Red, bought_at = now - 90 * DAY, expected_death_time = now + 9 * DAY, name = "Pip" });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Blue, bought_at = now - 1 * DAY, expected_death_time = now + 9 * DAY });
        state.units.Add(new UserData.Unit { unit_type = (int)UnitType.Large, bought_at = now - 30 * DAY, expected_death_time = now + 9 * DAY, name = "Gus" });
        return state;
    }

    private static AlbumDialog Open(HomeHarness h)
    {
        h.Tap(h.View.AlbumButton!);
        Assert.True(h.Host.RunUntil(() => h.Top<AlbumDialog>() is { IsAnimating: false }, 600));
        return h.Top<AlbumDialog>()!;
    }

    private static void Swipe(HomeHarness h, AlbumDialog album, float dx)
    {
        h.PassGuard();
        var c = album.PageArea!.ScreenCenter;
        h.Host.Drag(c - new Vector2(dx * 0.5f, 0), c + new Vector2(dx * 0.5f, 0), frames: 8);
        h.Host.RunFrame();
    }

    private sealed class FakeOffscreen(Func<RgbImage?> image) : IOffscreenRenderer
    {
        public List<Camera?> UiCameras { get; } = new();

        public RgbImage? Render(Camera worldCamera, Camera? uiCamera)
        {
            UiCameras.Add(uiCamera);
            return image();
        }
    }

    private static RgbImage Plain(byte shade, int w = 540, int h = 960)
    {
        var px = new byte[w * h * 3];
        Array.Fill(px, shade);
        return new RgbImage(w, h, px);
    }

    [Fact]
    public void The_frog_count_opens_a_page_per_frog_turned_by_buttons_and_by_a_sideways_drag()
    {
        var h = new HomeHarness(Game());
        var album = Open(h);

        Assert.Equal((AlbumDialog.Section.Living, 0, 3, "1 / 3"), (album.CurrentSection, album.PageIndex, album.PageCount, album.PageLabel));
        var texts = album.PageTexts().ToList();
        Assert.Contains("Pip", texts);
        Assert.Contains("Red Frog", texts);
        Assert.Contains(StringManager.Find("album_kind_red"), texts);
        Assert.Contains("With you for 90 days", texts);
        Assert.Contains("Grown 60%", texts);
        Assert.Contains("Meals: 0", texts);
        Assert.False(album.PrevButton!.Interactable);

        h.Tap(album.NextButton!);
        Assert.Equal(1, album.PageIndex);
        // no name of its own: the language's default, and a day said in the singular
        Assert.Contains("Froggy", album.PageTexts());
        Assert.Contains("With you for 1 day", album.PageTexts());

        Swipe(h, album, -300f);
        Assert.Equal((2, "3 / 3"), (album.PageIndex, album.PageLabel));
        Assert.Contains("Gus", album.PageTexts());
        Swipe(h, album, -300f);
        Assert.Equal(2, album.PageIndex);
        // a short drag turns nothing, a long one to the right goes back
        Swipe(h, album, 40f);
        Assert.Equal(2, album.PageIndex);
        Swipe(h, album, 300f);
        Assert.Equal(1, album.PageIndex);

        h.Tap(album.CloseButton!);
        Assert.True(h.RunUntilGone(album));
        // the footer's six buttons are where they were, and the album opened from the header
        Assert.Equal(6, h.View.Footer!.GetComponentsInChildren<SafeButton>().Count(b => b.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_shutter_shows_while_a_frog_is_looked_at_and_keeps_its_photos_for_its_page_to_pick_from()
    {
        var h = new HomeHarness(Game());
        byte shade = 40;
        var offscreen = new FakeOffscreen(() => Plain(shade));
        h.World.Offscreen = offscreen;
        Assert.False(h.View.ShutterButton!.GameObject.ActiveInHierarchy);

        var unit = h.ZoomableUnit();
        h.TapAt(h.ScreenPointOf(unit));
        Assert.True(h.View.ShutterButton.GameObject.ActiveInHierarchy);
        for (int i = 0; i < 4; i++)
        {
            shade = (byte)(40 + 50 * i);
            h.Tap(h.View.ShutterButton);
        }

        // the terrarium alone: no interface in the album's photos
        Assert.Equal(4, offscreen.UiCameras.Count);
        Assert.All(offscreen.UiCameras, Assert.Null);
        var page = FrogAlbum.Current.PageOf(unit.Record!)!;
        Assert.Equal([90, 140, 190], page.photos.Select(p => (int)p.rgb![0]));
        Assert.Equal(190, page.Picture()!.rgb![0]);

        h.Tap(h.View.ZoomFinishButton!);
        Assert.False(h.View.ShutterButton.GameObject.ActiveInHierarchy);
        var album = Open(h);
        while (album.CurrentPage != page) h.Tap(album.NextButton!);
        Assert.Equal(3, album.Thumbnails.Count);
        h.Tap(album.Thumbnails[0]);
        Assert.Equal(90, page.Picture()!.rgb![0]);
        // what is drawn: the picked photo on the page and all three as thumbnails
        var draws = new List<UiDrawCommand>();
        h.World.UI.BuildDrawList(draws);
        var textures = draws.Where(d => d.Kind == UiDrawKind.Texture).Select(d => d.Texture).ToList();
        Assert.Equal(2, textures.Count(t => ReferenceEquals(t, album.TextureOf(page.photos[0]))));
        Assert.Contains(album.TextureOf(page.photos[2]), textures);
        Assert.Equal(90, album.TextureOf(page.photos[0]).Pixels[0]);

        // the pick and the photos are in the album's file for the next start
        // the album's textures are its own: given up when it closes, and not drawn again
        var made = album.Textures.ToList();
        Assert.Equal(3, made.Count);
        Assert.All(made, t => Assert.False(t.IsReleased));
        h.Tap(album.CloseButton!);
        Assert.True(h.RunUntilGone(album));
        Assert.All(made, t => Assert.True(t.IsReleased));
        var released = new List<int>();
        h.World.UI.TakeReleased(released);
        Assert.Equal(made.Select(t => t.Id).Order(), released.Order());

        var reread = AlbumFile.Load(Path.Combine(_scope.Directory, AlbumFile.FILE_NAME));
        var saved = reread.pages.Single(p => p.id == page.id);
        Assert.Equal((3, 0), (saved.photos.Count, saved.picked));
    }

    [Fact]
    public void A_frog_lost_while_away_gets_a_quiet_page_and_a_mark_on_the_album_until_it_is_seen()
    {
        var state = Game();
        var now = _scope.Now;
        state.units[1].expected_death_time = now - 2 * DAY;
        var h = new HomeHarness(state);

        // the death message and its order stay as they were
        var box = Assert.IsType<MessageBox>(Assert.Single(h.Root.Dialogs));
        Assert.StartsWith("While you were away, 1 of your frogs", box.Body);
        Assert.True(h.View.AlbumMark!.ActiveInHierarchy);
        h.Tap(box.OkButton!);
        Assert.True(h.RunUntilGone(box));

        var album = Open(h);
        Assert.Equal(2, album.PageCount);
        Assert.True(album.RememberedMark!.ActiveInHierarchy);
        h.Tap(album.RememberedTab!);
        Assert.Equal((AlbumDialog.Section.Remembered, 1), (album.CurrentSection, album.PageCount));
        var texts = album.PageTexts().ToList();
        Assert.Contains("Froggy", texts);
        Assert.Contains("Blue Frog", texts);
        // it came 1 day ago and died 2 days ago: a frog is never said to have lived less than nothing
        Assert.Contains("Lived here for 0 days", texts);
        Assert.False(album.RememberedMark.ActiveInHierarchy);
        Assert.False(h.View.AlbumMark.ActiveInHierarchy);

        h.Tap(album.CloseButton!);
        Assert.True(h.RunUntilGone(album));
        var again = new HomeHarness(UserData.Load());
        Assert.False(again.View.AlbumMark!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("ko")]
    public void Every_line_of_a_page_comes_from_the_languages_table(string language)
    {
        var h = new HomeHarness(Game(language));
        var album = Open(h);
        var texts = album.PageTexts().ToList();
        Assert.Contains(StringManager.Find("album_kind_red"), texts);
        Assert.Contains(StringManager.FindAndReplace("ui_album_days_here", 90), texts);
        Assert.Contains(StringManager.FindAndReplace("ui_album_meals", 0), texts);
        Assert.DoesNotContain(texts, t => t.Contains("album_") || t.Contains("ui_"));
        Assert.NotEqual("album_kind_red", StringManager.Find("album_kind_red"));
    }

    [Fact]
    public void A_damaged_album_file_and_backup_leave_the_game_and_its_save_whole()
    {
        string path = Path.Combine(_scope.Directory, AlbumFile.FILE_NAME);
        File.WriteAllBytes(path, [9, 9, 9, 9]);
        File.WriteAllBytes(path + ".bac", new byte[64]);
        var h = new HomeHarness(Game());
        UserData.Instance.Save();

        Assert.Equal(3, h.Manager.Units.Count);
        Assert.Equal(3, UserData.Load().units.Count);
        var album = Open(h);
        Assert.Equal(3, album.PageCount);
        Assert.Equal(4, new FileInfo(path + ".corrupt").Length);
        Assert.NotNull(AlbumFile.Decode(File.ReadAllBytes(path)));
    }
}
