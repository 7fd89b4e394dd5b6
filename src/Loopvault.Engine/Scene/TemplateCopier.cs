using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Loopvault.Engine.Scene;

/// <summary>Marks a component field that a template copy leaves at its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>
/// Implemented by data held in component fields that must be copied, not shared, with its template
/// (a mesh owned per object, a list of records edited per copy).
/// </summary>
public interface ICopyable
{
    object CopyForTemplate();
}

/// <summary>
/// Like <see cref="ICopyable"/>, for data that holds scene references (an interface event bound to a
/// component's operation): <paramref name="mapReference"/> turns a reference into the template into
/// the matching reference into the copy, and leaves other references as they are.
/// </summary>
public interface IRemappedCopyable
{
    object CopyForTemplate(Func<object, object> mapReference);
}

/// <summary>
/// Deep copy of an object tree. Scene references (objects, transforms, components) that point inside the
/// copied tree are remapped to the copies; arrays and lists get new containers; other values are shared.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    [ThreadStatic] private static Dictionary<object, object>? _spareMap;

    public static GameObject Copy(GameObject template, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
    {
        var world = World.Current;
        // One map per thread, kept between copies; a copy made while another fills it gets its own.
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _spareMap = null;
        GameObject root;
        var pool = world.ReuseCopies ? template.ownPool : null;
        var kept = pool?.Take(Time.frameCount);
        try
        {
            root = kept != null ? ReviveStructure(template, kept, world, map) : CloneStructure(template, world, map);
            root.copyPool = pool;
            if (parent != null) root.transform.SetParent(parent, worldPositionStays);
            if (position.HasValue) root.transform.position = position.Value;
            if (rotation.HasValue) root.transform.rotation = rotation.Value;
            foreach (var pair in map)
                if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);
        }
        finally
        {
            // Emptied at once so the map holds neither the template nor the copy.
            map.Clear();
            _spareMap = map;
        }
        root.RecomputeActiveSilently();
        root.ResumeLifecycle();
        root.StartLifecycle();
        return root;
    }

    /// <summary>The copy's component that corresponds to a component on the template's root object.</summary>
    public static T Counterpart<T>(T templateComponent, GameObject copyRoot) where T : Component
    {
        int index = templateComponent.gameObject.components.IndexOf(templateComponent);
        return (T)copyRoot.components[index];
    }

    private static GameObject CloneStructure(GameObject src, World world, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name, world, suspended: true)
        {
            tag = src.tag,
            layer = src.layer,
        };
        dst.InitActiveFlags(src.activeSelf);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.enabled = c.enabled;
            map[c] = copy;
            dst.AddComponent(copy);
        }
        foreach (var child in src.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            var cc = CloneStructure(child.gameObject, world, map);
            cc.transform.SetParent(dst.transform, false);
        }
        return dst;
    }

    // The same steps as CloneStructure, on a kept copy of the same shape instead of new objects.
    private static GameObject ReviveStructure(GameObject src, GameObject dst, World world, Dictionary<object, object> map)
    {
        dst.Revive(src);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        int k = 0;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = dst.components[k++];
            Reusable.Of(copy.GetType()).Reset(copy);
            copy.Revive(c.enabled);
            map[c] = copy;
            world.RegisterComponent(copy);
        }
        int j = 0;
        foreach (var child in src.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            ReviveStructure(child.gameObject, dst.transform.children[j++].gameObject, world, map);
        }
        return dst;
    }

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) { list.Add(f); continue; }
                if (f.GetCustomAttribute<NoCopyAttribute>() != null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        return list.ToArray();
    });

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var plan in PlanOf(src.GetType()))
        {
            if (plan.kind == ValueKind.Other)
            {
                // References are read as they are; only a value of a kind not listed here is boxed.
                var v = plan.field.GetValue(src);
                plan.field.SetValue(dst, MapValue(v, map));
                continue;
            }
            CopyValue(plan, src, dst);
        }
    }

    // Value fields of the common kinds are copied through typed references to the fields, without boxing
    // and without code made per component type (which would be compiled at start-up).
    private enum ValueKind : byte { Other, Float, Int, Bool, Double, Long, Vector2, Vector3, Vector4, Quaternion, Colour }

    private sealed class FieldPlan(FieldInfo field, ValueKind kind)
    {
        public readonly FieldInfo field = field;
        public readonly FieldInfo[] path = new[] { field };
        public readonly ValueKind kind = kind;
    }

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> PlanCache = new();

    private static FieldPlan[] PlanOf(Type type) => PlanCache.GetOrAdd(type, static t =>
    {
        var fields = FieldsOf(t);
        var plans = new FieldPlan[fields.Length];
        for (int i = 0; i < fields.Length; i++) plans[i] = new FieldPlan(fields[i], KindOf(fields[i].FieldType));
        return plans;
    });

    private static ValueKind KindOf(Type t) =>
        t == typeof(float) ? ValueKind.Float
        : t == typeof(int) ? ValueKind.Int
        : t == typeof(bool) ? ValueKind.Bool
        : t == typeof(double) ? ValueKind.Double
        : t == typeof(long) ? ValueKind.Long
        : t == typeof(Vector2) ? ValueKind.Vector2
        : t == typeof(Vector3) ? ValueKind.Vector3
        : t == typeof(Vector4) ? ValueKind.Vector4
        : t == typeof(Quaternion) ? ValueKind.Quaternion
        : t == typeof(Mathx.Colour) ? ValueKind.Colour
        : ValueKind.Other;

    private static void CopyValue(FieldPlan plan, object src, object dst)
    {
        var from = TypedReference.MakeTypedReference(src, plan.path);
        var to = TypedReference.MakeTypedReference(dst, plan.path);
        switch (plan.kind)
        {
            case ValueKind.Float: __refvalue(to, float) = __refvalue(from, float); break;
            case ValueKind.Int: __refvalue(to, int) = __refvalue(from, int); break;
            case ValueKind.Bool: __refvalue(to, bool) = __refvalue(from, bool); break;
            case ValueKind.Double: __refvalue(to, double) = __refvalue(from, double); break;
            case ValueKind.Long: __refvalue(to, long) = __refvalue(from, long); break;
            case ValueKind.Vector2: __refvalue(to, Vector2) = __refvalue(from, Vector2); break;
            case ValueKind.Vector3: __refvalue(to, Vector3) = __refvalue(from, Vector3); break;
            case ValueKind.Vector4: __refvalue(to, Vector4) = __refvalue(from, Vector4); break;
            case ValueKind.Quaternion: __refvalue(to, Quaternion) = __refvalue(from, Quaternion); break;
            case ValueKind.Colour: __refvalue(to, Mathx.Colour) = __refvalue(from, Mathx.Colour); break;
        }
    }

    private static object? MapValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject or Transform or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case IRemappedCopyable remapped: return remapped.CopyForTemplate(o => MapValue(o, map)!);
            case ICopyable copyable: return copyable.CopyForTemplate();
            case Array arr:
                {
                    var et = arr.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(et, arr.Length);
                    if (et.IsValueType) { Array.Copy(arr, copy, arr.Length); return copy; }
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // The parameterless constructor: one with arguments goes through an invoker the
                    // runtime compiles on about the third call, in the middle of some later build.
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) copy.Add(MapValue(item, map));
                    return copy;
                }
            default: return v;
        }
    }
}
