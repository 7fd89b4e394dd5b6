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
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            f.SetValue(dst, MapValue(v, map));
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
