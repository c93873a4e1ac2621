using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Physics;
using Fenwold.State;

namespace Fenwold.Terrarium;

/// <summary>
/// The tongue's hit test: a sphere swept from the tongue's base through its tip and a little beyond,
/// against the feed layer. Base and tip are sampled once per frame in the late update, after all other
/// game logic and after this frame's pose, so a test reads where the tongue is drawn.
/// </summary>
public sealed class UnitTongue : Component
{
    internal Transform? _root;
    internal Transform? _end;

    /// <summary>The stretching band between base and tip, one unit long along its Z at scale 1; none for a tongue without one.</summary>
    internal Transform? _strap;

    /// <summary>How far the tip goes out this time, in the tongue's own units; unbounded: as far as the clip throws it.</summary>
    private float _reach = float.PositiveInfinity;

    /// <summary>How far past its target a tongue aimed at one goes, as a factor of the distance.</summary>
    public const float REACH_PAST_TARGET = 1.1f;

    /// <summary>How far beyond the tip the test reaches, as a factor of the base-to-tip length.</summary>
    internal float _rayScale = 1.25f;

    /// <summary>Radius of the swept sphere, world units.</summary>
    internal float _castRadius = 0.2f;

    private Vector3 _startPos;
    private Vector3 _endPos;
    private RaycastHit[] _hitBuffer = null!;

    public UnitTongue()
    {
    }

    internal UnitTongue(Transform root, Transform end, float rayScale, float castRadius, Transform? strap = null)
    {
        _root = root;
        _end = end;
        _strap = strap;
        _rayScale = rayScale;
        _castRadius = castRadius;
    }

    public Transform? Root => _root;

    public Transform? End => _end;

    public Vector3 StartPosition => _startPos;

    public Vector3 EndPosition => _endPos;

    protected override void Awake()
    {
        // made here, not in a field initialiser, so no two instances of a template share it
        _hitBuffer = new RaycastHit[PhysicsWorld.MAX_SWEEP_HITS];
        // the tip carries every catch: its first one makes no list
        _end?.EnsureChildCapacity(1);
        Sample();
    }

    protected override void LateUpdate()
    {
        LimitReach();
        Sample();
    }

    /// <summary>
    /// From now on the tip flies only a little past the target and back, so what it catches is picked up where
    /// it sits rather than pulled out to the tongue's full length first. <see cref="ReachFully"/> ends it.
    /// </summary>
    public void ReachFor(Vector3 target)
    {
        if (_root == null) return;
        var local = _root.InverseTransformPoint(target);
        _reach = MathF.Max(0.01f, local.Length() * REACH_PAST_TARGET);
    }

    public void ReachFully() => _reach = float.PositiveInfinity;

    // the clip stretches the band and places the tip; a shorter reach shortens both, after the pose
    private void LimitReach()
    {
        if (_end == null || !float.IsFinite(_reach)) return;
        var tip = _end.LocalPosition;
        if (tip.Z <= _reach) return;
        _end.LocalPosition = new Vector3(tip.X, tip.Y, _reach);
        if (_strap != null)
        {
            var s = _strap.LocalScale;
            _strap.LocalScale = new Vector3(s.X, s.Y, MathF.Min(s.Z, _reach));
        }
    }

    private void Sample()
    {
        if (_root != null) _startPos = _root.Position;
        if (_end != null) _endPos = _end.Position;
    }

    /// <summary>The uneaten feed the tongue sweeps through that lies nearest its base; null when none.</summary>
    public FeedView? IsIntersect()
    {
        var d = _endPos - _startPos;
        var len = d.Length();
        if (len < 0.00001f) return null;
        var count = World.Physics.SphereCast(_startPos, _castRadius, d / len, _hitBuffer, len * _rayScale, Constants.LayerBitMask.Feed);
        FeedView? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var feed = _hitBuffer[i].Collider?.GameObject.GetComponent<FeedView>();
            if (feed == null || feed.IsEaten) continue;
            var distance = Vector3.DistanceSquared(feed.Transform.Position, _startPos);
            // strictly nearer only: among equal distances the first reported wins
            if (best == null || distance < bestDistance)
            {
                best = feed;
                bestDistance = distance;
            }
        }
        // the buffer keeps no shapes alive between tests
        for (var i = 0; i < count; i++) _hitBuffer[i] = default;
        return best;
    }

    /// <summary>The feed rides on the tip from now on, keeping its size.</summary>
    public void AttachFeed(FeedView feed)
    {
        if (_end == null) return;
        feed.Transform.SetParent(_end, true);
        feed.Transform.LocalPosition = Vector3.Zero;
    }
}
