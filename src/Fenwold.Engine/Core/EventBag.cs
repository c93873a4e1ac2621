namespace Fenwold.Engine.Core;

/// <summary>
/// The handlers one owner has hooked onto other objects' events, unhooked all together. Each entry names
/// its event for hooking and unhooking on one line, so an owner's wiring is one list that cannot drift
/// from its unwiring. A component's bag is its own: copies of a template start with an empty one.
/// </summary>
public sealed class EventBag : IDisposable
{
    private readonly List<Action> _unhooks = new();

    /// <summary>Handlers hooked and not yet unhooked.</summary>
    public int Count => _unhooks.Count;

    /// <summary>Hooks handler now, and unhooks it when the bag is cleared.</summary>
    public void On(Action<Action> hook, Action<Action> unhook, Action handler)
    {
        hook(handler);
        _unhooks.Add(() => unhook(handler));
    }

    /// <inheritdoc cref="On(Action{Action}, Action{Action}, Action)"/>
    public void On<T>(Action<Action<T>> hook, Action<Action<T>> unhook, Action<T> handler)
    {
        hook(handler);
        _unhooks.Add(() => unhook(handler));
    }

    /// <summary>Unhooks everything, the last hooked first; the bag can be filled again.</summary>
    public void Clear()
    {
        for (var i = _unhooks.Count - 1; i >= 0; i--)
        {
            var unhook = _unhooks[i];
            _unhooks.RemoveAt(i);
            unhook();
        }
    }

    public void Dispose() => Clear();
}
