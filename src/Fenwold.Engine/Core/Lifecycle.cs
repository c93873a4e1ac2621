/*
 * Keeps each component's Awoken, Started and LiveEnabled flags in step with its object, and holds
 * the per-frame call lists that follow from them. A component going live through Refresh enters
 * the updater lists and, if it has not started, the pending starts. RunStarts drains those, and
 * the two update loops skip whatever has not started, so it has to run before them in a frame.
 * Going dead only blanks a list slot, which Compact later closes.
 */
namespace Fenwold.Engine.Core;

/// <summary>
/// Brings components to life and back in the documented order. Every transition is computed from
/// "should this component be live now?", so joining a world, activating, deactivating, reparenting and
/// enabling all go through one idempotent path.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private int _updateHoles;
    private int _lateUpdateHoles;

    public Lifecycle(World world) => _world = world;

    public int UpdaterCount => _updaters.Count - _updateHoles;

    /// <summary>Makes a detached hierarchy part of the world under the given scene and wakes it up.</summary>
    public void Join(GameObject root, Scene? scene)
    {
        // The whole hierarchy gets its world before the first Awake runs, so a callback can
        // already reach the world through a child.
        SetWorld(root, scene);
        Refresh(root);
    }

    private void SetWorld(GameObject obj, Scene? scene)
    {
        obj.World = _world;
        obj.Scene = scene;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) SetWorld(children[i].GameObject, scene);
    }

    /// <summary>Brings every component of a hierarchy in line with its object's current activity.</summary>
    public void Refresh(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var live = obj.IsLive;
        if (!live) _world.Routines.StopAllOn(obj);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++) Refresh(comps[i], live);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Refresh(children[i].GameObject);
    }

    public void Refresh(Component c) => Refresh(c, c.GameObject.IsLive);

    private void Refresh(Component c, bool objectLive)
    {
        if (c.IsDestroyed) return;
        // A disabled component on a live object still gets Awake here, but not OnEnable.
        if (objectLive && !c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake());
        }
        // Asked afresh after Awake, which may have disabled or destroyed the component or
        // deactivated its object, leaving objectLive stale.
        var should = c.Enabled && !c.IsDestroyed && c.GameObject.IsLive;
        if (should && !c.LiveEnabled)
        {
            // Set before the callback, so a Refresh triggered from inside OnEnable finds the
            // component live and does not enable it twice.
            c.LiveEnabled = true;
            Register(c);
            if (!c.Started) _pendingStart.Add(c);
            Guard(c, static x => x.OnEnable());
        }
        else if (!should && c.LiveEnabled)
        {
            c.LiveEnabled = false;
            Unregister(c);
            Guard(c, static x => x.OnDisable());
        }
    }

    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var parent = obj.Transform.Parent;
        DestroyRecursive(obj);
        // Detached only after the callbacks, so OnDisable and OnDestroy can still see the parent.
        // RemoveRoot comes last because GameObject.OnParentChanged lists a parentless object among
        // the scene roots.
        if (parent != null) obj.Transform.SetParent(null, false);
        _world.Scenes.RemoveRoot(obj);
    }

    private void DestroyRecursive(GameObject obj)
    {
        _world.Routines.StopAllOn(obj);
        var comps = obj.Components;
        // Two passes: live components on this object get OnDisable while it is not yet marked
        // destroyed, and the first OnDestroy comes only after that.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.LiveEnabled)
            {
                c.LiveEnabled = false;
                Unregister(c);
                Guard(c, static x => x.OnDisable());
            }
        }
        obj.MarkDestroyed();
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.Awoken) Guard(c, static x => x.OnDestroy());
        }
        var children = obj.Transform.Children;
        // Runs backwards with a fresh bounds check, because a callback may detach children and
        // shorten the list.
        for (var i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) DestroyRecursive(children[i].GameObject);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.LiveEnabled)
        {
            c.LiveEnabled = false;
            Unregister(c);
            Guard(c, static x => x.OnDisable());
        }
        c.IsDestroyed = true;
        _world.Routines.StopAll(c);
        if (c.Awoken) Guard(c, static x => x.OnDestroy());
        c.GameObject.RemoveComponent(c);
    }

    private void Register(Component c)
    {
        var (update, late) = Component.Overrides(c.GetType());
        if (update) { c.UpdateSlot = _updaters.Count; _updaters.Add(c); }
        if (late) { c.LateUpdateSlot = _lateUpdaters.Count; _lateUpdaters.Add(c); }
    }

    private void Unregister(Component c)
    {
        // Blanking the slot instead of removing it keeps the other components' slots valid and
        // lets a component leave during RunUpdates without shifting the entries still to be
        // visited.
        if (c.UpdateSlot >= 0) { _updaters[c.UpdateSlot] = null; c.UpdateSlot = -1; _updateHoles++; }
        if (c.LateUpdateSlot >= 0) { _lateUpdaters[c.LateUpdateSlot] = null; c.LateUpdateSlot = -1; _lateUpdateHoles++; }
    }

    public void RunStarts()
    {
        // Start may enable further components; they start in the same pass, before any update.
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // A component switched off before its start is dropped with Started still false,
                // so its next enabling queues it again; one queued twice starts once.
                if (c.Started || !c.LiveEnabled) continue;
                c.Started = true;
                Guard(c, static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    public void RunUpdates()
    {
        // Components enabled during this loop are appended past `count` and first update next frame.
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c == null || !c.Started) continue;
            try { c.Update(); }
            catch (Exception e) { _world.ReportException(e); }
        }
    }

    public void RunLateUpdates()
    {
        // A component enabled during Update may already be counted here; the Started check below
        // holds it back until RunStarts has reached it.
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c == null || !c.Started) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { _world.ReportException(e); }
        }
    }

    /// <summary>Closes the holes left by removed components, outside any iteration.</summary>
    public void Compact()
    {
        if (_updateHoles > 0) Compact(_updaters, static (c, i) => c.UpdateSlot = i);
        if (_lateUpdateHoles > 0) Compact(_lateUpdaters, static (c, i) => c.LateUpdateSlot = i);
        _updateHoles = _lateUpdateHoles = 0;
    }

    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        // For [A, null, B], B moves to index 1 and gets slot 1, w ends at 2 and the last entry is
        // cut.
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void Guard(Component c, Action<Component> call)
    {
        // A throwing callback is reported and the transition carries on, so a component whose
        // OnEnable threw still counts as live.
        try { call(c); }
        catch (Exception e) { _world.ReportException(e); }
    }
}
