using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's world transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    /// <summary>Whether it casts into the shadow blob pass / draws at all when off-screen checks apply.</summary>
    public bool castShadow = true;
}
