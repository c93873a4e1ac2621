using Fenwold.Engine.Core;

namespace Fenwold.Engine.Animation;

/// <summary>Something the animation step advances once per frame by the frame's game delta.</summary>
internal interface IAnimated
{
    void Advance(float deltaTime);

    int Slot { get; set; }
}

/// <summary>
/// The live players, animators and aim constraints of one world. Posing runs first (animators, then
/// players), aim constraints after, so they turn parts from the pose of this frame.
/// </summary>
internal sealed class AnimationSystem
{
    private readonly SlotList _posers = new();
    private readonly SlotList _constraints = new();

    public int Count => _posers.Count + _constraints.Count;

    public void Add(IAnimated a) => ListFor(a).Add(a);

    public void Remove(IAnimated a) => ListFor(a).Remove(a);

    private SlotList ListFor(IAnimated a) => a is LookAtConstraint ? _constraints : _posers;

    public void Step(World world, float deltaTime)
    {
        _posers.Run(world, deltaTime);
        _constraints.Run(world, deltaTime);
    }

    /// <summary>Registration list that tolerates adds and removes while it is being run.</summary>
    private sealed class SlotList
    {
        private readonly List<IAnimated?> _items = new();
        private int _holes;

        public int Count => _items.Count - _holes;

        public void Add(IAnimated a)
        {
            if (a.Slot >= 0) return;
            a.Slot = _items.Count;
            _items.Add(a);
        }

        public void Remove(IAnimated a)
        {
            if (a.Slot < 0) return;
            _items[a.Slot] = null;
            a.Slot = -1;
            _holes++;
        }

        public void Run(World world, float deltaTime)
        {
            // what comes alive during the step is posed from the next frame
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var a = _items[i];
                if (a == null) continue;
                try { a.Advance(deltaTime); }
                catch (Exception e) { world.ReportException(e); }
            }
            if (_holes == 0) return;
            var w = 0;
            for (var r = 0; r < _items.Count; r++)
            {
                var a = _items[r];
                if (a == null) continue;
                _items[w] = a;
                a.Slot = w;
                w++;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = 0;
        }
    }
}
