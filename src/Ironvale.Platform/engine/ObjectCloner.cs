/*
 * Copies an object tree in two passes that share one map from each original to its copy. CopyTree
 * first builds the objects, poses and components from the root down and fills the map; Remap then
 * rewrites the component fields that hold engine objects. World.Clone runs this between BeginBuild
 * and EndBuild, so the copies do not wake until both passes are done. FieldsOf caches, per
 * component type, which fields Remap has to look at.
 */
using System.Collections;
using System.Reflection;

namespace Ironvale.Platform.Engine;

/// <summary>
/// Copies a live object tree (for row templates and the like). Every component is copied field by
/// field; fields that point at objects or components inside the copied tree are pointed at their
/// copies, and lists or arrays of engine objects get a fresh, remapped instance so the copies never
/// share them. Other reference fields, including event handlers, are shared with the original.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Static, so worlds stepped on different threads share it; FieldsOf reads and writes it under
    /// a lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> referenceFields = new();

    public static GameObject Clone(World world, GameObject original, Transform? parent)
    {
        // Keyed by identity, so two distinct objects cannot be taken for the same entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(world, original, parent, map);
        // Runs after the whole tree is copied, because a field may point at a sibling or child
        // that is copied later than its holder.
        foreach (var (_, clone) in map)
            if (clone is Component c and not Transform) Remap(c, map);
        return copy;
    }

    private static GameObject CopyTree(World world, GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(world, source.name) { tag = source.tag, layer = source.layer };
        map[source] = copy;
        // The transform comes with the new object and is skipped in the component loop, so it is
        // mapped here for fields that refer to it.
        map[source.transform] = copy.transform;
        copy.activeSelfFlag = source.activeSelfFlag;
        var t = copy.transform;
        // The local pose is copied below, so there is no world pose to keep.
        t.SetParent(parent, worldPositionStays: false);
        t.localPosition = source.transform.localPosition;
        t.localRotation = source.transform.localRotation;
        t.localScale = source.transform.localScale;
        // For a root with no parent SetParent returns early, so this call is what applies the
        // copied active flag to the hierarchy.
        world.RefreshActive(copy);
        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed) continue;
            var k = c.CopyForClone();
            map[c] = k;
            k.Attach(copy);
            copy.components.Add(k);
            // Gives the copy its own sequence number. Awake waits for the end of the build.
            world.OnComponentAdded(k);
        }
        foreach (var child in source.transform.children.ToArray())
            CopyTree(world, child.gameObject, t, map);
        return copy;
    }

    private static void Remap(Component clone, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            object? value = f.GetValue(clone);
            switch (value)
            {
                // A reference to something outside the tree is not in the map and stays as it is.
                case EngineObject eo when map.TryGetValue(eo, out var mapped):
                    f.SetValue(clone, mapped);
                    break;
                // The array is replaced even when no element is remapped, so later writes to one
                // holder's array do not show in the other's.
                case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++)
                        if (newArray.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m)) newArray.SetValue(m, i);
                    f.SetValue(clone, newArray);
                    break;
                case IList list when IsEngineObjectList(list.GetType()):
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    // Order, nulls and items from outside the tree are carried over unchanged.
                    foreach (var item in list)
                        newList.Add(item is EngineObject e && map.TryGetValue(e, out var m2) ? m2 : item);
                    f.SetValue(clone, newList);
                    break;
            }
        }
    }

    private static bool IsEngineObjectList(Type t)
        => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
           && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (referenceFields)
        {
            if (referenceFields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Private fields of a base class are not returned for a derived type, so each level is
            // read by itself. The walk stops before Component, whose own fields are left alone.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // A field typed object may hold an engine object at run time; Remap decides by
                    // the value it finds there.
                    if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray && typeof(EngineObject).IsAssignableFrom(ft.GetElementType())
                        || IsEngineObjectList(ft) || ft == typeof(object))
                        list.Add(f);
                }
            }
            var result = list.ToArray();
            referenceFields[type] = result;
            return result;
        }
    }
}
