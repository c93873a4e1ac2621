using Fenwold.Engine.Rendering;

namespace Fenwold.Engine.Core;

/// <summary>The render description: what a backend reads each frame after <see cref="Step"/>.</summary>
public sealed partial class World
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();

    /// <summary>Off-screen rendering, set by a backend that draws; null in a headless world.</summary>
    public IOffscreenRenderer? Offscreen { get; set; }

    /// <summary>Live mesh renderers, in no particular order (removal swaps the last one in).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Live lights, in the order they came alive.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The first live directional light: the one that casts shadows.</summary>
    public Light? KeyLight
    {
        get
        {
            for (var i = 0; i < _lights.Count; i++)
                if (_lights[i].Kind == LightKind.Directional) return _lights[i];
            return null;
        }
    }

    internal void AddRenderer(MeshRenderer r)
    {
        if (r.RenderSlot >= 0) return;
        r.RenderSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        var slot = r.RenderSlot;
        if (slot < 0 || slot >= _renderers.Count || _renderers[slot] != r) return;
        var last = _renderers.Count - 1;
        if (slot != last)
        {
            _renderers[slot] = _renderers[last];
            _renderers[slot].RenderSlot = slot;
        }
        _renderers.RemoveAt(last);
        r.RenderSlot = -1;
    }

    // a scene has a light or two: a plain list search is all the bookkeeping they need
    internal void AddLight(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void RemoveLight(Light l) => _lights.Remove(l);
}
