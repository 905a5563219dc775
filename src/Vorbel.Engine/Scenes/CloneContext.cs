/*
 * Copying runs in three passes that share one identity map from each original to its copy.
 * CopyObjects first builds the whole new tree and fills the map, then RemapFields redirects
 * references held by the copied components, and finally OnCloned runs on each copy. The map must
 * be complete before remapping starts, because a field may point to an object or component copied
 * later. A new instance, and so a new map, serves each CloneTree call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vorbel.Engine;

/// <summary>
/// Deep copy of a scene-object subtree. Component fields that point into the copied subtree
/// (objects, components, lists of them, set-up listeners of event hooks) are redirected to the
/// copies; everything else is shared as it was.
/// </summary>
internal sealed class CloneContext
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public static SceneObject CloneTree(SceneObject original)
    {
        var ctx = new CloneContext();
        var root = ctx.CopyObjects(original, original.Name + "(Clone)");
        var pairs = new List<(Component Original, Component Copy)>();
        // Only the root is renamed, so "Item" becomes "Item(Clone)" while its children keep their
        // names.
        foreach (var (o, c) in ctx._map.ToArray())
            if (o is Component oc) pairs.Add((oc, (Component)c));
        foreach (var (o, c) in pairs) ctx.RemapFields(c);
        foreach (var (o, c) in pairs) c.OnCloned(o);
        return root;
    }

    private SceneObject CopyObjects(SceneObject source, string name)
    {
        var copy = source.CloneShallow(name);
        _map[source] = copy;
        foreach (var c in source.Components)
        {
            // A destroyed component or child gets no map entry, so a field that refers to it keeps
            // pointing to the original.
            if (c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            _map[c] = cc;
            copy.AddComponentDuringClone(cc);
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed) continue;
            copy.AddChildDuringClone(CopyObjects(child, child.Name));
        }
        return copy;
    }

    /// <summary>
    /// A value missing from the map lies outside the copied subtree and is returned unchanged.
    /// </summary>
    public object Remap(object value) => _map.TryGetValue(value, out var mapped) ? mapped : value;

    private void RemapFields(Component copy)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null) continue;
            var remapped = RemapValue(value);
            if (!ReferenceEquals(remapped, value)) field.SetValue(copy, remapped);
        }
    }

    private object RemapValue(object value)
    {
        switch (value)
        {
            case SceneObject or Component:
                return Remap(value);
            case EventHook hook:
                return hook.CopyForClone(Remap);
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(EventHook<>))
        {
            // The type argument is known only at run time, so the method is found by its name;
            // renaming it would break this lookup.
            var m = type.GetMethod("CopyForClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
            return m.Invoke(value, [(Func<object, object>)Remap])!;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The list is rebuilt even when no item changes, so original and copy never share one:
            // [child, outsider] becomes [child's copy, outsider]. Arrays and other collections
            // fall through and stay shared.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(item is SceneObject or Component ? Remap(item) : item);
            return list;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        // GetFields omits private fields of base types, hence the walk up the hierarchy. It stops
        // before Component, leaving the owner and lifecycle flags untouched.
        for (var cur = type; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            fields.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
