/*
 * Duplicates an object tree in two passes. CloneTree first builds every object and component,
 * recording each original with its copy in a map and each component pair in a list. CopyFields
 * then goes through the pairs and sets the fields by reflection, passing each value through Remap,
 * which swaps references found in the map and leaves those to outside objects alone. The field and
 * event lists found for a type are cached in static dictionaries under locks, while the map and
 * pairs belong to one Clone call.
 */
using System.Collections;
using System.Reflection;

namespace Zorq.Engine;

/// <summary>
/// Copies a live hierarchy: objects, components and their public (or [SerializeField]) fields. References that point
/// inside the copied hierarchy are redirected to their copies; arrays and lists of such references are copied too,
/// and so are the objects of [Serializable] classes a component holds (each copy gets its own, with its references
/// redirected in turn), as an editor's copy would.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent)
    {
        var ctx = EngineContext.Current;
        // Compares by reference, so two distinct originals can never share an entry, whatever
        // equality their class defines.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        GameObject root;
        // Activation stays suspended until the fields, references and rectangles are in place, so
        // it does not run on half-filled copies.
        using (ctx.SuspendActivation())
        {
            root = CloneTree(original, parent, map, pairs);
            // Needs the finished map: a field on the root may point to a grandchild, whose copy
            // exists only once the whole tree is built.
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
            // UI rectangles were copied field by field: place them in their new parents (parents first)
            foreach (var (_, dst) in pairs) if (dst is RectTransform rt) rt.AfterCopy();
        }
        return root;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.Name) { Layer = src.Layer, Tag = src.Tag, IsStatic = src.IsStatic };
        go.SetActiveSilently(src.ActiveSelf);
        // A special transform type, such as RectTransform, is added before go.Transform is read
        // below, so that the map and the pairs hold the transform the copy ends up with.
        if (src.Transform.GetType() != typeof(Transform)) go.AddComponent(src.Transform.GetType());
        map[src] = go;
        map[src.Transform] = go.Transform;
        pairs.Add((src.Transform, go.Transform));
        if (parent != null) go.Transform.SetParent(parent, false);
        // Local values are copied, not world ones, so the copy sits relative to its new parent as
        // the source does to its own.
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = go.AddComponent(c.GetType());
            map[c] = copy;
            pairs.Add((c, copy));
            // Set by hand, as FieldsOf stops at Behaviour and so does not reach the state kept
            // there.
            if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
        }
        foreach (var child in src.Transform.Children.ToArray())
            CloneTree(child.GameObject, go.Transform, map, pairs);
        return go;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        // Lives for one component: two fields that share a [Serializable] object share one copy,
        // while two components that share it get one each.
        var copied = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map, copied));
        // the authored listeners of its events (a button's click): bound to the copies of their objects
        foreach (var p in EventsOf(src.GetType()))
            if (p.GetValue(dst) is IAuthoredListeners into && p.GetValue(src) is { } from)
                into.CopyAuthoredFrom(from, d => Retarget(d, map));
    }

    /// <summary>
    /// Rebinds a listener only if it is an instance method on a copied engine object. Static
    /// methods, lambdas that capture variables and methods of objects outside the tree are returned
    /// unchanged.
    /// </summary>
    private static Delegate Retarget(Delegate d, Dictionary<EngineObject, EngineObject> map)
        => d.Target is EngineObject eo && map.TryGetValue(eo, out var copy) && d.Method is { IsStatic: false } method
            ? Delegate.CreateDelegate(d.GetType(), copy, method)
            : d;

    private static readonly Dictionary<Type, PropertyInfo[]> EventCache = new();

    /// <summary>The readable properties of <paramref name="t"/> that hold an event with authored listeners.</summary>
    private static PropertyInfo[] EventsOf(Type t)
    {
        lock (EventCache)
        {
            if (EventCache.TryGetValue(t, out var ps)) return ps;
            // Indexers are left out because GetValue is called without index arguments.
            ps = t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && typeof(IAuthoredListeners).IsAssignableFrom(p.PropertyType))
                .ToArray();
            EventCache[t] = ps;
            return ps;
        }
    }

    /// <summary>
    /// Gives the value the copy should hold. For a list [A, X], with A inside the tree and X
    /// outside, the result is a new list [copy of A, X]. Arrays and lists are not recorded in
    /// copied, so two fields that share one list end up with a list each.
    /// </summary>
    private static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copied)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr when !arr.GetType().GetElementType()!.IsValueType:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, copied), i);
                return copy;
            }
            // Elements of value types need no remapping one by one, so a shallow clone gives the
            // copy its own array.
            case Array arr: return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map, copied));
                return copy;
            }
            default:
                // Strings, delegates and classes not marked [Serializable] pass through, so source
                // and copy share the same instance.
                return IsSerializableData(v.GetType()) ? CopyData(v, map, copied) : v;
        }
    }

    /// <summary>A plain class marked [Serializable] (not an engine object, a string or a delegate) with a parameterless constructor.</summary>
    private static bool IsSerializableData(Type t)
        => t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsArray
           && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>A copy of a [Serializable] object, its fields remapped (an object met twice is copied once).</summary>
    private static object CopyData(object v, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copied)
    {
        if (copied.TryGetValue(v, out var done)) return done;
        var copy = Activator.CreateInstance(v.GetType(), nonPublic: true)!;
        // Recorded before the fields are filled, so a cycle ends: if v refers back to itself, the
        // inner Remap finds this copy instead of recursing forever.
        copied[v] = copy;
        foreach (var f in DataFieldsOf(v.GetType())) f.SetValue(copy, Remap(f.GetValue(v), map, copied));
        return copy;
    }

    /// <summary>
    /// Takes private and readonly fields too, unlike FieldsOf, and skips only constants and
    /// [NonSerialized] ones. It walks up the base types because reflection does not return a base
    /// class's private fields from the derived type.
    /// </summary>
    private static FieldInfo[] DataFieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (DataFieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            DataFieldCache[t] = fs;
            return fs;
        }
    }

    /// <summary>
    /// Guarded by the lock on FieldCache, not by one of its own; any new access must take that same
    /// lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> DataFieldCache = new();

    /// <summary>
    /// Lists the fields declared below the engine's base classes that are writable and either
    /// public or marked [SerializeField]. For Animator this picks the backing field of
    /// UnscaledTime, whose attribute targets the field, but not the private _controller.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(Transform) && cur != typeof(EngineObject); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null) list.Add(f);
                }
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
