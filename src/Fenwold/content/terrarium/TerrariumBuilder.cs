/*
 * Assembles the playable terrarium as object trees in a world. Build defines the layers and adds
 * the scenery, then turns each table of TerrariumLayout into a root object whose children are the
 * points and whose manager component sits on the root itself. Each helper fills its root before
 * adding it to the world and returns the manager. The four managers must exist before the
 * UnitManager, because its constructor takes them all.
 */
using System.Numerics;
using Fenwold.Content.Models;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Paths;
using Fenwold.State;
using Fenwold.Terrarium;

namespace Fenwold.Content.Terrarium;

/// <summary>
/// Puts the terrarium into a scene: its scenery, the landmarks of <see cref="TerrariumLayout"/> with their
/// managers, and the unit manager wired to them.
/// </summary>
public static class TerrariumBuilder
{
    /// <summary>
    /// Returns the manager already added to the world; a null camera is passed on to it unchanged.
    /// Nothing here looks for objects from an earlier call, so a second call on the same world adds
    /// a second set.
    /// </summary>
    public static UnitManager Build(World world, Camera? worldCamera)
    {
        Constants.LayerName.DefineGameLayers();
        TerrariumScenery.Build(world);
        var wayPoints = BuildWayPoints(world);
        var climbPoints = BuildClimbPoints(world);
        var spawnPoints = BuildSpawnPoints(world);
        var feedPoints = BuildFeedPoints(world);

        // An empty parent whose transform is handed to the manager, separate from the manager's
        // own object.
        var units = world.CreateObject("Units");
        var managerObject = new GameObject("UnitManager");
        var manager = managerObject.AddComponent(new UnitManager(units.Transform, wayPoints, feedPoints, climbPoints, spawnPoints, worldCamera));
        world.Add(managerObject);
        return manager;
    }

    private static WayPointManager BuildWayPoints(World world)
    {
        var root = new GameObject("WayPoints");
        var points = new WayPoint[TerrariumLayout.WAY_POINTS.Length];
        for (var i = 0; i < points.Length; i++) points[i] = WayPointAt(root.Transform, $"WayPoint{i:00}", TerrariumLayout.WAY_POINTS[i]);
        // The tutorial way point is one of the array's own points, so the index must stay within
        // WAY_POINTS when that table is edited.
        var manager = root.AddComponent(new WayPointManager(points, points[TerrariumLayout.TUTORIAL_WAY_POINT_INDEX]));
        world.Add(root);
        return manager;
    }

    private static WayPoint WayPointAt(Transform parent, string name, TerrariumLayout.Spot spot)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = spot.Position;
        return obj.AddComponent(new WayPoint(spot.Radius));
    }

    private static ClimbPointManager BuildClimbPoints(World world)
    {
        var root = new GameObject("ClimbPoints");
        var points = new ClimbPoint[TerrariumLayout.CLIMB_POINTS.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var perch = TerrariumLayout.CLIMB_POINTS[i];
            var obj = new GameObject($"ClimbPoint{i}");
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = new Vector3(perch.X, perch.Y, perch.Z);
            // Heading is in degrees about +Y: 0 leaves local +Z alone, 90 turns it to +X.
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, perch.Heading * Quat.DEG2RAD);
            // The target gets no offset or turn of its own, so it follows the perch's position and
            // heading.
            var target = new GameObject("UnitTarget");
            target.Transform.SetParent(obj.Transform, false);
            points[i] = obj.AddComponent(new ClimbPoint(target.Transform));
        }
        var manager = root.AddComponent(new ClimbPointManager(points));
        world.Add(root);
        return manager;
    }

    private static SpawnPointManager BuildSpawnPoints(World world)
    {
        var root = new GameObject("SpawnPoints");
        var points = new SpawnPoint[TerrariumLayout.SPAWN_POINTS.Length];
        for (var i = 0; i < points.Length; i++) points[i] = SpawnPointAt(root.Transform, $"SpawnPoint{i}", TerrariumLayout.SPAWN_POINTS[i]);
        // Unlike the tutorial way point, this one comes from its own layout entry and is not in
        // the points array.
        var tutorial = SpawnPointAt(root.Transform, "TutorialSpawnPoint", TerrariumLayout.TUTORIAL_SPAWN_POINT);
        var manager = root.AddComponent(new SpawnPointManager(points, tutorial));
        world.Add(root);
        return manager;
    }

    private static SpawnPoint SpawnPointAt(Transform parent, string name, TerrariumLayout.Spot spot)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = spot.Position;
        return obj.AddComponent(new SpawnPoint(spot.Radius));
    }

    private static FeedPointManager BuildFeedPoints(World world)
    {
        // One template serves all the feed points; it is built directly when the resource lookup
        // gives null, so this works without a registered feed.
        var feed = world.Resources.LoadTemplate(TerrariumContent.FEED_PREFAB) ?? InsectModel.BuildTemplate();
        var root = new GameObject("FeedPoints");
        FeedPoint? tutorial = null;
        for (var i = 0; i < TerrariumLayout.FEED_POINTS.Length; i++)
        {
            var route = TerrariumLayout.FEED_POINTS[i];
            // the paths lie on the floor; the insect walks along them with its middle at its own height
            var path = new Vector3[route.Path.Length];
            // The raised points go into a new array because route.Path belongs to the shared
            // layout; raising it in place would lift the path again on every build.
            for (var k = 0; k < path.Length; k++) path[k] = route.Path[k] + new Vector3(0f, InsectModel.RIDE_HEIGHT, 0f);
            // The tutorial route still uses up its index: if it is entry 1 of 3, the names are
            // FeedPoint0, TutorialFeedPoint, FeedPoint2.
            var point = FeedPointAt(root.Transform, route.Tutorial ? "TutorialFeedPoint" : $"FeedPoint{i}", path, feed);
            // With several tutorial routes the last one wins; with none the manager receives null.
            if (route.Tutorial) tutorial = point;
        }
        var manager = root.AddComponent(new FeedPointManager(tutorial));
        world.Add(root);
        // The constructor was given only the tutorial point, so this call comes after all points
        // hang under the root and the root is in the world.
        manager.CollectFeedPoints();
        return manager;
    }

    /// <summary>A feed point at the first point of its path; the path's points are kept in the point's own space.</summary>
    public static FeedPoint FeedPointAt(Transform parent, string name, IReadOnlyList<Vector3> path, GameObject feedTemplate)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        // The path is in the parent's space and needs at least one point, since an empty one fails
        // here.
        obj.Transform.LocalPosition = path[0];
        var spline = obj.AddComponent<SplinePath>();
        var local = new Vector3[path.Count];
        // Subtracting the first point makes the spline start at the object's origin: (2, 0, 1),
        // (3, 0, 1) becomes (0, 0, 0), (1, 0, 0).
        for (var k = 0; k < local.Length; k++) local[k] = path[k] - path[0];
        spline.SetControlPoints(local);
        return obj.AddComponent(new FeedPoint(feedTemplate, spline));
    }
}
