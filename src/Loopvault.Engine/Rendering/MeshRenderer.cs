using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    /// <summary>Shared: every renderer holding this material changes with it.</summary>
    public Material? material;
    /// <summary>Whether it casts into the shadow blob pass / draws at all when off-screen checks apply.</summary>
    public bool castShadow = true;
    /// <summary>Set: the host lifts the mesh by these swells as it draws it (the mesh keeps its rest shape).</summary>
    public MeshWaves? waves;

    protected override void OnEnable() => RenderList.For(world).renderers.Add(this);
    protected override void OnDisable() => RenderList.For(world).Remove(this);
}
