/*
 * Clones a GameObject with everything below it, or the object that owns a given component, in two
 * passes. The first builds the new objects and components and records each source with its copy in
 * one identity map. The second copies field values by reflection and uses that map to point
 * references within the hierarchy at the copies. Both run inside the host's build scope, which
 * ends only after the parent and the root's active flag are set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quibbet.Engine;

/// <summary>
/// Deep-copies object hierarchies for <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/>.
/// </summary>
/// <remarks>
/// What is copied, per component field (fields of the engine's base classes excepted):
/// engine objects inside the copied hierarchy are remapped to their copies, engine objects outside it are shared;
/// arrays and <see cref="List{T}"/>s are copied element by element with the same rules; instances of classes
/// marked [Serializable] are copied field by field; other reference types (sprites, materials, curves
/// shared as assets) are shared; delegates and [NonSerialized] fields keep the values the constructor gives.
/// </remarks>
internal static class Instantiator
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays)
        where T : EngineObject
    {
        var sourceRoot = original as GameObject ?? ((Component)(object)original).gameObject;
        var host = EngineHost.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        GameObject copyRoot;
        using (host.BeginBuild())
        {
            copyRoot = CreateHierarchy(sourceRoot, map);
            copyRoot.name = sourceRoot.name + "(Clone)";
            // Copying fields adds lists, arrays and plain objects to the map, and a dictionary
            // can't be enumerated while entries are added, so the component pairs are taken out
            // first.
            var pairs = new List<(Component source, Component copy)>();
            foreach (var (source, copy) in map)
            {
                if (source is Component sc && copy is Component cc)
                {
                    pairs.Add((sc, cc));
                }
            }

            foreach (var (source, copy) in pairs)
            {
                CopyFields(source, copy, map);
            }

            if (parent is not null)
            {
                copyRoot.transform.SetParent(parent, worldPositionStays);
            }

            // Activation follows the template's own flag, set last so nothing woke up half-copied.
            if (!sourceRoot.activeSelf)
            {
                copyRoot.SetActive(false);
            }
        }

        // A component original yields its counterpart from the map, not the copied root.
        return original is GameObject ? (T)(object)copyRoot : (T)map[original];
    }

    private static GameObject CreateHierarchy(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.name)
        {
            tag = source.tag,
        };
        copy.layer = source.layer;
        map[source] = copy;

        var st = source.transform;
        if (st.GetType() != typeof(Transform))
        {
            copy.AddComponent((Transform)Activator.CreateInstance(st.GetType())!);
        }

        // Read only now, because AddComponent swaps in a new transform when the source has a
        // subclass. The pose goes through the properties, as FieldsOf stops at Transform and would
        // miss it.
        var ct = copy.transform;
        ct.localPosition = st.localPosition;
        ct.localAngle = st.localAngle;
        ct.localScale = st.localScale;
        map[st] = ct;

        foreach (var c in source.components)
        {
            // The transform is already paired. A destroyed component gets no map entry, so a field
            // that refers to it keeps the source's reference.
            if (c is Transform || c.isDestroyed)
            {
                continue;
            }

            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            // The flag is set before AddComponent reports the component to the host, so the host
            // sees the source's enabled state from the start.
            if (c is Behaviour sb && cc is Behaviour cb)
            {
                cb.SetEnabledSilently(sb.enabledRaw);
            }

            copy.AddComponent(cc);
            map[c] = cc;
        }

        for (int i = 0; i < st.childCount; i++)
        {
            var child = st.GetChild(i).gameObject;
            var childCopy = CreateHierarchy(child, map);
            // Local values are kept, and SetParent appends, so siblings stay in source order.
            childCopy.transform.SetParent(ct, false);
            if (!child.activeSelf)
            {
                childCopy.SetActive(false);
            }
        }

        return copy;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            // Fields typed as delegates are filtered out by FieldsOf, but elements arrive here: a
            // List<Action> with three entries becomes one with three nulls.
            case Delegate:
                return null;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            // A struct goes over whole; references inside it are not remapped.
            return value;
        }

        // One source object has one copy per call: two fields that share a list, even on different
        // components, share the copied list too.
        if (map.TryGetValue(value, out var already))
        {
            return already;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Recorded before the elements are copied, so a cycle ends: an array that holds itself
            // finds this entry.
            map[value] = copy;
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false))
        {
            // No constructor runs, so fields that FieldsOf leaves out, such as [NonSerialized]
            // ones, stay null or zero here, while on components they keep their constructor
            // values.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var field in FieldsOf(type))
            {
                field.SetValue(copy, CopyValue(field.GetValue(value), map));
            }

            return copy;
        }

        return value;
    }

    /// <summary>
    /// Walks from the type up to the first engine base class, listing each level's own fields,
    /// which also finds private fields of base classes. For C : B : Behaviour it gives C's fields,
    /// then B's; for a plain Transform it gives none. The result is cached per type.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var at = t; at is not null && !IsEngineBase(at); at = at.BaseType)
        {
            foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    fields.Add(f);
                }
                else if (f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false) && IsCopyableContainer(f.FieldType))
                {
                    fields.Add(f); // readonly lists and arrays are part of the component's data too
                }
            }
        }

        return fields.ToArray();
    });

    private static bool IsCopyableContainer(Type type) =>
        type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    private static bool IsEngineBase(Type type) =>
        type == typeof(object) || type == typeof(EngineObject) || type == typeof(Component)
        || type == typeof(Behaviour) || type == typeof(Transform);
}
