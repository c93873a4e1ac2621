/*
 * Plays the album through the real home screen: taps, drags and typing go in through HomeHarness,
 * and the tests read back the dialog, the draw list and the saved files. Game prepares a state
 * with three frogs, and Open brings the album up from the header. FakeOffscreen stands in for the
 * renderer, returning flat images and recording what it was asked to draw. Photos, portraits and
 * picks are then recognised by shade, and textures are followed until the album closes and
 * releases them.
 */
using System.Numerics;
using Fenwold.Album;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Input;
using Fenwold.Engine.Rendering;
using Fenwold.Engine.UI;
using Fenwold.Master;
using Fenwold.Services;
using Fenwold.State;
using Fenwold.Tests.Home;
using Fenwold.Tests.State;
using Fenwold.Terrarium;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Album;

/// <summary>The album as a player meets it: opened from the frog count, pages turned, photos taken and picked, the quiet section.</summary>
public sealed class AlbumScreenTests : HomeTestBase
{
    /// <summary>
    /// The order of the units is the order of the living pages: Pip, the unnamed blue frog, Gus.
    /// Tests change units[1] by index, so a frog inserted before it would alter what they check.
    /// The dates count back from the scope's clock, which is what makes "90 days" and "1 day"
    /// exact.
    /// </summary>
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

    /// <summary>
    /// Waits until the album is on top and has finished its opening animation, so the taps that
    /// follow meet a settled dialog.
    /// </summary>
    private static AlbumDialog Open(HomeHarness h)
    {
        h.Tap(h.View.AlbumButton!);
        Assert.True(h.Host.RunUntil(() => h.Top<AlbumDialog>() is { IsAnimating: false }, 600));
        return h.Top<AlbumDialog>()!;
    }

    /// <summary>
    /// The drag is centred on the page, half of dx to each side: -300 runs from 150 right of the
    /// centre to 150 left of it, which asks for the next page. The extra frame lets the release
    /// take effect before the caller looks.
    /// </summary>
    private static void Swipe(HomeHarness h, AlbumDialog album, float dx)
    {
        h.PassGuard();
        var c = album.PageArea!.ScreenCenter;
        h.Host.Drag(c - new Vector2(dx * 0.5f, 0), c + new Vector2(dx * 0.5f, 0), frames: 8);
        h.Host.RunFrame();
    }

    /// <summary>
    /// The overload without a size serves the shutter's photos and takes its picture from the
    /// delegate; the sized one serves portraits and works out from the world what the camera would
    /// see.
    /// </summary>
    private sealed class FakeOffscreen(World world, Func<RgbImage?> image) : IOffscreenRenderer
    {
        /// <summary>
        /// A null entry means a photo was asked for without the interface's camera.
        /// </summary>
        public List<Camera?> UiCameras { get; } = new();

        /// <summary>Each portrait asked for: its size, and the models its camera takes in, by their root.</summary>
        public List<(int Width, int Height, List<GameObject> Models)> Portraits { get; } = new();

        /// <summary>Nothing comes back, as when a render target cannot be had.</summary>
        public bool Fail { get; set; }

        public RgbImage? Render(Camera worldCamera, Camera? uiCamera)
        {
            // Recorded before the failure check, so failed requests are counted as well.
            UiCameras.Add(uiCamera);
            return Fail ? null : image();
        }

        public RgbImage? Render(Camera camera, int width, int height)
        {
            var models = new List<GameObject>();
            foreach (var r in world.Renderers)
            {
                // A renderer counts only if its layer's bit is set in the camera's mask (layer 3
                // is bit 8) and its object is active in the hierarchy.
                if ((camera.CullingMask & (1 << r.GameObject.Layer)) == 0 || !r.GameObject.ActiveInHierarchy) continue;
                var root = r.Transform;
                while (root.Parent != null) root = root.Parent;
                // A model may have several renderers under one root, so the root is listed once.
                if (!models.Contains(root.GameObject)) models.Add(root.GameObject);
            }
            Portraits.Add((width, height, models));
            // Shade 230 is used by no photo in these tests, so a portrait cannot be taken for one.
            return Plain(230, width, height);
        }
    }

    /// <summary>
    /// Three bytes per pixel, each set to the shade, so reading the first byte identifies the
    /// image.
    /// </summary>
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
        // The first page has nothing before it, so the button is disabled rather than wrapping to
        // the last page.
        Assert.False(album.PrevButton!.Interactable);

        h.Tap(album.NextButton!);
        Assert.Equal(1, album.PageIndex);
        // no name of its own: the language's default, and a day said in the singular
        Assert.Contains("Froggy", album.PageTexts());
        Assert.Contains("With you for 1 day", album.PageTexts());

