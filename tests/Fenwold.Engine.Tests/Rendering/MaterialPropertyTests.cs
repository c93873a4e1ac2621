/*
 * Sets and reads material floats by both routes, the property name and the number registered for
 * it, and checks that they meet in the same value. Gloss reads through whichever property
 * GlossProperty names, so redirecting a clone must leave its source alone.
 */
using System.Numerics;
using Fenwold.Engine.Rendering;

namespace Fenwold.Engine.Tests.Rendering;

/// <summary>Material floats by name and by number, and the float a surface names for its highlight.</summary>
public sealed class MaterialPropertyTests
{
    [Fact]
    public void A_property_number_reaches_the_same_float_as_its_name_and_an_unknown_number_changes_nothing()
    {
        var id = ShaderProperty.PropertyToID("_TestWetness");
        Assert.Equal(id, ShaderProperty.PropertyToID("_TestWetness"));
        Assert.NotEqual(id, ShaderProperty.PropertyToID("_TestDryness"));
        Assert.Equal("_TestWetness", ShaderProperty.PropertyName(id));
        Assert.Null(ShaderProperty.PropertyName(-1));

        var m = new Material(Vector4.One);
        m.SetFloat(id, 0.4f);
        Assert.Equal(0.4f, m.GetFloat("_TestWetness"));
        Assert.Equal(0.4f, m.GetFloat(id));
        // No property was registered under this number, so the write is dropped and the read
        // returns its fallback of 0.7, not 0.9.
        m.SetFloat(int.MaxValue, 0.9f);
        Assert.Equal(0.7f, m.GetFloat(int.MaxValue, 0.7f));
    }

    [Fact]
    public void The_highlight_follows_the_float_the_surface_names_and_a_copy_keeps_its_own()
    {
        var m = new Material(Vector4.One) { Gloss = 0.3f };
        // Cloned after Gloss was set, so a copy that ignored the new name would still read 0.3.
        var copy = m.Clone();
        copy.GlossProperty = "_TestSheen";
        Assert.Equal(Material.DEFAULT_GLOSS, copy.Gloss); // the copy's own float is not set yet
        copy.SetFloat("_TestSheen", 0.8f);
        Assert.Equal(0.8f, copy.Gloss);
        Assert.Equal(0.3f, m.Gloss);
        Assert.Equal(Material.GLOSS, m.GlossProperty);
    }
}
