/*
 * Draws the real scene in a hidden window and counts pixels to prove that the level label's
 * Chinese caption reaches the screen. The test opens the window, builds the world, switches the
 * menu off and lets frames run, then measures the label twice through WhitePixelsIn: once with its
 * caption and once with the digit alone. Reading the label's text could not show a missing glyph,
 * so the amount of ink is compared.
 */
using System.Numerics;
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.Desktop;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.UI;
using Loopvault.Tests.Engine;
using Raylib_cs;
using EngineCamera = Loopvault.Engine.Rendering.Camera;

namespace Loopvault.Tests.Hud;

public class HudWindowTests
{
    [UiWindowFact]
    public void The_level_label_draws_its_chinese_caption_in_the_window()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags act on the window as it is created, so this has to come before the window
        // is opened.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        WindowOpening.Open(540, 960, "hud");
        try
        {
            using var world = new World();
            Prefs.UseMemory();
            var viewport = Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            EngineCamera.ScreenSize = viewport.Size;
            SceneBuilder.Build(world);
            world.Run(20);
            // The menu stands in front of the HUD until play starts.
            Loopvault.Screens.Menu.instance?.EnableObj(false);
            world.Run(150);
            var label = HUD_Manager.instance!.LevelNumberText!;
            Assert.Equal("关卡 1", label.text);

            using var painter = new FramePainter();
            int withCaption = WhitePixelsIn(world, painter, viewport, label, Path.Combine(Path.GetTempPath(), "loopvault-hud.png"));
            // The same digit without the caption gives the measure, so the check is a ratio and
            // does not hang on the window's scale. If the digit draws 50 pixels, the caption
            // version needs more than 150.
            label.text = "  1";
            int digitOnly = WhitePixelsIn(world, painter, viewport, label, null);

            // Two Chinese glyphs carry far more ink than the digit alone; missing glyphs would be skipped.
            Assert.True(digitOnly > 20, $"the digit drew {digitOnly} pixels");
            Assert.True(withCaption > 3 * digitOnly, $"caption {withCaption} pixels, digit {digitOnly}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Paints a frame and counts the near-white pixels (the label's fill) inside the label's rectangle.</summary>
    private static int WhitePixelsIn(World world, FramePainter painter, Viewport viewport, Text label, string? savePath)
    {
        Raylib.BeginDrawing();
        painter.Paint(world, viewport, Raylib.GetRenderHeight());
        // Captured before EndDrawing, which swaps the buffers; after that the painted frame can no
        // longer be relied on in the back buffer.
        var shot = FramePainter.Capture(viewport);
        Raylib.EndDrawing();
        try
        {
            if (savePath != null) Raylib.ExportImage(shot, savePath);
            var ui = UiSystem.For(world);
            ui.Build(viewport.Size);
            Assert.True(ui.TryGetScreenRect(label.transform, out _, out var min, out var max));
            int count = 0;
            // The label's rectangle counts y upward from the bottom, the image counts rows
            // downward from the top. With a height of 960, y from 900 to 940 becomes rows 20 to
            // 59.
            for (int y = (int)(viewport.Height - max.Y); y < (int)(viewport.Height - min.Y); y++)
                for (int x = (int)min.X; x < (int)max.X; x++)
                {
                    if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                    var c = Raylib.GetImageColor(shot, x, y);
                    if (c.R > 225 && c.G > 225 && c.B > 225) count++;
                }
            return count;
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion fails.
            Raylib.UnloadImage(shot);
        }
    }
}