        Swipe(h, album, -300f);
        Assert.Equal((2, "3 / 3"), (album.PageIndex, album.PageLabel));
        Assert.Contains("Gus", album.PageTexts());
        // A further drag on the last page must leave the index at 2; pages do not wrap round.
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
        // The delegate captures the variable, not its value, so changing shade later changes the
        // next photo.
        var offscreen = new FakeOffscreen(h.World, () => Plain(shade));
        h.World.Offscreen = offscreen;
        Assert.False(h.View.ShutterButton!.GameObject.ActiveInHierarchy);

        // The same unit is kept for the whole test, because its record is the key to its album
        // page further down.
        var unit = h.ZoomableUnit();
        h.TapAt(h.ScreenPointOf(unit));
        Assert.True(h.View.ShutterButton.GameObject.ActiveInHierarchy);
        // With no photo kept yet the count is blank, not "0".
        Assert.Equal("", h.View.ShutterCount);
        var se = SoundManager.Instance.SeSource!;
        // Four photos against a limit of three: the shades are 40, 90, 140 and 190, and the first
        // must be dropped.
        for (int i = 0; i < 4; i++)
        {
            shade = (byte)(40 + 50 * i);
            int before = se.OneShotCount;
            h.Tap(h.View.ShutterButton);
            // felt: the shutter's sound, a flash over the terrarium, and the photos kept counted on the button
            Assert.Equal("Shutter", se.OneShotClip(se.OneShotCount - 1)!.Name);
            // Two sounds per press, the button's tap and then the shutter, which is why the last
            // one is checked by name above.
            Assert.Equal(2, se.OneShotCount - before);
            Assert.True(h.View.ShutterFlash!.Alpha > 0.2f);
            Assert.Equal(Math.Min(i + 1, 3).ToString(), h.View.ShutterCount);
        }
        Assert.True(h.Host.RunUntil(() => !h.View.ShutterFlash!.GameObject.ActiveSelf, 60));
        Assert.Equal(0f, h.View.ShutterFlash!.Alpha);

        // a photo that could not be rendered is neither heard nor flashed
        offscreen.Fail = true;
        // Only the sounds after this mark are listed, so the single "Tap" shows that the button
        // answered while the shutter stayed silent.
        int beforeFail = se.OneShotCount;
        h.Tap(h.View.ShutterButton);
        Assert.Equal(["Tap"], Enumerable.Range(beforeFail, se.OneShotCount - beforeFail).Select(i => se.OneShotClip(i)!.Name));
        Assert.False(h.View.ShutterFlash.GameObject.ActiveSelf);
        Assert.Equal("3", h.View.ShutterCount);
        offscreen.Fail = false;

        // the terrarium alone: no interface in the album's photos
        Assert.Equal(5, offscreen.UiCameras.Count);
        Assert.All(offscreen.UiCameras, Assert.Null);
        var page = FrogAlbum.Current.PageOf(unit.Record!)!;
        Assert.Equal([90, 140, 190], page.photos.Select(p => (int)p.rgb![0]));
        // With nothing picked, the page's picture is the newest photo.
        Assert.Equal(190, page.Picture()!.rgb![0]);

        h.Tap(h.View.ZoomFinishButton!);
        Assert.False(h.View.ShutterButton.GameObject.ActiveInHierarchy);
        // back on the same frog, the count is its own
        h.Host.RunFor(1.5);
        h.TapAt(h.ScreenPointOf(unit));
        Assert.Equal("3", h.View.ShutterCount);
        h.Tap(h.View.ZoomFinishButton!);
        var album = Open(h);
        while (album.CurrentPage != page) h.Tap(album.NextButton!);
        Assert.Equal(3, album.Thumbnails.Count);
        h.Tap(album.Thumbnails[0]);
        Assert.Equal(90, page.Picture()!.rgb![0]);
        // what is drawn: the picked photo on the page and all three as thumbnails
        var draws = new List<UiDrawCommand>();
        h.World.UI.BuildDrawList(draws);
        var textures = draws.Where(d => d.Kind == UiDrawKind.Texture).Select(d => d.Texture).ToList();
        // Matching by reference tells the textures apart: the picked photo is drawn twice, large
        // and as its thumbnail.
        Assert.Equal(2, textures.Count(t => ReferenceEquals(t, album.TextureOf(page.photos[0]))));
        Assert.Contains(album.TextureOf(page.photos[2]), textures);
        Assert.Equal(90, album.TextureOf(page.photos[0]).Pixels[0]);

