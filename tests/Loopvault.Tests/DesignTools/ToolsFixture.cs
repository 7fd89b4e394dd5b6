/*
 * Builds the design tools in a World of their own and lets tests work them through simulated
 * pointer input. The constructor resets static state (preferences, current level, screen size,
 * recent log) before building the screen, then steps one frame. Drag turns cells into screen
 * points through the UI layout and steps the driver after each pointer change. Dispose ends the
 * world before deleting the data folder.
 */
using Loopvault.Content;
using Loopvault.Core;
using Loopvault.DesignTools;
using Loopvault.Engine;
using Loopvault.Engine.Hosting;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.UI;

namespace Loopvault.Tests.DesignTools;

/// <summary>The pattern tools' window, built headless from its content file with a fresh data folder.</summary>
public sealed class ToolsFixture : IDisposable
{
    public readonly World World;
    public readonly DesignScreen Screen;
    public readonly DirectoryInfo Data;
    public readonly FrameDriver Driver;

    public ToolsFixture(int level = 1, string? contentDir = null)
    {
        World = new World();
        Prefs.UseMemory();
        SaveData.CurrentLevel = level;
        Camera.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        Log.ClearRecent();
        Data = Directory.CreateTempSubdirectory("loopvault-tools");
        Screen = SceneBuilder.BuildDesignTools(World, new DesignToolOptions { DataDir = Data.FullName, ContentDir = contentDir });
        Driver = new FrameDriver(World);
        Driver.Step();
    }

    public CircleGenerator_Editor Cells => Screen.Cells;
    public CircleRotatetor_Editor Rotations => Screen.Rotations;

    /// <summary>Index in the loadable list of the shipped pattern <paramref name="name"/>.</summary>
    public int IndexOf(string name) => Screen.Library.FindIndex(g => g.name == name);

    public PresetPattern Pattern(int index) => Screen.Library[index].GetComponent<PresetPattern>()!;

    public static PartElement_Editor Cell(Transform ringParent, int ring, int cell) =>
        PreviewRings.Cells(ringParent.GetChild(ring))[cell]!;

    /// <summary>Presses at the cell's place on the screen, moves through <paramref name="path"/>, and lets go.</summary>
    public void Drag(PartElement_Editor from, params PartElement_Editor[] path)
    {
        // A step follows each change of the pointer, so that press, moves and release arrive in
        // separate frames; changes made within one frame would overwrite each other.
        var ui = UiSystem.For(World);
        World.Input.SetPointer(true, ScreenPoint(ui, from));
        Driver.Step();
        foreach (var cell in path)
        {
            World.Input.SetPointer(true, ScreenPoint(ui, cell));
            Driver.Step();
        }
        // Lets go where the pointer last was; with an empty path that is the starting cell, which
        // makes the drag a plain click.
        World.Input.SetPointer(false, ScreenPoint(ui, path.Length > 0 ? path[^1] : from));
        Driver.Step();
    }

    public static System.Numerics.Vector2 ScreenPoint(UiSystem ui, Component c)
    {
        // The layout is built anew first, so that the rectangle reflects objects added or moved
        // since the last frame.
        ui.Build();
        Assert.True(ui.TryGetScreenRect(c.transform, out var centre, out _, out _), $"{c.gameObject.name} is not on the screen");
        return centre;
    }

    public void Dispose()
    {
        World.Dispose();
        Data.Delete(true);
    }
}
