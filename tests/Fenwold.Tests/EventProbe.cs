using System.Reflection;

namespace Fenwold.Tests;

/// <summary>Reads who listens to an event from outside its type, where C# allows only += and -=.</summary>
internal static class EventProbe
{
    /// <summary>The handlers of a field-like event (its backing field), or null when nothing listens.</summary>
    public static Delegate? Handlers(object source, string eventName)
    {
        for (var t = source.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && typeof(Delegate).IsAssignableFrom(f.FieldType)) return (Delegate?)f.GetValue(source);
        }
        throw new ArgumentException($"{source.GetType().Name} has no event {eventName}");
    }
}
