/*
 * Checks that the world's lists of renderers and lights follow the state of their objects, and
 * that a cloned material is independent of its source. The registry tests each build their own
 * HeadlessHost, change objects through its World, and read Renderers, Lights or KeyLight straight
 * afterwards. No frame is run in between, so the lists have to be right as soon as a change
 * returns.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Rendering;

namespace Fenwold.Engine.Tests.Rendering;

public sealed class RenderRegistryTests
{
    private static MeshRenderer AddRenderer(World world, string name)
    {
        var obj = world.CreateObject(name);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(Vector3.One);
        return r;
    }

    [Fact]
    public void Renderers_are_listed_while_live_and_only_then()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var a = AddRenderer(w, "a");
        var b = AddRenderer(w, "b");
        var c = AddRenderer(w, "c");
        // Sorting by name keeps the registry's own order out of the check; only membership counts
        // here.
        Assert.Equal([a, b, c], w.Renderers.OrderBy(r => r.GameObject.Name));

        b.GameObject.SetActive(false);
        Assert.Equal([a, c], w.Renderers.OrderBy(r => r.GameObject.Name));
        // Switching off the component has to unlist it just as deactivating its object did for b.
        a.Enabled = false;
        Assert.Equal([c], w.Renderers);
        b.GameObject.SetActive(true);
        a.Enabled = true;
        w.Destroy(c.GameObject);
        Assert.Equal([a, b], w.Renderers.OrderBy(r => r.GameObject.Name));

        // a renderer removed from the middle and added back is listed once
        a.Enabled = false;
        a.Enabled = true;
        // The second assignment changes nothing, so it must not register the renderer again; a
        // duplicate would make the count 3.
        a.Enabled = true;
        Assert.Equal(2, w.Renderers.Count);
        Assert.Equal([a, b], w.Renderers.OrderBy(r => r.GameObject.Name));
    }

    [Fact]
    public void A_template_draws_nothing_and_each_instance_draws_once()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var template = new GameObject("frog");
        var body = new GameObject("body");
        body.Transform.SetParent(template.Transform, false);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Sphere(1f);
        r.Material = new Material(new Vector4(0.3f, 0.7f, 0.2f, 1f));
        // The template was built with new GameObject rather than through the world, so its
        // renderer is not registered.
        Assert.Empty(w.Renderers);

        var one = w.Instantiate(template);
        var two = w.Instantiate(template);
        Assert.Equal(2, w.Renderers.Count);
        // Instances share the template's mesh by reference but have renderers of their own.
        Assert.Same(r.Mesh, w.Renderers[0].Mesh);
        Assert.NotSame(w.Renderers[0], w.Renderers[1]);

        // Destroying the root must also unlist the renderer on its child.
        w.Destroy(one);
        Assert.Single(w.Renderers);
        Assert.Same(two.GetComponentInChildren<MeshRenderer>(), w.Renderers[0]);
    }

    [Fact]
    public void Lights_are_listed_while_live_and_the_first_directional_one_is_the_key()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var fill = w.CreateObject("fill").AddComponent<Light>();
        fill.Kind = LightKind.Ambient;
        Assert.Null(w.KeyLight);
        var sun = w.CreateObject("sun").AddComponent<Light>();
        var lamp = w.CreateObject("lamp").AddComponent<Light>();
        // Neither sun nor lamp sets Kind, so this relies on a new Light being directional. The
        // ambient fill is older but does not qualify.
        Assert.Same(sun, w.KeyLight);

        sun.GameObject.SetActive(false);
        Assert.Same(lamp, w.KeyLight);
        Assert.Equal([fill, lamp], w.Lights);
        // Only the component is destroyed here, not its object, and that alone must unlist the
        // light.
        w.Destroy(lamp);
        Assert.Equal([fill], w.Lights);
    }

    [Fact]
    public void A_cloned_material_has_its_own_floats()
    {
        var m = new Material(Vector4.One) { Gloss = 0.8f };
        m.SetFloat("wet", 1f);
        var copy = m.Clone();
        copy.Gloss = 0.1f;
        copy.SetFloat("wet", 0f);

        Assert.Equal(0.8f, m.Gloss);
        Assert.Equal(1f, m.GetFloat("wet"));
        Assert.Equal(0.1f, copy.Gloss);
        Assert.Equal(Material.DEFAULT_GLOSS, new Material().Gloss);
        Assert.True(new Material(new Vector4(1, 1, 1, 0.3f)).IsTransparent);
    }
}
