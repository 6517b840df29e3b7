/*
 * Copies a tree in two passes that share one map from each source object to its copy. CloneTree
 * first builds the whole hierarchy with unfilled components and records every pair; Clone then
 * fills the components through CopyFields and CopyValue, which look references up in that map.
 * Reflection picks the fields, and the choice is cached per type. The result is detached, and
 * Runtime.Instantiate then places it and adds it to the scene.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Handhold.Engine;

/// <summary>
/// Deep copies of object trees. Configuration (public fields and [SerializeField] fields) is copied;
/// references to objects and components inside the tree are pointed at their copies; shared assets
/// (templates, clips, materials) are shared; lists, arrays and plain records are copied.
/// </summary>
public static class ObjectCloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject original)
    {
        // Keyed by reference, because two source objects that compare equal must still get a copy
        // each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        // Fields wait until every component exists, so a parent's reference to a component on a
        // later child already finds its copy. The loop walks a snapshot because CopyFields adds
        // copied lists and records to the map as it goes.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc) CopyFields(sc, dst, map);
        return copy;
    }

    private static GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a field that still refers to it keeps
            // the source's reference.
            if (c.IsDestroyed) continue;
            var made = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot copy {c.GetType().Name}."));
            made.Enabled = c.Enabled;
            map[c] = made;
            dst.AddComponent(made);
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CloneTree(child.GameObject, map);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    /// <summary>The fields a copy carries for the type: public ones and [SerializeField] ones, below <see cref="Component"/>.</summary>
    public static FieldInfo[] ConfigurationFields(Type type) => fieldCache.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields leaves out the private fields of base types, so each level is asked for the
        // fields it declares itself.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly field is skipped, so the copy keeps what its own constructor put
                // there.
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedStateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        // Callers receive the cached array itself and must not write to it.
        return list.ToArray();
    });

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in ConfigurationFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        // A struct goes over whole; references inside it are not looked up in the map.
        if (type.IsValueType || value is string) return value;
        // Must come before the engine object test, or references inside the tree would stay on the
        // source. It also ends cycles and keeps sharing: two fields that hold one list get one
        // copied list.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is EngineObject or Transform) return value; // outside the tree: keep pointing at it
        // Handlers are not carried over: the field becomes null even if the copy's constructor had
        // set it.
        if (value is Delegate) return null;
        if (type.IsDefined(typeof(SharedAssetAttribute), true)) return value;
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var a = Array.CreateInstance(elem, arr.Length);
            // Registered before the elements are copied, so an array that contains itself finds
            // this copy instead of recursing without end.
            map[value] = a;
            for (var i = 0; i < arr.Length; i++) a.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
            return a;
        }
        if (value is IList list && type.IsGenericType)
        {
            var elem = type.GetGenericArguments()[0];
            var l = (IList)Activator.CreateInstance(type)!;
            map[value] = l;
            foreach (var item in list) l.Add(CopyValue(item, elem, map));
            return l;
        }
        // Arrays are ICloneable too, but their Clone is shallow, so they have to be caught
        // earlier. What Clone returns here is taken as it is.
        if (value is ICloneable cl)
        {
            var c = cl.Clone();
            map[value] = c;
            return c;
        }
        // A plain record (a sound entry, a curve key list holder): copy its configuration field by field.
        var made = Activator.CreateInstance(type, nonPublic: true);
        if (made is null) return value;
        map[value] = made;
        CopyFields(value, made, map);
        return made;
    }
}
