using System.Numerics;

namespace Fenwold.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour (multiplied with the vertex colours; alpha below 1 draws it see-through),
/// named floats such as "gloss", an optional emissive colour and an optional texture (a resource path to PNG bytes).
/// Renderers that share a material share its changes; <see cref="Clone"/> gives an instance its own.
/// </summary>
public sealed class Material
{
    /// <summary>0 matte .. 1 polished: the strength and tightness of the specular highlight.</summary>
    public const string GLOSS = "gloss";

    public const float DEFAULT_GLOSS = 0.2f;

    private Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(Vector4 color, string name = "material")
    {
        Color = color;
        Name = name;
    }

    public Material() : this(Vector4.One) { }

    public string Name { get; set; }

    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Color { get; set; }

    /// <summary>Light the surface gives off by itself (RGB, 0..1 and above); zero for none.</summary>
    public Vector3 Emissive { get; set; }

    /// <summary>Resource path of an image in the world's byte resources; null for none.</summary>
    public string? Texture { get; set; }

    public bool IsTransparent => Color.W < 0.999f;

    /// <summary>The float that drives the highlight; a surface's shader may give it its own name.</summary>
    public string GlossProperty { get; set; } = GLOSS;

    public float Gloss
    {
        get => GetFloat(GlossProperty, DEFAULT_GLOSS);
        set => SetFloat(GlossProperty, value);
    }

    /// <summary>
    /// How much of the gloss shows: a material whose gloss property is driven from outside (0 to 1) can keep
    /// its shine within what suits its surface.
    /// </summary>
    public float GlossScale { get; set; } = 1f;

    /// <summary>The gloss the renderer draws: <see cref="Gloss"/> times <see cref="GlossScale"/>.</summary>
    public float ShownGloss => Gloss * GlossScale;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>Sets the float named by a number from <see cref="ShaderProperty.PropertyToID"/>; an unknown number changes nothing.</summary>
    public void SetFloat(int propertyId, float value)
    {
        var name = ShaderProperty.PropertyName(propertyId);
        if (name != null) SetFloat(name, value);
    }

    public float GetFloat(int propertyId, float fallback = 0f)
    {
        var name = ShaderProperty.PropertyName(propertyId);
        return name != null ? GetFloat(name, fallback) : fallback;
    }

    public Material Clone()
    {
        var copy = (Material)MemberwiseClone();
        copy._floats = new Dictionary<string, float>(_floats, StringComparer.Ordinal);
        return copy;
    }
}
