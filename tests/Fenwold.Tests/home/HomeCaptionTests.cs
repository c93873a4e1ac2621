/*
 * Checks the caption over the home scene and the box that opens for a tapped frog, partly in the
 * booted game and partly on the text functions alone. The booted tests write a save with a
 * language and frogs, start the game on it, and turn a frog's collider into a screen point to
 * click. The others only load the English texts and call UnitInfoText. Save state and texts are
 * static, so Dispose empties them after each test and the class shares a collection with the other
 * game state tests.
 */
using System.Numerics;
using Fenwold.Engine;

namespace Fenwold.Tests;

/// <summary>
/// The temporary caption of the Home scene, booted as the game boots: the localized frog count and hint,
/// and the box a tap on a frog opens, in all three languages.
/// </summary>
[Collection(GameStateCollection.NAME)]
public sealed class HomeCaptionTests : IDisposable
{
    private const long DAY = 86400;

    private readonly GameStateScope _scope = new();

    /// <summary>
    /// Clears the static texts and unit cache so that the next test does not see this one's
    /// language or models; the scope with the save folder goes last.
    /// </summary>
    public void Dispose()
    {
        StringManager.LoadFromText("{}");
        UnitLoader.ClearCache();
        _scope.Dispose();
    }

    /// <summary>Starts the game on a saved state (no saved units: the show set) and runs the first frame.</summary>
    private HeadlessHost Boot(string language, Rect? safeArea = null, params UserData.Unit[] units)
    {
        // The screen and the saved state are set before the boot, since the scene is laid out and
        // its language chosen from them. The frame afterwards lets the scene come up before a test
        // looks for its objects.
        var host = new HeadlessHost();
        if (safeArea != null) host.World.Screen.Set(540, 960, 96, safeArea);
        var state = GameStateScope.FinishedGame();
        state.language.language = language;
        state.units.AddRange(units);
        UserData.Overwrite(state);
        GameContent.Boot(host.World);
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// Projects the centre of the frog's collider, the part a tap has to hit, from local to world
    /// to screen space. The result holds only for the current frame, as frogs move.
    /// </summary>
    private static Vector2 ScreenPointOf(HeadlessHost host, UnitView unit)
    {
        var collider = unit.Collider!;
        var camera = unit.UnitManager.WorldCamera ?? host.World.MainCamera!;
        var p = camera.WorldToScreenPoint(collider.Transform.TransformPoint(collider.Center));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The view is matched to its saved unit by id to learn its kind. Single throws when there is
    /// no frog of that kind or more than one, so a test must save exactly one.
    /// </summary>
    private static UnitView UnitOfKind(UnitManager manager, HomeTerrariumDriver driver, UnitType kind) =>
        manager.Units.Values.Single(u => driver.FindUnit(u.UnitId)!.unit_type == (int)kind);

    [Theory]
    [InlineData("en", "2 frogs", "Froggy", "Species: Toad\n1 day old", "Species: Blue Frog\n12 days old")]
    [InlineData("ja", "カエル 2匹", "ケロ太", "種類：ヒキガエル\n生まれて1日", "種類：アオガエル\n生まれて12日")]
    [InlineData("ko", "개구리 2마리", "개굴이", "종류: 두꺼비\n태어난 지 1일", "종류: 파란 개구리\n태어난 지 12일")]
    public void The_caption_counts_the_frogs_and_a_tap_on_a_frog_opens_its_box_in_the_saved_language(
        string language, string count, string baseName, string namelessBody, string namedBody)
    {
        var now = _scope.Now;
        // Ages of 86,460 and 1,036,800 seconds, which are 1 and 12 whole days. Only the second
        // frog has a name, so one save covers both the default and the given name.
        var host = Boot(language, null,
            new UserData.Unit { unit_type = (int)UnitType.Large2, bought_at = now - DAY - 60 },
            new UserData.Unit { unit_type = (int)UnitType.Blue, bought_at = now - 12 * DAY, name = "Pip" });
        var caption = host.World.Scenes.FindObjectOfType<HomeCaption>()!;
        var manager = host.World.Scenes.FindObjectOfType<UnitManager>()!;
        var driver = host.World.Scenes.FindObjectOfType<HomeTerrariumDriver>()!;
        var root = RootCanvas.Instance;

        Assert.Equal(count, caption.CountText);
        Assert.NotEqual(HomeCaption.HINT_KEY, caption.HintText);
        Assert.False(string.IsNullOrWhiteSpace(caption.HintText));

        // the nameless frog shows the default name of its language
        var toad = UnitOfKind(manager, driver, UnitType.Large2);
        var point = ScreenPointOf(host, toad);
        host.RunFor(0.25); // taps share the 0.2 s guard, which starts with the game
        host.Click(point);
        var box = Assert.IsType<MessageBox>(Assert.Single(root.Dialogs));
        Assert.Equal(baseName, box.Title);
        Assert.Equal(namelessBody, box.Body);

        // a second tap while it is open lands on the box's scrim, not on the frog
        host.RunFor(0.3);
        host.Click(point);
        Assert.Same(box, Assert.Single(root.Dialogs));
        // No feed was dropped either, so the tap did not pass through the box to the terrarium.
        Assert.Empty(manager.FeedPointManager.Feeds);

        host.Click(box.OkButton!.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
        // The box takes some time to close. The next check expects a single dialog, so the old one
        // has to be gone before the other frog is tapped.
        Assert.True(host.RunUntil(() => box.GameObject.IsDestroyed, 300));

        var pip = UnitOfKind(manager, driver, UnitType.Blue);
        // The position is worked out just before the click because the frog may have moved while
        // the first box was open.
        host.Click(ScreenPointOf(host, pip));
        var named = Assert.IsType<MessageBox>(Assert.Single(root.Dialogs));
        Assert.Equal("Pip", named.Title);
        Assert.Equal(namedBody, named.Body);
    }

    [Fact]
    public void The_caption_sits_inside_the_safe_area_above_every_frog_and_follows_the_count()
    {
        // a notch of 60 pixels at the top
        var host = Boot("en", new Rect(0, 60, 540, 900));
        var caption = host.World.Scenes.FindObjectOfType<HomeCaption>()!;
        var manager = host.World.Scenes.FindObjectOfType<UnitManager>()!;
        var panel = caption.Panel!.ScreenRect;
        Assert.Equal("9 frogs", caption.CountText);
        Assert.True(panel.Y >= 60f, $"panel top {panel.Y} is under the notch");

        // no frog, on the floor or perched, is under the caption (screen Y grows downwards)
        var camera = manager.WorldCamera!;
        // Every way point and climb point is checked, not just the places where frogs are now, so
        // the result does not depend on where they happen to stand.
        var spots = manager.WayPointManager.WayPoints.Select(w => w.Transform.Position)
            .Concat(manager.ClimbPointManager!.Points.Select(c => c.Transform.Position));
        foreach (var spot in spots)
        {
            // Takes a point 0.6 world units above the spot as the top of a frog; on screen it must
            // lie below the caption's lower edge.
            var top = camera.WorldToScreenPoint(spot + new Vector3(0f, 0.6f, 0f));
            Assert.True(top.Y > panel.YMax, $"a frog at {spot} reaches up to {top.Y}, the caption ends at {panel.YMax}");
        }

        // One more than the nine frogs of the show set. The frame after it gives the caption the
        // chance to pick up the new count.
        manager.SpawnUnit(new UserData.Unit { unit_type = (int)UnitType.Red, bought_at = _scope.Now }, 9, _scope.Now, null);
        host.RunFrame();
        Assert.Equal("10 frogs", caption.CountText);
    }

    /// <summary>
    /// Only full days count: 86,399 seconds are still day 0, and 12 days and 5 seconds are 12. An
    /// arrival in the future gives a negative age, which reads as born today and not as minus days.
    /// </summary>
    [Theory]
    [InlineData(0, "Born today!")]
    [InlineData(DAY - 1, "Born today!")]
    [InlineData(-3600, "Born today!")] // the clock was set back past the arrival
    [InlineData(DAY, "1 day old")]
    [InlineData(12 * DAY + 5, "12 days old")]
    [InlineData(150 * DAY, "150 days old")]
    public void The_age_counts_whole_days_since_arrival(long secondsAgo, string expected)
    {
        UseEnglish();
        var unit = new UserData.Unit { unit_type = (int)UnitType.Red, bought_at = _scope.Now - secondsAgo };
        Assert.Equal("Species: Red Frog\n" + expected, UnitInfoText.Body(unit, _scope.Now));
    }

    /// <summary>
    /// A name of blanks counts as no name. Kind 42 does not exist and gets the same line as kind 0,
    /// while its own name is kept.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "Froggy", "Species: Tree Frog")]
    [InlineData("  ", 3, "Froggy", "Species: Yellow Frog")]
    [InlineData("Kero", 42, "Kero", "Species: Tree Frog")] // a kind a damaged save made up
    public void Names_fall_back_to_the_default_and_unknown_kinds_to_the_plain_frog(string? name, int kind, string title, string kindLine)
    {
        UseEnglish();
        var unit = new UserData.Unit { unit_type = kind, bought_at = _scope.Now, name = name };
        Assert.Equal(title, UnitInfoText.DisplayName(unit));
        // Only the start is compared, because the age follows on the next line.
        Assert.StartsWith(kindLine + "\n", UnitInfoText.Body(unit, _scope.Now));
    }

    /// <summary>
    /// Zero takes the plural, just as 16 does.
    /// </summary>
    [Theory]
    [InlineData(0, "0 frogs")]
    [InlineData(1, "1 frog")]
    [InlineData(16, "16 frogs")]
    public void The_count_takes_the_singular_for_one_frog(int n, string expected)
    {
        UseEnglish();
        Assert.Equal(expected, UnitInfoText.Count(n));
    }

    /// <summary>
    /// Prepares the texts without booting the game. The language has to be in the saved state
    /// before the texts are loaded, since LoadFromResource is given none and has to take it from
    /// there. The World is not kept; it is created only for the effect of its constructor.
    /// </summary>
    private static void UseEnglish()
    {
        _ = new World();
        var state = GameStateScope.FinishedGame();
        state.language.language = Language.Prefix.EN;
        UserData.Overwrite(state);
        StringManager.LoadFromResource();
    }
}
