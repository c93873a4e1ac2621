namespace Fenwold.Engine.Core;

/// <summary>
/// Objects a host hands to one world, one per type: what the game running in the world needs from its
/// surroundings, which the engine itself never looks at. A lookup is an array read, so per-frame code may
/// use it freely.
/// </summary>
public sealed class ServiceSlots
{
    private static int s_typeCount;

    private object?[] _slots = new object?[8];

    /// <summary>The object held for T; null when none is.</summary>
    public T? Get<T>() where T : class
    {
        var index = Slot<T>.INDEX;
        return index < _slots.Length ? (T?)_slots[index] : null;
    }

    /// <summary>Makes service the object held for T (null empties the slot); returns the one it replaces.</summary>
    public T? Set<T>(T? service) where T : class
    {
        var index = Slot<T>.INDEX;
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        var previous = (T?)_slots[index];
        _slots[index] = service;
        return previous;
    }

    // each type gets its index once per process, when first used
    private static class Slot<T>
    {
        public static readonly int INDEX = Interlocked.Increment(ref s_typeCount) - 1;
    }
}
