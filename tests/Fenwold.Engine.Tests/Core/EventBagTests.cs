/*
 * Checks a bag that hooks handlers to events and later unhooks exactly those. The nested source
 * raises two events and shows through HasHandlers whether anything is still attached, so the tests
 * can see both what was called and what was left behind.
 */
using Fenwold.Engine.Core;

namespace Fenwold.Engine.Tests.Core;

public sealed class EventBagTests
{
    private sealed class Source
    {
        public event Action? OnPing;
        public event Action<int>? OnValue;

        public void Raise(int value)
        {
            OnPing?.Invoke();
            OnValue?.Invoke(value);
        }

        public bool HasHandlers => OnPing != null || OnValue != null;
    }

    [Fact]
    public void Clearing_the_bag_unhooks_everything_it_hooked_and_nothing_else_and_it_can_be_filled_again()
    {
        var a = new Source();
        var b = new Source();
        var log = new List<string>();
        var bag = new EventBag();
        // Outside its declaring class an event can only stand left of += or -=, so hooking and
        // unhooking are handed over as lambdas.
        bag.On(h => a.OnPing += h, h => a.OnPing -= h, () => log.Add("a ping"));
        bag.On<int>(h => a.OnValue += h, h => a.OnValue -= h, v => log.Add("a " + v));
        bag.On(h => b.OnPing += h, h => b.OnPing -= h, () => log.Add("b ping"));
        // someone else's handler on the same event
        a.OnPing += () => log.Add("other");
        Assert.Equal(3, bag.Count);

        a.Raise(1);
        b.Raise(2);
        // Raise fires OnPing before OnValue, which puts "other" ahead of "a 1".
        Assert.Equal(new[] { "a ping", "other", "a 1", "b ping" }, log);

        bag.Dispose();
        log.Clear();
        a.Raise(3);
        b.Raise(4);
        Assert.Equal(new[] { "other" }, log);
        // Only b can be checked this way, as a still holds the foreign handler.
        Assert.False(b.HasHandlers);
        Assert.Equal(0, bag.Count);

        bag.On(h => b.OnPing += h, h => b.OnPing -= h, () => log.Add("b again"));
        b.Raise(5);
        Assert.Equal(new[] { "other", "b again" }, log);
        bag.Clear();
        Assert.False(b.HasHandlers);
    }

    [Fact]
    public void The_same_handler_hooked_twice_is_unhooked_twice()
    {
        var s = new Source();
        var calls = 0;
        Action handler = () => calls++;
        var bag = new EventBag();
        bag.On(h => s.OnPing += h, h => s.OnPing -= h, handler);
        bag.On(h => s.OnPing += h, h => s.OnPing -= h, handler);
        s.Raise(0);
        Assert.Equal(2, calls);
        // One -= removes one occurrence of a delegate, so a single removal for the two hooks would
        // leave HasHandlers true.
        bag.Clear();
        Assert.False(s.HasHandlers);
    }
}
