using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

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
        // The copy's root is built inactive, so that no behaviour wakes before everything is copied and
        // wired; the objects below it take their own flags at once, as nothing below it can wake meanwhile.
        var copy = CopyTree(template, parent, active: false);
        RemapTree(copy, new TemplateCopy(template, copy));
        copy.SetActive(template.ActiveSelf);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, bool active)
    {
        // Counted before the copy exists: a copy made under its own template joins the end of its
        // children and must not be copied again. Nothing else changes the list during the copy.
        var childCount = source.ChildList.Count;
        var components = source.Components;
        var copy = source.Scene.Create(source.Name, parent, active, components.Length);
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        // In the template's order, so that the behaviours join the scene in the order they always have.
        for (var i = 0; i < components.Length; i++) copy.AddComponent(components[i].Clone());
        copy.ReserveChildren(childCount);
        for (var i = 0; i < childCount; i++) CopyTree(source.ChildList[i], copy, source.ChildList[i].ActiveSelf);
        return copy;
    }

    private static void RemapTree(SceneObject o, TemplateCopy copy)
    {
        var components = o.Components;
        for (var i = 0; i < components.Length; i++) components[i].RemapReferences(copy);
        for (var i = 0; i < o.ChildList.Count; i++) RemapTree(o.ChildList[i], copy);
    }

    /// <summary>
    /// The copy of an object inside the template, found by the same path below the copy (the copy has the
    /// template's shape: child i of a copied object is the copy of the source's child i); null for one outside.
    /// </summary>
    private static SceneObject? CopyOf(SceneObject o, SceneObject template, SceneObject copy)
    {
        if (ReferenceEquals(o, template)) return copy;
        if (o.Parent is not { } parent || CopyOf(parent, template, copy) is not { } parentCopy) return null;
        return parentCopy.ChildList[IndexOf<SceneObject>(CollectionsMarshal.AsSpan(parent.ChildList), o)];
    }

    // By reference: the list's own search asks every entry's Equals through a virtual call.
    private static int IndexOf<T>(ReadOnlySpan<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Length; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>Points every field of a copied component that refers into the template at the copy's own part, found through reflection.</summary>
    public static void RemapFields(Component component, SceneObject template, SceneObject copy)
    {
        foreach (var field in ReferenceFields.GetOrAdd(component.GetType(), FindReferenceFields))
        {
            var value = field.GetValue(component);
            if (value == null) continue;
            var mapped = MapValue(value, template, copy);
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

    public static object? MapValue(object value, SceneObject template, SceneObject copy)
    {
        switch (value)
        {
            case SceneObject or Component:
                return MapTarget(value, template, copy) ?? value;
            case Delegate d:
                return MapDelegate(d, template, copy);
            // Arrays and lists are the copy's own, plain values included: a shared int[] would
            // let one copy's scores change the template's.
            case Array array:
            {
                var arrayCopy = (Array)array.Clone();
                if (array.GetType().GetElementType() is { IsValueType: false })
                    for (var i = 0; i < arrayCopy.Length; i++)
                        if (arrayCopy.GetValue(i) is { } e) arrayCopy.SetValue(MapValue(e, template, copy), i);
                return arrayCopy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) listCopy.Add(e == null ? null : MapValue(e, template, copy));
                return listCopy;
            }
            default:
                return value;
        }
    }

    /// <summary>The copy of an object or component inside the template; null for anything else.</summary>
    private static object? MapTarget(object target, SceneObject template, SceneObject copy) => target switch
    {
        SceneObject o => CopyOf(o, template, copy),
        Component { Owner: { } owner } c when CopyOf(owner, template, copy) is { } ownerCopy =>
            ownerCopy.Components[IndexOf(owner.Components, c)],
        _ => null,
    };

    private static Delegate? MapDelegate(Delegate d, SceneObject template, SceneObject copy)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        var mapped = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target != null && MapTarget(p.Target, template, copy) is { } target)
            {
                mapped[i] = Delegate.CreateDelegate(p.GetType(), target, p.Method);
                changed = true;
            }
            else mapped[i] = p;
        }
        return changed ? Delegate.Combine(mapped) : d;
    }
}

/// <summary>
/// A template copy under way, handed to each copied component so that it points its references into the
/// template at the copy's own parts.
/// </summary>
public readonly struct TemplateCopy
{
    private readonly SceneObject _template, _copy;

    internal TemplateCopy(SceneObject template, SceneObject copy)
    {
        _template = template;
        _copy = copy;
    }

    /// <summary>
    /// For an object, component or bound handler inside the template, the copy's own; for an array or list, a
    /// copy of its own with its elements mapped alike; anything else as it is.
    /// </summary>
    public T? Of<T>(T? value) where T : class => value == null ? null : (T)TemplateCopier.MapValue(value, _template, _copy)!;

    /// <summary>Maps every field of the component that can refer into the template, found through reflection.</summary>
    public void RemapFields(Component component) => TemplateCopier.RemapFields(component, _template, _copy);
}
