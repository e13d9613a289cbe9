/*
 * Copies a game object tree in two passes inside one construction scope. CopyTree first builds
 * each object, transform and component, entering every original and its counterpart in a map and
 * queueing component pairs. Once the whole tree exists, CloneWithMap places the root and fills the
 * editor fields through CopyValue, which uses the map to turn references to copied objects towards
 * the copy. The order matters: a field may point to an object later in the tree, which has no map
 * entry until the first pass ends.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Phalanx.Platform;

/// <summary>
/// Copies a game object tree: objects, transforms, components and their editor fields. References to objects
/// and components inside the copied tree point into the copy; references outside it, and assets, stay shared.
/// Lists, arrays and [Serializable] records are copied deeply; run-time fields start fresh.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation) =>
        CloneWithMap(original, parent, position, rotation).Copy;

    /// <summary>
    /// Copies the whole game object with its children, then finds the counterpart of the given
    /// component in the map. The component must not be destroyed: CopyTree leaves destroyed ones
    /// out, and the lookup would throw.
    /// </summary>
    public static T CloneComponent<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        var (_, map) = CloneWithMap(original.GameObject, parent, position, rotation);
        return (T)map[original];
    }

    private static (GameObject Copy, Dictionary<EngineObject, EngineObject> Map) CloneWithMap(
        GameObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Can't copy '{original.Name}': it was destroyed.");
        }
        var world = World.Current;
        // Keys are compared by identity, so two distinct objects never share an entry, whatever
        // equality their types define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        GameObject copy;
        using (world.BeginConstruction())
        {
            copy = CopyTree(original, map, pairs);
            if (parent is not null)
            {
                copy.Transform.SetParent(parent, false);
            }
            // Placement follows parenting, so it is applied to the copy already under its parent;
            // null keeps the local value taken from the source.
            if (position.HasValue)
            {
                copy.Transform.Position = position.Value;
            }
            if (rotation.HasValue)
            {
                copy.Transform.Rotation = rotation.Value;
            }
            foreach (var (from, to) in pairs)
            {
                foreach (var field in EditorFields.Of(from.GetType()))
                {
                    field.SetValue(to, CopyValue(field.GetValue(from), map));
                }
            }
        }
        return (copy, map);
    }

    /// <summary>
    /// Recurses depth first. Components come out with the field values their constructors gave
    /// them; only the pairs added here let the caller fill them later.
    /// </summary>
    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActive(source.ActiveSelf);
        var st = source.Transform;
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;
        map[source] = copy;
        map[st] = copy.Transform;
        foreach (var component in source.Components)
        {
            // The new object already has its own transform, mapped above, so creating another
            // would be wrong.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            // Needs a parameterless constructor, which may be private; without one this throws.
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            if (component is Behaviour b && clone is Behaviour cb)
            {
                cb.Enabled = b.Enabled;
            }
            copy.AttachCopy(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in st.Children)
        {
            var childCopy = CopyTree(child.GameObject, map, pairs);
            childCopy.Transform.SetParent(copy.Transform, false);
        }
        return copy;
    }

    /// <summary>
    /// The order of cases matters: engine objects are mapped or shared before any test that could
    /// copy them as records. Classes that match no case are returned as the same instance.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                // With a tree A holding child B, a field pointing to B gets B's copy, while one
                // pointing to an outside C still gets C.
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string or Asset or Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal))
        {
            return value;
        }
        if (type.IsArray)
        {
            var source = (Array)value;
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, source.Length);
            for (var i = 0; i < source.Length; i++)
            {
                array.SetValue(CopyValue(source.GetValue(i), map), i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var list = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                list.Add(CopyValue(item, map));
            }
            return list;
        }
        if (type.IsValueType)
        {
            if (type.Namespace == "System.Numerics" || !HasReferences(type))
            {
                return value;
            }
            return CopyRecord(value, type, map);
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            return CopyRecord(value, type, map);
        }
        return value;
    }

    /// <summary>
    /// Errs towards true: a struct of an int and a float gives false, but one holding a decimal or
    /// another custom struct gives true and is merely copied field by field.
    /// </summary>
    private static bool HasReferences(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!f.FieldType.IsValueType || !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType.Namespace != "System.Numerics")
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Records are not entered in the map, so one reached through two fields becomes two copies,
    /// and records must not refer back to themselves.
    /// </summary>
    private static object CopyRecord(object value, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
        if (type.IsValueType)
        {
            // Boxed copy of the struct; its reference fields still need copying.
            copy = RuntimeHelpersCopy(value);
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Readonly fields of a class keep what its constructor set; those of a struct are
            // still processed, since its shallow copy shares their references.
            if (field.IsInitOnly && !type.IsValueType)
            {
                continue;
            }
            field.SetValue(copy, CopyValue(field.GetValue(value), map));
        }
        return copy;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It yields a separate box, so later field
    /// writes leave the passed value untouched.
    /// </summary>
    private static object RuntimeHelpersCopy(object boxed)
    {
        var method = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return method.Invoke(boxed, null)!;
    }
}
