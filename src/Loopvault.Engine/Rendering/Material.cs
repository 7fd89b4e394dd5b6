using Loopvault.Engine.Mathx;
using Loopvault.Engine.Tweening;

namespace Loopvault.Engine.Rendering;

/// <summary>A surface look shared by every renderer that uses it: recolouring it recolours them all.</summary>
public sealed class Material : IColourTarget
{
    public string name;
    public Colour colour { get; set; }
    /// <summary>Emissive surfaces ignore the light (glowing balls, fire).</summary>
    public bool unlit;
    /// <summary>
    /// Faceted look: lights each triangle by its own plane, ignoring the mesh normals. Off, the mesh
    /// normals are interpolated across the faces (smooth walls).
    /// </summary>
    public bool flatShading = true;

    public Material(string name, Colour colour) { this.name = name; this.colour = colour; }

    /// <summary>A new material with the same settings (the tower builds one per colour).</summary>
    public Material Clone(string? newName = null) => new(newName ?? name, colour) { unlit = unlit, flatShading = flatShading };

    public override string ToString() => $"Material({name})";
}
