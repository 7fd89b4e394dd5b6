using Loopvault.Engine.Scene;
using Raylib_cs;

namespace Loopvault.Desktop;

/// <summary>Draws one frame of a world into the current framebuffer: letterbox, 3D pass, interface.</summary>
internal sealed class FramePainter : IDisposable
{
    public SceneRenderer Scene { get; } = new();
    public UiRenderer Ui { get; } = new();

    public void Paint(World world, Viewport viewport, int framebufferHeight)
    {
        Raylib.ClearBackground(Color.Black);
        Scene.Render(world, viewport, framebufferHeight);
        // Interface pass: the canvas goes over the 3D frame.
        Ui.Draw(world, viewport);
    }

    /// <summary>The pixels of <paramref name="viewport"/> as drawn so far this frame (call before the frame ends).</summary>
    public static Image Capture(Viewport viewport)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (viewport.X != 0 || viewport.Y != 0 || viewport.Width != image.Width || viewport.Height != image.Height)
            Raylib.ImageCrop(ref image, new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height));
        return image;
    }

    public void Dispose()
    {
        Ui.Dispose();
        Scene.Dispose();
    }
}
