using System.Numerics;
using Fenwold.Engine.Mathematics;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Home;

/// <summary>
/// How large the frogs show at the default view, in every window shape the game meets: a new frog of a small
/// kind, a grown one and a grown large one, each across a share of the window's shorter side; and the busy
/// terrarium of sixteen grown frogs (ten of the large kinds) at rest, none more than half hidden by another.
/// </summary>
public sealed class FrogFramingTests : HomeTestBase
{
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },   // portrait 9:16, the window the game opens
        { 540, 1170 },  // 9:19.5
        { 540, 1260 },  // 9:21
        { 360, 640 },   // a small phone
        { 960, 540 },   // landscape 16:9
        { 1024, 768 },  // 4:3
        { 1920, 1080 },
    };

    private UserData Save(params (UnitType kind, int daysOld)[] frogs)
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.setting.enable_bgm = false;
        foreach (var (kind, days) in frogs)
            state.units.Add(new UserData.Unit { unit_type = (int)kind, bought_at = now - days * DAY, speed = 1f, expected_death_time = now + 30 * DAY });
        return state;
    }

    /// <summary>The frog placed on the middle of the floor facing the player, as the default view shows it there.</summary>
    private static Rect BoxAtCentre(HomeHarness h, UnitView unit)
    {
        unit.Transform.Position = new Vector3(0f, 0f, -0.13f);
        unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        h.Host.RunFrame();
        unit.Transform.Position = new Vector3(0f, 0f, -0.13f);
        unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return FrogPicture.Take(h.World, [unit])[0].Box;
    }

    private static readonly UnitType[] SMALL = [UnitType.Default, UnitType.Red, UnitType.Blue, UnitType.Yellow, UnitType.Purple, UnitType.Poison];
    private static readonly UnitType[] LARGE = [UnitType.Large, UnitType.Large2, UnitType.Large3];

    [Theory]
    [MemberData(nameof(Windows))]
    public void On_the_middle_of_the_floor_every_kind_new_or_grown_shows_large_enough_to_see_a_face(int width, int height)
    {
        // every small kind new and grown, every large kind grown
        var frogs = SMALL.Select(k => (k, 0)).Concat(SMALL.Select(k => (k, 200))).Concat(LARGE.Select(k => (k, 200))).ToArray();
        var h = new HomeHarness(Save(frogs), width: width, height: height);
        h.Host.RunFor(0.5);
        var shorter = MathF.Min(width, height);
        var report = new List<string>();
        var failures = new List<string>();
        foreach (var (id, u) in h.Manager.Units)
        {
            var saved = UserData.Instance.units[id];
            var kind = (UnitType)saved.unit_type;
            var grown = _scope.Now - saved.bought_at > 100 * DAY;
            // the others out of the picture
            foreach (var other in h.Manager.Units.Values) if (other != u) other.Transform.Position = new Vector3(0f, -50f, 0f);
            var share = BoxAtCentre(h, u).Width / shorter;
            var want = !grown ? 0.08f : LARGE.Contains(kind) ? 0.13f : 0.11f;
            var line = $"{kind} {(grown ? "grown" : "new")} {share:P1} (at least {want:P0})";
            report.Add(line);
            if (share < want) failures.Add(line);
        }
        Assert.True(failures.Count == 0, $"{width}x{height}: " + string.Join(", ", failures) + " — all: " + string.Join(", ", report));
    }

    /// <summary>Frames until no frog is dropping, hopping in, hopping or turning.</summary>
    private static bool RunUntilAtRest(HomeHarness h) =>
        h.Host.RunUntil(() => h.Manager.Units.Values.All(u => !u.IsSpawning && !u.IsJumping && !u.IsRotating), 60 * 20);

    [Theory]
    [MemberData(nameof(Windows))]
    public void Sixteen_grown_frogs_at_rest_all_show_between_header_and_footer_none_more_than_half_hidden(int width, int height)
    {
        var frogs = Enumerable.Range(0, 16).Select(i => (i < 10 ? LARGE[i % 3] : SMALL[i - 10], 200)).ToArray();
        var h = new HomeHarness(Save(frogs), width: width, height: height);
        var scale = 540f * height > 960f * width ? width / 540f : height / 960f;
        var header = HomeLayout.HEADER_HEIGHT * scale;
        var footer = height - HomeLayout.FOOTER_HEIGHT * scale;
        // a few moments of their life at rest: they hop between spots and look about
        for (var moment = 0; moment < 4; moment++)
        {
            h.Host.RunFor(2.5);
            Assert.True(RunUntilAtRest(h), "the frogs never came to rest");
            var pictures = FrogPicture.Take(h.World, h.Manager.Units.Values);
            Assert.Equal(16, pictures.Count);
            foreach (var p in pictures)
            {
                var where = $"{width}x{height}, {p.Unit.GameObject.Name} at {p.Unit.Transform.Position}";
                Assert.True(p.Pixels > 0, $"{where} is not in the picture");
                Assert.True(p.Box.X >= 0 && p.Box.XMax <= width, $"{where} leaves the window: {p.Box}");
                Assert.True(p.Box.Y >= header - 1 && p.Box.YMax <= footer + 1, $"{where} goes under the header or the footer: {p.Box}, band {header:0}..{footer:0}");
                var hidden = p.HiddenBy(pictures);
                Assert.True(hidden <= 0.5f, $"{where} is {hidden:P0} hidden");
            }
        }
    }
}
