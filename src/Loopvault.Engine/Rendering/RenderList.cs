using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Rendering;

/// <summary>
/// The enabled renderers, cameras and lights of one world, in the order they were enabled. Kept per
/// world so that objects of an earlier world (tests build many) never show up in a later one.
/// </summary>
public sealed class RenderList
{
    private static readonly PerWorld<RenderList> Lists = new(static _ => new RenderList());

    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<DirectionalLight> lights = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<DirectionalLight> Lights => lights;

    public static RenderList For(World world) => Lists.For(world);

    /// <summary>Takes a renderer off the list, keeping the order of the rest; the last enabled are looked for first.</summary>
    internal void Remove(MeshRenderer renderer)
    {
        for (int i = renderers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(renderers[i], renderer)) { renderers.RemoveAt(i); return; }
    }

    /// <summary>The current world's list, or null when no world runs.</summary>
    internal static RenderList? Current => World.HasCurrent ? For(World.Current) : null;
}
