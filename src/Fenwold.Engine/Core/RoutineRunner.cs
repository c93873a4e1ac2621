/*
 * Keeps a world's routines in one list, in the order they were started. A routine that ends or is
 * stopped calls back into Forget, which blanks its slot instead of removing it, so index loops
 * stay valid while routines stop each other. StepAll closes the gaps once its pass is over.
 */
using System.Collections;

namespace Fenwold.Engine.Core;

/// <summary>Owns the running routines of a world and steps them once per frame, after the late updates.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine?> _routines = new();
    /// <summary>
    /// Number of null slots in the list: five slots with two blanked give a Count of 3.
    /// </summary>
    private int _holes;
    private bool _stepping;

    internal RoutineRunner(World world) => World = world;

    internal World World { get; }

    public int Count => _routines.Count - _holes;

    internal Routine Start(Component owner, IEnumerator body, Routine? ended = null)
    {
        if (!owner.GameObject.IsLive || owner.IsDestroyed)
            throw new InvalidOperationException($"cannot start a routine on inactive '{owner.GameObject.Name}'");
        Routine r;
        // A handle that is still running, or belongs to another owner or runner, is left alone and
        // a new one is made.
        if (ended != null && ended.CanRestart(this, owner))
        {
            r = ended;
            r.Restart(body);
        }
        else
        {
            r = new Routine(this, owner, body);
        }
        // Added before stepping, so a body that ends in its first step finds its slot to blank;
        // added afterwards, it would stay listed and be counted.
        _routines.Add(r);
        r.Step(World.Time); // the first step runs inside the call that starts it
        return r;
    }

    internal void Forget(Routine r)
    {
        var i = _routines.IndexOf(r);
        if (i < 0) return;
        _routines[i] = null;
        _holes++;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r != null && r.Owner == owner) r.Stop();
        }
    }

    internal void StopAllOn(GameObject obj)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r != null && r.Owner.GameObject == obj) r.Stop();
        }
    }

    internal void StepAll()
    {
        _stepping = true;
        // routines started during this pass already took their first step
        var count = _routines.Count;
        for (var i = 0; i < count; i++) _routines[i]?.Step(World.Time);
        _stepping = false;
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        if (_stepping) return;
        _routines.RemoveAll(static r => r == null);
        _holes = 0;
    }
}