        // the pick and the photos are in the album's file for the next start
        // the album's textures are its own: given up when it closes, and not drawn again
        var made = album.Textures.ToList();
        // Copied to a list before closing, so the textures can still be examined once the album is
        // gone.
        Assert.Equal(3, made.Count);
        Assert.All(made, t => Assert.False(t.IsReleased));
        h.Tap(album.CloseButton!);
        Assert.True(h.RunUntilGone(album));
        Assert.All(made, t => Assert.True(t.IsReleased));
        var released = new List<int>();
        // The UI also has to report the released ids, and exactly these; both sides are sorted
        // because the order of release does not matter.
        h.World.UI.TakeReleased(released);
        Assert.Equal(made.Select(t => t.Id).Order(), released.Order());

        // Read from disk rather than from FrogAlbum.Current, so memory cannot hide a missed write.
        // The pick is stored as an index: 0, the oldest photo kept.
        var reread = AlbumFile.Load(Path.Combine(_scope.Directory, AlbumFile.FILE_NAME));
        var saved = reread.pages.Single(p => p.id == page.id);
        Assert.Equal((3, 0), (saved.photos.Count, saved.picked));
    }

    [Fact]
    public void A_frog_lost_while_away_gets_a_quiet_page_and_a_mark_on_the_album_until_it_is_seen()
    {
        var state = Game();
        var now = _scope.Now;
        // Set before the harness starts, so the start itself finds the frog dead and reports it as
        // lost while away.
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
        // Opening the remembered section is what counts as seeing the page; opening the album
        // alone left the mark up.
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
        // A second start from the saved state shows that having seen the page outlives the
        // session.
        var again = new HomeHarness(UserData.Load());
        Assert.False(again.View.AlbumMark!.ActiveInHierarchy);
    }

    [Fact]
    public void A_page_without_a_photo_shows_a_portrait_drawn_from_the_frogs_own_model_built_for_it_and_taken_down()
    {
        var state = Game();
        // The blue frog is dead here as well, leaving Pip and Gus as the living pages and one page
        // in the remembered section.
        state.units[1].expected_death_time = _scope.Now - 2 * DAY;
        var h = new HomeHarness(state);
        h.Tap(Assert.IsType<MessageBox>(Assert.Single(h.Root.Dialogs)).OkButton!);
        var offscreen = new FakeOffscreen(h.World, () => Plain(40));
        // Installed before the album opens, since the first page asks for its portrait as it is
        // shown.
        h.World.Offscreen = offscreen;
        var terrariumCamera = h.World.Cameras.Single(c => c.GameObject.Name == "Main Camera");
        var pip = h.Manager.Units.Values.Single(u => u.Record!.name == "Pip");
        var gus = h.Manager.Units.Values.Single(u => u.Record!.name == "Gus");

        // Five page views in all: Pip, Gus, Pip again, the remembered blue frog, then Pip once
        // more. Only three renders may result, so a portrait once made is used again on return.
        var album = Open(h);
        h.Tap(album.NextButton!);
        h.Tap(album.PrevButton!);
        h.Tap(album.RememberedTab!);
        h.Tap(album.LivingTab!);

        // one render per page shown, each of its own kind at the size the terrarium gives it now
        Assert.Equal(3, offscreen.Portraits.Count);
        var expected = new[] { (pip, UnitType.Red), (gus, UnitType.Large) };
        for (int i = 0; i < 2; i++)
        {
            var (w, hgt, models) = offscreen.Portraits[i];
            var (unit, kind) = expected[i];
            Assert.Equal((256, 256), (w, hgt));
            var model = Assert.Single(models);
            Assert.Equal(UnitName.FindUnitPrefabName(kind), model.Name);
            // The model's scale is compared with the live unit in the terrarium, so a portrait at
            // a default size would fail.
            Assert.Equal(unit.Transform.LocalScale.X, model.Transform.LocalScale.X, 0.01f);
            // The model stands far below the world's origin, clear of the terrarium.
            Assert.True(model.Transform.Position.Y < -100f);
            // on a layer the terrarium's camera never draws
            Assert.Equal(0, terrariumCamera.CullingMask & (1 << model.Layer));
        }
        // the remembered frog has no object of its own: one is built for the portrait, of its kind
        Assert.Equal(UnitName.FindUnitPrefabName(UnitType.Blue), Assert.Single(offscreen.Portraits[2].Models).Name);
        // The models and the portrait camera are temporary; any left over would stay in the world
        // after the picture is taken.
        Assert.All(offscreen.Portraits.SelectMany(p => p.Models), m => Assert.True(m.IsDestroyed));
        Assert.DoesNotContain(h.World.Cameras, c => c.GameObject.Name == "PortraitCamera");

        // what the page draws is the portrait, and it goes with the album
        var draws = new List<UiDrawCommand>();
        h.World.UI.BuildDrawList(draws);
        var portraits = album.Portraits.ToList();
        // Three textures for three frogs, in the order they were first shown, so the first is
        // Pip's, the page now open.
        Assert.Equal(3, portraits.Count);
        Assert.Contains(draws, d => d.Kind == UiDrawKind.Texture && ReferenceEquals(d.Texture, portraits[0]));
        Assert.Equal(230, portraits[0].Pixels[0]);
        h.Tap(album.CloseButton!);
        Assert.True(h.RunUntilGone(album));
        Assert.All(portraits, t => Assert.True(t.IsReleased));
    }

    [Fact]
    public void A_frog_renamed_from_its_page_by_taps_and_typing_shows_the_new_name_there_and_in_the_save()
    {
        var h = new HomeHarness(Game());
        var album = Open(h);
        h.Tap(album.NextButton!);
        Assert.Contains("Froggy", album.PageTexts());

        h.Tap(album.RenameButton!);
        var rename = Assert.IsType<UnitNameChangeDialog>(h.Root.TopCanvas);
        Assert.True(h.Host.RunUntil(() => !rename.IsAnimating, 600));
        // The field starts empty because the frog has no name of its own; the default on the page
        // is not offered as text to edit.
        Assert.Equal("", rename.InputField!.Text);
        // The tap gives the field focus; the typed characters are queued afterwards and handled in
        // the next frame.
        h.Tap(rename.InputField);
        foreach (var rune in "Lily".EnumerateRunes()) h.World.Input.Enqueue(InputEvent.Typed(rune.Value));
        h.Host.RunFrame();
        h.Tap(rename.OkButton!);
        Assert.True(h.RunUntilGone(rename));

        // the album stays open on the same page, under its new name
        Assert.Same(album, h.Top<AlbumDialog>());
        Assert.Equal(1, album.PageIndex);
        Assert.Contains("Lily", album.PageTexts());
        Assert.DoesNotContain("Froggy", album.PageTexts());
        var saved = HomeHarness.Saved(_scope)!.Value;
        // Both entries are checked in the save: the second took the new name and the first kept
        // its own, so the rename reached the frog whose page was open.
        Assert.Equal("Lily", saved.GetProperty("units")[1].GetProperty("name").GetString());
        Assert.Equal("Pip", saved.GetProperty("units")[0].GetProperty("name").GetString());
        // a remembered page has no rename
        h.Tap(album.RememberedTab!);
        Assert.Null(album.RenameButton);
    }

    [Fact]
    public void Without_an_offscreen_renderer_a_page_keeps_the_flat_drawing_of_its_kind()
    {
        var h = new HomeHarness(Game());
        var album = Open(h);
        // No renderer was installed, so no portrait texture can exist.
        Assert.Empty(album.Portraits);
        var picture = album.PageArea!.GameObject.GetComponentsInChildren<RectTransform>().Single(r => r.GameObject.Name == "Picture");
        // The drawing is found by its object name, and having no Image component tells it from a
        // picture shown through one.
        Assert.Contains(picture.GameObject.GetComponentsInChildren<RectTransform>(), r => r.GameObject.Name == "Portrait" && r.GameObject.GetComponent<Image>() == null);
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
        // Pip's 90 days and zero meals are put through the table's own templates, so the test
        // holds no translated text.
        Assert.Contains(StringManager.FindAndReplace("ui_album_days_here", 90), texts);
        Assert.Contains(StringManager.FindAndReplace("ui_album_meals", 0), texts);
        // A key shown in place of its text would carry one of these prefixes.
        Assert.DoesNotContain(texts, t => t.Contains("album_") || t.Contains("ui_"));
        // Without this, a lookup that gave back its own key would satisfy the first check on both
        // sides.
        Assert.NotEqual("album_kind_red", StringManager.Find("album_kind_red"));
    }

    [Fact]
    public void A_damaged_album_file_and_backup_leave_the_game_and_its_save_whole()
    {
        string path = Path.Combine(_scope.Directory, AlbumFile.FILE_NAME);
        // Both files are damaged before the harness starts, so neither the album nor its backup
        // can supply pages.
        File.WriteAllBytes(path, [9, 9, 9, 9]);
        File.WriteAllBytes(path + ".bac", new byte[64]);
        var h = new HomeHarness(Game());
        UserData.Instance.Save();

        Assert.Equal(3, h.Manager.Units.Count);
        Assert.Equal(3, UserData.Load().units.Count);
        var album = Open(h);
        // The pages come from the living frogs in the save, so losing the album file costs its
        // photos and not its pages.
        Assert.Equal(3, album.PageCount);
        // Four bytes is the length of the damaged main file, which shows that this one, not the
        // 64-byte backup, was set aside.
        Assert.Equal(4, new FileInfo(path + ".corrupt").Length);
        Assert.NotNull(AlbumFile.Decode(File.ReadAllBytes(path)));
    }
}
