/*
 * Instantiates a template in passes. CopyTree first builds the new objects and components
 * recursively, filling a map from each source to its copy and a list of component pairs. Once that
 * map is complete, Remap rewrites the reference fields of each copied component, and then the
 * cloned callbacks run. Clone returns a root that is still marked as assembling, so FinishAssembly
 * has to follow before it counts as an ordinary object.
 */
using System.Collections;
using System.Reflection;

namespace Orvandel.Engine;

/// <summary>
/// Copies an object tree for instantiation. Components are copied field by field; a field that refers to an
/// object or component inside the copied tree is pointed at its copy, arrays and lists are copied (their
/// elements remapped the same way), and everything else is shared as-is.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by a component's runtime type and guarded by cacheLock; entries stay once added.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    static readonly object cacheLock = new();

    public static GameObject Clone(GameObject template, Scene scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(template, scene, map, pairs);

        // A field may refer to an object further down the tree, so remapping waits until the whole
        // tree is in the map. The callbacks get their own loop so that each sees references
        // already remapped in all components.
        foreach (var (_, copy) in pairs)
            Remap(copy, map);
        foreach (var (source, copy) in pairs)
        {
            if (copy is not Transform)
                copy.InvokeCloned(source);
        }

        return root;
    }

    /// <summary>Ends assembly of a copy: from here on it behaves like any other object and its callbacks run.</summary>
    public static void FinishAssembly(GameObject root)
    {
        // The whole tree is cleared before RefreshActive, so nothing it triggers meets a node
        // still marked as assembling.
        ClearAssembling(root);
        root.RefreshActive();
    }

    static void ClearAssembling(GameObject node)
    {
        node.assembling = false;
        for (var i = 0; i < node.ChildCount; i++)
            ClearAssembling(node.GetChild(i));
    }

    static GameObject CopyTree(GameObject source, Scene scene, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name, scene, assembling: true)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        if (!source.ActiveSelf)
            copy.SetActiveFlagWhileAssembling(false);

        map[source] = copy;
        var sourceTransform = source.Transform;
        var copyTransform = copy.Transform;
        copyTransform.SetLocalPositionAndRotation(sourceTransform.LocalPosition, sourceTransform.LocalRotation);
        copyTransform.LocalScale = sourceTransform.LocalScale;
        map[sourceTransform] = copyTransform;

        // Starts at 1 because component 0 is the transform, which the new object already has; its
        // values and map entry are set above.
        for (var i = 1; i < source.ComponentCount; i++)
        {
            var component = source.GetComponentAt(i);
            if (component.destroyed)
                continue;
            // Until Remap runs, the duplicate shares its arrays and lists with the source.
            var duplicate = component.ShallowCopy();
            duplicate.ResetEngineState();
            copy.AttachCloned(duplicate);
            map[component] = duplicate;
            pairs.Add((component, duplicate));
        }

        for (var i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            if (child.IsDestroyed)
                continue;
            var childCopy = CopyTree(child, scene, map, pairs);
            copyTransform.AdoptWhileAssembling(childCopy.Transform);
        }

        return copy;
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value == null)
                continue;

            var replaced = RemapValue(value, map);
            if (!ReferenceEquals(replaced, value))
                field.SetValue(copy, replaced);
        }
    }

    static object RemapValue(object value, Dictionary<object, object> map)
    {
        // A Toggle whose group lies outside the copied tree finds no map entry and stays with that
        // same group.
        if (value is GameObject or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            if (!array.GetType().GetElementType()!.IsValueType)
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    var element = copy.GetValue(i);
                    if (element is GameObject or Component && map.TryGetValue(element, out var mapped))
                        copy.SetValue(mapped, i);
                }
            }

            return copy;
        }

        var type = value.GetType();
        // Matches List itself only; subclasses and other collections fall through and are shared.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, value)!;
            for (var i = 0; i < list.Count; i++)
            {
                var element = list[i];
                if (element is GameObject or Component && map.TryGetValue(element, out var mapped))
                    list[i] = mapped;
            }

            return list;
        }

        // Shared objects include event holders, which is why Button.OnCloned creates a new
        // UiEvent.
        return value;
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (cacheLock)
        {
            if (fieldCache.TryGetValue(type, out var fields))
                return fields;

            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is read
            // separately; DeclaredOnly prevents duplicates. Component's own fields are left out.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Value-type fields were already duplicated by the shallow copy.
                    if (!f.FieldType.IsValueType || f.FieldType.IsArray)
                        list.Add(f);
                }
            }

            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }
}
