/*
 * Copies an object with its children and components in two passes. CloneTree first creates the
 * objects and components and records each original with its copy in a map; CopyFields then fills
 * the components, using that map to turn references within the hierarchy into references to the
 * clone. Field handling is planned once per type by BuildPlan and cached, and TryMap decides by
 * the actual value wherever the declared type is not enough. Lifecycle is suspended throughout, so
 * hooks run only once the clone is complete.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lifebubble.Platform;

/// <summary>Clones object hierarchies. Every field of a component is copied, except those marked
/// <see cref="NotCopiedAttribute"/>: references into the original hierarchy are remapped to the clone, references
/// outside it (data assets, other objects) are kept, arrays and lists are copied element by element, classes marked
/// [DesignData] are copied deeply, and other collections keep the clone's own initial value so clones never
/// share run-time state.</summary>
internal static class Templates
{
    /// <summary>
    /// Plain copies the value as it is and Skip leaves the clone's own. The other kinds all go
    /// through TryMap, which chooses by the run-time value.
    /// </summary>
    enum FieldKind { Plain, Engine, Delegate, Array, List, Deep, Skip, Dynamic }

    sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();
    static readonly ConcurrentDictionary<Type, Func<object>> factories = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays)
        where T : EngineObject
    {
        if (!EngineObject.Exists(original)) throw new ArgumentException("Cannot instantiate a destroyed or missing object.");
        var sourceObject = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated."),
        };

        var engine = Engine.Current;
        // Keys are matched by identity, so an Equals defined on the objects has no influence.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject clone;
        engine.Suspend();
        try
        {
            clone = CloneTree(sourceObject, parent, map);
            // Runs after the whole tree exists, since a field may point to a component that is
            // created later in the walk. Transforms are left out because CloneTree has already set
            // their placement.
            foreach (var pair in map)
                if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
            if (position.HasValue) clone.transform.position = position.Value;
            if (rotation.HasValue) clone.transform.rotation = rotation.Value;
            // CloneTree copied local values, which mean another place under another parent. For
            // example, an unparented source at x = 5 cloned under an unrotated, unscaled parent at
            // x = 10 would land at 15; this puts it back at 5. A position given by the caller
            // takes precedence.
            if (parent != null && worldPositionStays && !position.HasValue)
            {
                // Keep the original's world placement under the new parent.
                clone.transform.position = sourceObject.transform.position;
                clone.transform.rotation = sourceObject.transform.rotation;
            }
        }
        finally { engine.Resume(); }

        clone.RecomputeActive();
        // If lifecycle is still suspended here, no hooks run yet; SceneManager.Switch, for one,
        // activates the roots itself after a build.
        if (!engine.LifecycleSuspended && clone.activeInHierarchy) Lifecycle.ActivateTree(clone);
        // A caller who passed a component gets the matching component of the clone, found through
        // the map.
        return original is GameObject ? (T)(EngineObject)clone : (T)map[original];
    }

    static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = parent != null ? new GameObject(src.name, parent) : new GameObject(src.name);
        go.tag = src.tag;
        go.layer = src.layer;
        if (!src.activeSelf) SetActiveQuiet(go, false);
        var t = go.transform;
        t.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        t.localScale = src.transform.localScale;
        map[src] = go;
        map[src.transform] = t;

        foreach (var c in src.components)
        {
            // The new object already has its own transform, which was mapped above.
            if (c is Transform || c.isDestroyed) continue;
            // The constructor runs, so fields that are skipped later keep the values their
            // initialisers gave them.
            var copy = (Component)factories.GetOrAdd(c.GetType(), MakeFactory)();
            go.AttachComponent(copy);
            // BuildPlan stops before Behaviour, so state declared there is not copied with the
            // fields and the enabled flag is carried over here.
            if (c is Behaviour b && copy is Behaviour cb && !b.enabled) cb.SetEnabledQuiet(false);
            map[c] = copy;
        }
        foreach (var child in src.transform.children)
            CloneTree(child.gameObject, t, map);
        return go;
    }

    static void SetActiveQuiet(GameObject go, bool value)
    {
        // Lifecycle is suspended while cloning, so SetActive only records the flag.
        go.SetActive(value);
    }

    static Func<object> MakeFactory(Type t)
    {
        // Non-public constructors are accepted too. The exception for a missing one stops the
        // cloning of a component, but FormatterlessClone catches it for design data.
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                   ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor to be cloned.");
        return () => ctor.Invoke(null);
    }

    static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var plan in plans.GetOrAdd(src.GetType(), BuildPlan))
        {
            if (plan.Kind == FieldKind.Skip) continue;
            var value = plan.Field.GetValue(src);
            if (plan.Kind == FieldKind.Plain) { plan.Field.SetValue(dst, value); continue; }
            // When TryMap returns false, the field keeps what the constructor put there.
            if (TryMap(value, map, out var mapped)) plan.Field.SetValue(dst, mapped);
        }
    }

    static FieldPlan[] BuildPlan(Type type)
    {
        var list = new List<FieldPlan>();
        // Goes up class by class because reflection does not return a base class's private fields
        // from the derived type. It ends at the engine's base classes, whose fields are therefore
        // left alone.
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only value types and strings pass this test and are still copied.
                if (f.IsInitOnly && !f.FieldType.IsValueType && f.FieldType != typeof(string))
                {
                    // Read-only references (listener lists, caches) belong to each instance.
                    list.Add(new FieldPlan(f, FieldKind.Skip));
                    continue;
                }
                list.Add(new FieldPlan(f, f.IsDefined(typeof(NotCopiedAttribute)) ? FieldKind.Skip : KindOf(f.FieldType)));
            }
        }
        return list.ToArray();
    }

    static FieldKind KindOf(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return FieldKind.Plain;
        // A struct of three floats is Plain, while one holding an int and a string is Deep,
        // because any reference inside may need mapping.
        if (t.IsValueType) return ContainsReferences(t) ? FieldKind.Deep : FieldKind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(t)) return FieldKind.Engine;
        if (typeof(Delegate).IsAssignableFrom(t)) return FieldKind.Delegate;
        if (IsListenerList(t)) return FieldKind.Skip; // each clone keeps its own listeners
        // Arrays and lists have to be tested before the IEnumerable check, which would skip them.
        // A List<int> field is copied, while a Dictionary field is left to the clone.
        if (t.IsArray) return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string)) return FieldKind.Skip;
        // A sealed type cannot hold a subclass instance, so the declared type settles the matter:
        // without DesignData the reference is shared.
        if (t.IsSealed) return t.IsDefined(typeof(DesignDataAttribute), true) ? FieldKind.Deep : FieldKind.Plain;
        return FieldKind.Dynamic; // object, interfaces, open class hierarchies: decided by the value
    }

    static bool IsListenerList(Type t)
    {
        for (var k = t; k != null; k = k.BaseType)
            if (k.IsGenericType && k.GetGenericTypeDefinition() == typeof(ListenerListBase<>)) return true;
        return false;
    }

    static bool ContainsReferences(Type valueType)
    {
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            // Primitives must end the recursion, as an int itself declares an int field.
            if (!ft.IsValueType || (!ft.IsPrimitive && !ft.IsEnum && ContainsReferences(ft))) return true;
        }
        return false;
    }

    /// <summary>Maps one value for the clone. False means "leave the clone's initial value".</summary>
    static bool TryMap(object? value, Dictionary<EngineObject, EngineObject> map, out object? result)
    {
        result = value;
        if (value == null) return true;
        var t = value.GetType();
        switch (value)
        {
            case EngineObject eo:
                // An object outside the cloned hierarchy is not in the map and is kept as it is.
                result = map.TryGetValue(eo, out var m) ? m : eo;
                return true;
            case Delegate d:
                result = MapDelegate(d, map);
                return true;
            case Array arr:
            {
                var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
                // An element that TryMap declines stays at its default, so the others keep their
                // index.
                for (int i = 0; i < arr.Length; i++)
                    if (TryMap(arr.GetValue(i), map, out var e)) copy.SetValue(e, i);
                result = copy;
                return true;
            }
            // Only List<> itself matches; a class derived from it falls through to the IEnumerable
            // test below and is not copied.
            case IList list when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(t, list.Count)!;
                // A declined item becomes null rather than being dropped, so positions still match
                // the original list.
                foreach (var item in list)
                    copy.Add(TryMap(item, map, out var e) ? e : null);
                result = copy;
                return true;
            }
            case string:
                return true;
        }
        if (t.IsPrimitive || t.IsEnum) return true;
        if (value is IEnumerable) return false;
        if (t.IsValueType || t.IsDefined(typeof(DesignDataAttribute), true))
        {
            // Designer data: copy deeply so clones never share it.
            var copy = t.IsValueType ? value : FormatterlessClone(value);
            // Design data without a parameterless constructor cannot be created anew, so the clone
            // shares the original instance.
            if (copy == null) return true;
            foreach (var plan in plans.GetOrAdd(t, BuildPlan))
            {
                if (plan.Kind == FieldKind.Skip) continue;
                var v = plan.Field.GetValue(value);
                if (plan.Kind == FieldKind.Plain) { plan.Field.SetValue(copy, v); continue; }
                // Nested design data, lists and engine references are mapped by the same rules, to
                // any depth.
                if (TryMap(v, map, out var mv)) plan.Field.SetValue(copy, mv);
            }
            result = copy;
            return true;
        }
        return true; // shared reference: a data asset or similar
    }

    static object? FormatterlessClone(object value)
    {
        // Null stands for a missing parameterless constructor only. An exception thrown inside the
        // constructor arrives as TargetInvocationException and passes through.
        try { return factories.GetOrAdd(value.GetType(), MakeFactory)(); }
        catch (InvalidOperationException) { return null; }
    }

    static Delegate MapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        // Each entry is mapped separately and recombined in order. With handlers on A inside the
        // hierarchy and B outside it, the result calls A's copy and then B.
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var p in parts)
        {
            var mapped = p;
            // A lambda that captured local variables has a closure object as its target, not an
            // EngineObject, so it is kept and still reaches what it captured.
            if (p.Target is EngineObject target && map.TryGetValue(target, out var newTarget))
                mapped = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
            result = Delegate.Combine(result, mapped);
        }
        return result ?? d;
    }
}
