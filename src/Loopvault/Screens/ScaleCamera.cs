using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// Fits the menu's interface to narrow screens: zooms it out in steps of <see cref="Step"/> of the view
/// size until <see cref="GridTopPoint"/> lies at least <see cref="MinViewportX"/> of the width inside the
/// left edge. The interface has no camera of its own here: <see cref="UiCamera"/> is the node that holds
/// it, and zooming out by an orthographic size s draws it at 1/s about the canvas centre.
/// </summary>
public class ScaleCamera : Component
{
    public Transform? GridTopPoint;
    public Transform? UiCamera;
    /// <summary>The interface's view size; 1 draws it as laid out.</summary>
    public float orthographicSize = 1f;

    public const float Step = 0.0042f;
    public const float MinViewportX = 0.005f;
    /// <summary>A point that never comes inside (not laid out, or at the centre's left for ever) stops the loop here.</summary>
    public const int MaxSteps = 2000;

    // Acts once, on its first frame: the interface needs the viewport it is drawn on.
    protected override void Start() => Fit();

    public void Fit()
    {
        if (GridTopPoint == null || UiCamera == null) return;
        var ui = UiSystem.For(world);
        for (int i = 0; i < MaxSteps && ViewportX(ui) < MinViewportX; i++)
        {
            orthographicSize += Step;
            float s = 1f / orthographicSize;
            UiCamera.localScale = new Vector3(s, s, 1f);
        }
    }

    private float ViewportX(UiSystem ui) =>
        ui.TryGetScreenRect(GridTopPoint!, out var centre, out _, out _) ? centre.X / MathF.Max(1f, ui.Viewport.X) : float.PositiveInfinity;
}
