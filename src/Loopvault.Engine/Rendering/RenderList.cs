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

    public static RenderList For(World world) => Lists.GetValue(world, static _ => new RenderList());

    /// <summary>The current world's list, or null when no world runs.</summary>
    internal static RenderList? Current => World.HasCurrent ? For(World.Current) : null;
}
