using System.Numerics;
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Animation;

/// <summary>
/// The named parts of one model: every descendant of the animated object, found by name (the first in
/// depth-first order wins), with the local pose each had when the model was bound, its rest pose.
/// </summary>
internal sealed class PoseRig
{
    public readonly Transform[] Parts;
    public readonly Vector3[] RestPosition;
    public readonly Quaternion[] RestRotation;
    public readonly Vector3[] RestScale;
    public readonly Dictionary<string, int> Index;

    // parts some clip has moved; only these are written back, so parts no clip animates stay free
    public readonly bool[] Driven;

    public PoseRig(Transform root)
    {
        var list = new List<Transform>();
        Collect(root, list);
        Parts = list.ToArray();
        RestPosition = new Vector3[Parts.Length];
        RestRotation = new Quaternion[Parts.Length];
        RestScale = new Vector3[Parts.Length];
        Driven = new bool[Parts.Length];
        Index = new Dictionary<string, int>(Parts.Length, StringComparer.Ordinal);
        for (var i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            RestPosition[i] = p.LocalPosition;
            RestRotation[i] = p.LocalRotation;
            RestScale[i] = p.LocalScale;
            Index.TryAdd(p.GameObject.Name, i);
        }
    }

    private static void Collect(Transform t, List<Transform> list)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            list.Add(c);
            Collect(c, list);
        }
    }

    /// <summary>Writes the pose to the parts that any clip has moved.</summary>
    public void Apply(Pose pose)
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            if (pose.Touched[i]) Driven[i] = true;
            if (!Driven[i]) continue;
            var p = Parts[i];
            if (p.GameObject.IsDestroyed) continue;
            p.LocalPosition = pose.Position[i];
            p.LocalRotation = pose.Rotation[i];
            p.LocalScale = pose.Scale[i];
        }
    }
}

/// <summary>
/// A pose being built for the parts of one model, as local transforms. A clip's sample function starts
/// from the rest pose and sets or offsets parts by name; names the model lacks are ignored, so one clip
/// can serve models with slightly different parts.
/// </summary>
public sealed class Pose
{
    private readonly PoseRig _rig;
    internal readonly Vector3[] Position;
    internal readonly Quaternion[] Rotation;
    internal readonly Vector3[] Scale;
    internal readonly bool[] Touched;

    internal Pose(PoseRig rig)
    {
        _rig = rig;
        var n = rig.Parts.Length;
        Position = new Vector3[n];
        Rotation = new Quaternion[n];
        Scale = new Vector3[n];
        Touched = new bool[n];
        ResetToRest();
    }

    public int PartCount => _rig.Parts.Length;

    /// <summary>Index of the named part, or -1 when the model has none.</summary>
    public int IndexOf(string part) => _rig.Index.TryGetValue(part, out var i) ? i : -1;

    public bool Has(string part) => _rig.Index.ContainsKey(part);

    public Vector3 RestPosition(string part) => IndexOf(part) is var i and >= 0 ? _rig.RestPosition[i] : Vector3.Zero;

    public Quaternion RestRotation(string part) => IndexOf(part) is var i and >= 0 ? _rig.RestRotation[i] : Quaternion.Identity;

    public void SetLocalPosition(string part, Vector3 value)
    {
        var i = IndexOf(part);
        if (i < 0) return;
        Position[i] = value;
        Touched[i] = true;
    }

    public void SetLocalRotation(string part, Quaternion value)
    {
        var i = IndexOf(part);
        if (i < 0) return;
        Rotation[i] = value;
        Touched[i] = true;
    }

    public void SetLocalScale(string part, Vector3 value)
    {
        var i = IndexOf(part);
        if (i < 0) return;
        Scale[i] = value;
        Touched[i] = true;
    }

    /// <summary>Moves a part by delta (in its parent's space) from where the pose has it now.</summary>
    public void Offset(string part, Vector3 delta)
    {
        var i = IndexOf(part);
        if (i < 0) return;
        Position[i] += delta;
        Touched[i] = true;
    }

    /// <summary>Turns a part by rotation, about its own axes, from where the pose has it now.</summary>
    public void Rotate(string part, Quaternion rotation)
    {
        var i = IndexOf(part);
        if (i < 0) return;
        Rotation[i] = Quaternion.Normalize(Rotation[i] * rotation);
        Touched[i] = true;
    }

    /// <summary>Multiplies a part's scale from where the pose has it now.</summary>
    public void ScaleBy(string part, Vector3 factor)
    {
        var i = IndexOf(part);
        if (i < 0) return;
        Scale[i] *= factor;
        Touched[i] = true;
    }

    internal void ResetToRest()
    {
        Array.Copy(_rig.RestPosition, Position, Position.Length);
        Array.Copy(_rig.RestRotation, Rotation, Rotation.Length);
        Array.Copy(_rig.RestScale, Scale, Scale.Length);
        Array.Clear(Touched);
    }

    internal void CopyFrom(Pose other)
    {
        Array.Copy(other.Position, Position, Position.Length);
        Array.Copy(other.Rotation, Rotation, Rotation.Length);
        Array.Copy(other.Scale, Scale, Scale.Length);
        Array.Copy(other.Touched, Touched, Touched.Length);
    }

    /// <summary>This pose becomes from blended towards to by weight (0 = from, 1 = to).</summary>
    internal void Blend(Pose from, Pose to, float weight)
    {
        for (var i = 0; i < Position.Length; i++)
        {
            Position[i] = Vector3.Lerp(from.Position[i], to.Position[i], weight);
            Rotation[i] = Quaternion.Slerp(from.Rotation[i], to.Rotation[i], weight);
            Scale[i] = Vector3.Lerp(from.Scale[i], to.Scale[i], weight);
            Touched[i] = from.Touched[i] || to.Touched[i];
        }
    }
}
