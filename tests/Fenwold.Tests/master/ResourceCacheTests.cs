/*
 * Checks that ResourceCache keeps what it finds, separately for each requested type, and does not
 * remember a miss.
 */
using Fenwold.Engine.Core;
using Fenwold.Master;

namespace Fenwold.Tests.Master;

public sealed class ResourceCacheTests
{
    private sealed class Clip
    {
    }

    [Fact]
    public void A_path_is_loaded_once_and_then_served_from_the_cache()
    {
        var world = new World();
        // The cache is static and outlives the test, so a fresh GUID in the path keeps other
        // tests' entries from answering.
        string path = "SE/Cache" + Guid.NewGuid().ToString("N");
        int loads = 0;
        world.Resources.Register(path, () => { loads++; return new Clip(); });

        var first = ResourceCache<Clip>.GetOrLoad(path);
        // the store would load again after an unload; the cache must not ask it
        world.Resources.Unload(path);
        var second = ResourceCache<Clip>.GetOrLoad(path);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_path_that_finds_nothing_is_tried_again_later()
    {
        var world = new World();
        string path = "SE/Late" + Guid.NewGuid().ToString("N");

        // Had this null been cached, the lookup after registering would still find nothing.
        Assert.Null(ResourceCache<Clip>.GetOrLoad(path));
        world.Resources.Register(path, () => new Clip());

        Assert.NotNull(ResourceCache<Clip>.GetOrLoad(path));
    }

    [Fact]
    public void Each_type_has_its_own_cache()
    {
        var world = new World();
        string path = "SE/Typed" + Guid.NewGuid().ToString("N");
        world.Resources.Register(path, () => new Clip());

        // The string lookup misses on a path holding a Clip, and that miss must not affect the
        // Clip lookup after it.
        Assert.Null(ResourceCache<string>.GetOrLoad(path));
        Assert.NotNull(ResourceCache<Clip>.GetOrLoad(path));
    }
}
