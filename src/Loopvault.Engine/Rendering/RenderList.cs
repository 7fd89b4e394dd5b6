using System.Runtime.CompilerServices;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Rendering;

/// <summary>
/// The enabled renderers, cameras and lights of one world, in the order they were enabled. Kept per
/// world so that objects of an earlier world (tests build many) never show up in a later one.
/// </summary>
public sealed class RenderList
{
    private static readonly ConditionalWeakTable<World, RenderList> Lists = new();

    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<DirectionalLight> lights = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<DirectionalLight> Lights => lights;

    // Renderers enable and disable by the hundred a frame (particles, ring pieces): the last world's list
    // is kept at hand rather than looked up in the table each time.
    private sealed record Last(World World, RenderList List);
    private static volatile Last? _last;

    public static RenderList For(World world)
    {
        var last = _last;
        if (last != null && ReferenceEquals(last.World, world)) return last.List;
        var list = Lists.GetValue(world, static _ => new RenderList());
        _last = new Last(world, list);
        return list;
    }

    /// <summary>Takes a renderer off the list, keeping the order of the rest; the last enabled are looked for first.</summary>
    internal void Remove(MeshRenderer renderer)
    {
        for (int i = renderers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(renderers[i], renderer)) { renderers.RemoveAt(i); return; }
    }

    /// <summary>The current world's list, or null when no world runs.</summary>
    internal static RenderList? Current => World.HasCurrent ? For(World.Current) : null;
}
