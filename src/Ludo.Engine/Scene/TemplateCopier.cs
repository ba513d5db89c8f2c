using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>
/// Deep copy of an object tree. Components are copied field by field; any field (or array or
/// list element, or bound handler) that points at an object or component inside the template is
/// pointed at its copy, so a template's own wiring carries over to each copy.
/// </summary>
internal static class TemplateCopier
{
    public static SceneObject Copy(SceneObject template, SceneObject? parent)
    {
        // A match copies its tiles and pieces one after another: they share one set of working lists.
        // A copy started by a behaviour that wakes during another copy gets its own.
        var work = t_work is { InUse: false } w ? w : new Work();
        t_work ??= work;
        work.InUse = true;
        try
        {
            var (map, pairs, components) = (work.Map, work.Pairs, work.Components);
            var copy = CopyTree(template, parent, map, pairs, components);
            foreach (var component in components) Remap(component, map);
            foreach (var (o, c) in pairs) AttachComponents(o, c, map);
            // Children first, so that each object wakes with its subtree in place.
            for (var i = pairs.Count - 1; i >= 0; i--) pairs[i].Copy.SetActive(pairs[i].Source.ActiveSelf);
            return copy;
        }
        finally
        {
            work.Clear();
            work.InUse = false;
        }
    }

    [ThreadStatic] private static Work? t_work;

    private sealed class Work
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        // Objects and component copies in the order the copy met them (the template's tree order).
        public readonly List<(SceneObject Source, SceneObject Copy)> Pairs = new();
        public readonly List<Component> Components = new();
        public bool InUse;

        public void Clear()
        {
            Map.Clear();
            Pairs.Clear();
            Components.Clear();
        }
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map,
        List<(SceneObject, SceneObject)> pairs, List<Component> components)
    {
        // Taken before the copy exists: a copy made under its own template must not be copied again.
        var children = source.ChildList.ToArray();
        var copy = source.Scene.Create(source.Name, parent);
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        // Built inactive so that behaviours wake only once everything is copied and wired.
        copy.SetActive(false);
        map[source] = copy;
        pairs.Add((source, copy));
        foreach (var c in source.ComponentList)
        {
            var clone = c.Clone();
            map[c] = clone;
            components.Add(clone);
        }
        foreach (var child in children) CopyTree(child, copy, map, pairs, components);
        return copy;
    }

    private static void AttachComponents(SceneObject source, SceneObject copy, Dictionary<object, object> map)
    {
        foreach (var c in source.ComponentList) copy.AddComponent((Component)map[c]);
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in ReferenceFields.GetOrAdd(component.GetType(), FindReferenceFields))
        {
            var value = field.GetValue(component);
            if (value == null) continue;
            var mapped = MapValue(value, field.FieldType, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(component, mapped);
        }
    }

    // Every copy of a template walks the same types: their fields are looked up once per type. A field
    // of a value type, or of a sealed type that is none of those MapValue changes (a string), holds
    // nothing that MapValue would change.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private static FieldInfo[] FindReferenceFields(Type componentType)
    {
        var fields = new List<FieldInfo>();
        for (var type = componentType; type != null && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (field.Name != "<Owner>k__BackingField" && MayNeedMapping(field.FieldType))
                    fields.Add(field);
        return fields.ToArray();
    }

    private static bool MayNeedMapping(Type type) =>
        !type.IsValueType && (!type.IsSealed || type.IsArray || type == typeof(SceneObject)
                              || typeof(Component).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type));

    private static object? MapValue(object value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d:
                return MapDelegate(d, map);
            // Arrays and lists are the copy's own, plain values included: a shared int[] would
            // let one copy's scores change the template's.
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (array.GetType().GetElementType() is { IsValueType: false })
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(MapValue(e, e.GetType(), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e == null ? null : MapValue(e, e.GetType(), map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        var mapped = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && map.TryGetValue(p.Target, out var target))
            {
                mapped[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
            else mapped[i] = p;
        }
        return changed ? Delegate.Combine(mapped) : d;
    }
}
