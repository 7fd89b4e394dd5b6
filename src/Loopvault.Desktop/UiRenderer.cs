using Loopvault.Engine.Scene;

namespace Loopvault.Desktop;

/// <summary>
/// The interface pass: draws the world's canvas over the 3D frame. Placeholder that draws nothing
/// until the interface renderer replaces this file.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Called once per frame after the 3D pass, with 2D drawing set up for the whole window.</summary>
    public void Draw(World world, Viewport viewport) { }

    public void Dispose() { }
}
