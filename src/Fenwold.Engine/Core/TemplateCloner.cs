using System.Collections;
using System.Reflection;

namespace Fenwold.Engine.Core;

/// <summary>
/// Deep copy of an object hierarchy with new identities. Component fields that point at objects or
/// components inside the copied hierarchy are pointed at their copies; lists and arrays of them are copied.
/// Everything else is shared with the template (meshes, materials, curves, settings), as in the content,
/// except what belongs to one live instance: delegate fields (event handlers and callbacks) start empty,
/// and every <see cref="EventBag"/> is a new, empty one.
/// </summary>
internal static class TemplateCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject source)
    {
        // Keys match by identity, so a type with its own Equals cannot be taken for a different
        // part.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, map);
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name) { Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        var st = source.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        map[source] = copy;
        // A transform comes with its object and is no Component, so it needs its own entry for
        // fields that hold one.
        map[st] = copy.Transform;
        var comps = source.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var cc = c.CloneForInstance();
            cc.ResetForClone();
            copy.AddComponent(cc);
            map[c] = cc;
        }
        for (var i = 0; i < st.ChildCount; i++)
        {
            var child = CopyTree(st.GetChild(i).GameObject, map);
            // False keeps the local pose just copied. With true, a child at local x 1 under a
            // parent at x 5 would end up at local x -4.
            child.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            // a template's handlers point at the template's parts, never at the copy's
            if (value is Delegate) { f.SetValue(c, null); continue; }
            if (value is EventBag) { f.SetValue(c, new EventBag()); continue; }
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(c, mapped); continue; }
            if (value is Array arr && IsSceneRefType(arr.GetType().GetElementType()!))
            {
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(c, copy);
            }
            else if (value is IList list && IsGeneric(value, typeof(List<>)))
            {
                // every instance gets its own list; elements inside the hierarchy point at the copies
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(c, copy);
            }
            else if (IsGeneric(value, typeof(Dictionary<,>)) || IsGeneric(value, typeof(HashSet<>)))
            {
                // a copy keeps the comparer: the copy constructors take it as their second argument
                var comparer = value.GetType().GetProperty("Comparer")!.GetValue(value);
                f.SetValue(c, Activator.CreateInstance(value.GetType(), value, comparer));
            }
        }
    }

    private static bool IsSceneRefType(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform)
        || t.IsInterface || t == typeof(object);

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;

    private static FieldInfo[] FieldsOf(Type type)
    {
        // Worlds on different threads may clone at once, and a Dictionary does not allow unguarded
        // concurrent writes.
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection on a derived type leaves out private fields of its bases, so each level
            // is read by itself; DeclaredOnly keeps inherited fields from being listed twice.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType) list.Add(f);
            cached = list.ToArray();
            s_fields[type] = cached;
            return cached;
        }
    }
}
