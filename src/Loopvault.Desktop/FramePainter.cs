using Loopvault.Engine.Scene;
using Raylib_cs;
using UiSystem = Loopvault.Engine.UI.UiSystem;

namespace Loopvault.Desktop;

/// <summary>Draws one frame of a world into the current framebuffer: letterbox, 3D pass, interface.</summary>
internal sealed class FramePainter : IDisposable
{
    public SceneRenderer Scene { get; } = new();
    public UiRenderer Ui { get; } = new();

    public void Paint(World world, Viewport viewport, int framebufferHeight, RenderProfile? profile = null)
    {
        Ui.Prepare(world, viewport);
        profile?.End(RenderProfile.Phase.Layout);
        Scene.Render(world, viewport, framebufferHeight);
        // The 3D pass clears the whole window to its sky (one full clear is the cheap kind on software
        // GL); the bars around the picture go black again.
        int width = Raylib.GetRenderWidth();
        SceneRenderer.ClearColour(0, 0, width, viewport.Y, Color.Black);
        SceneRenderer.ClearColour(0, viewport.Y + viewport.Height, width, framebufferHeight - viewport.Y - viewport.Height, Color.Black);
        SceneRenderer.ClearColour(0, viewport.Y, viewport.X, viewport.Height, Color.Black);
        SceneRenderer.ClearColour(viewport.X + viewport.Width, viewport.Y, width - viewport.X - viewport.Width, viewport.Height, Color.Black);
        profile?.End(RenderProfile.Phase.Scene);
        // Interface pass: the canvas goes over the 3D frame.
        Ui.Draw(world, viewport);
        DrawFocus(world, viewport);
        profile?.End(RenderProfile.Phase.Interface);
    }

    /// <summary>A ring around the widget that has the keyboard or pad focus, breathing so that it reads as live.</summary>
    private static void DrawFocus(World world, Viewport viewport)
    {
        var ui = UiSystem.For(world);
        ui.Navigation.Refresh();
        var target = ui.Navigation.Target;
        if (target == null || !ui.TryGetScreenRect(target.transform, out _, out var min, out var max)) return;
        float pad = MathF.Max(4f, viewport.Height * 0.006f);
        float thick = MathF.Max(3f, viewport.Height * 0.005f);
        var rect = new Rectangle(viewport.X + min.X - pad, viewport.Y + viewport.Height - max.Y - pad, max.X - min.X + 2 * pad, max.Y - min.Y + 2 * pad);
        float breathe = 0.75f + 0.25f * MathF.Sin((float)Raylib.GetTime() * 6f);
        var gold = new Color((byte)255, (byte)214, (byte)64, (byte)(255 * breathe));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.45f, 12, thick, gold);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(rect.X - thick, rect.Y - thick, rect.Width + 2 * thick, rect.Height + 2 * thick), 0.45f, 12, thick * 0.5f, new Color((byte)40, (byte)40, (byte)60, (byte)(160 * breathe)));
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
