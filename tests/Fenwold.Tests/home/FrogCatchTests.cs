using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Rendering;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.Tests.State;

namespace Fenwold.Tests.Home;

/// <summary>
/// A catch as the player sees it at the default view: the tongue's flight out and back, the cricket carried
/// in on it, and the gulp, frame by frame at 60 frames a second. A player sees each for a tenth of a second
/// and more; the tongue is at least 4 pixels wide.
/// </summary>
public sealed class FrogCatchTests : HomeTestBase
{
    private HomeHarness Boot(UnitType kind, int daysOld)
    {
        var now = _scope.Now;
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        state.setting.enable_bgm = false;
        state.time.satiety_time = now - 60 * (long)Constants.SATIETY_REDUCE_INTERVAL;
        state.units.Add(new UserData.Unit { unit_type = (int)kind, bought_at = now - daysOld * DAY, speed = 1f, expected_death_time = now + 30 * DAY });
        return new HomeHarness(state);
    }

    /// <summary>What one frame shows of the tongue: how far it reaches past the lips and how wide it is there, pixels.</summary>
    private static (float length, float width) Tongue(HomeHarness h, UnitView unit)
    {
        var camera = h.World.MainCamera!;
        var strap = unit.Transform.FindDeep(FrogRig.TONGUE_STRAP)!;
        var toWorld = strap.LocalToWorld;
        // the strap is one unit long along its +Z; its half-width along X is its mesh's
        var mesh = strap.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        var halfWidth = mesh.BoundsExtents.X;
        Vector2 S(Vector3 local)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(local, toWorld));
            return new Vector2(p.X, p.Y);
        }
        var length = Vector2.Distance(S(new Vector3(0f, 0f, 0f)), S(new Vector3(0f, 0f, 1f)));
        var width = Vector2.Distance(S(new Vector3(-halfWidth, 0f, 0.5f)), S(new Vector3(halfWidth, 0f, 0.5f)));
        return (length, width);
    }

    [Theory]
    [InlineData(UnitType.Default, 200)]
    [InlineData(UnitType.Poison, 0)]
    [InlineData(UnitType.Large, 200)]
    public void The_tongue_flies_carries_the_cricket_back_and_the_frog_gulps_long_enough_and_large_enough_to_see(UnitType kind, int daysOld)
    {
        var h = Boot(kind, daysOld);
        var unit = h.Manager.Units.Values.Single();
        // a cricket at every feed point, so one is soon in reach wherever the frog sits
        while (h.Manager.CanSpawnFeed.CurrentValue) h.Manager.SpawnFeed();
        var frame = 1f / 60f;
        float outFor = 0f, carriedFor = 0f, narrowest = float.MaxValue, gulpFor = 0f;
        var caught = false;
        float farthest = 0f, away = 1f;
        var throat = unit.Transform.FindDeep(FrogRig.THROAT)!;
        var restThroat = throat.LocalScale.Y;
        // a look that misses is tried again: the first catch is measured
        for (var tries = 0; tries < 10 && !caught; tries++)
        {
            Assert.True(h.Host.RunUntil(() => unit.State is UnitStateFeed { IsHunting: true }, 60 * 60), "the frog never went for a cricket");
            outFor = carriedFor = gulpFor = farthest = 0f;
            Vector3? before = null;
            narrowest = float.MaxValue;
            Assert.True(h.Host.RunUntil(() =>
            {
                var (length, width) = Tongue(h, unit);
                // out: reaching clearly past the mouth
                if (length > 12f)
                {
                    outFor += frame;
                    narrowest = MathF.Min(narrowest, width);
                }
                // where the cricket sat the frame before the tongue met it, and how far out the tongue took it after
                if (unit.State is UnitStateFeed { EatingFeed: null, TargetFeed: { } target }) before = target.Transform.Position;
                else if (before is { } was && unit.State is UnitStateFeed { EatingFeed: { } held })
                {
                    away = Vector3.Distance(unit.Tongue.StartPosition, was);
                    farthest = MathF.Max(farthest, Vector3.Distance(unit.Tongue.StartPosition, held.Transform.Position));
                }
                // carried: on the tongue and not yet shrunk into the mouth
                if (unit.State is UnitStateFeed { EatingFeed: { } feed } && feed.Transform.LossyScale.X > 0.5f * feed.Transform.LocalScale.X * unit.Transform.LossyScale.X && length > 6f)
                {
                    caught = true;
                    carriedFor += frame;
                }
                // the gulp: the throat swells by a third and more
                if (throat.LocalScale.Y > 1.33f * restThroat) gulpFor += frame;
                return unit.State is not UnitStateFeed { IsHunting: true };
            }, 60 * 10), "the frog never finished eating");
        }
        Assert.True(caught, "the cricket was never seen on the tongue");
        Assert.True(outFor >= 0.1f, $"the tongue is out for {outFor * 1000:0} ms");
        Assert.True(carriedFor >= 0.1f, $"the cricket rides back for {carriedFor * 1000:0} ms");
        Assert.True(narrowest >= 4f, $"the tongue is {narrowest:0.0} px wide at its narrowest");
        Assert.True(gulpFor >= 0.15f, $"the gulp shows for {gulpFor * 1000:0} ms");
        // drawn in from where it sat, not flung out to the tongue's full length first
        Assert.True(farthest <= 1.2f * away, $"caught {away:0.00} from the mouth, the cricket went out to {farthest:0.00}");
    }
}
