using Loopvault.Engine.UI;

namespace Loopvault.Screens;

/// <summary>
/// The 3D side of the character strip. It rides in front of the play camera while the selection screen
/// is up: a backdrop hides the play scene, and every entry's showcase character stands in a slot that
/// follows where the entry is on screen and how large the strip draws it. A slot whose entry has left the
/// strip's panel is hidden (3D models are not clipped by the panel).
/// </summary>
public class ShowcaseStage : Component
{
    /// <summary>Distance from the camera at which the characters stand.</summary>
    public float depth = 4f;
    /// <summary>The backdrop stands this much further back and overfills the view by <see cref="backdropMargin"/>.</summary>
    public float backdropDistance = 6f;
    public float backdropMargin = 1.25f;

    public Transform? backdrop;
    public ClipPanel? panel;
    public CannonElement_Selection[] entries = Array.Empty<CannonElement_Selection>();
    /// <summary>Slot of each entry (same index), the parent of its showcase character.</summary>
    public Transform[] slots = Array.Empty<Transform>();

    protected override void LateUpdate() => Follow();

    /// <summary>Places the backdrop and every slot for the current layout of the strip.</summary>
    public void Follow()
    {
        var cam = transform.parent?.gameObject.GetComponent<Camera>();
        if (cam == null) return;
        var ui = UiSystem.For(world);
        var view = ui.Viewport;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * Euler.Deg2Rad);
        float aspect = view.X / MathF.Max(1f, view.Y);

        if (backdrop != null)
        {
            float d = depth + backdropDistance;
            float h = 2f * d * tan * backdropMargin;
            backdrop.localPosition = new Vector3(0f, 0f, d);
            backdrop.localScale = new Vector3(h * aspect, h, 1f);
        }

        Vector2 pMin = default, pMax = default;
        bool havePanel = panel != null && ui.TryGetScreenRect(panel.transform, out _, out pMin, out pMax);
        float halfHeight = depth * tan;
        float worldPerPixel = 2f * halfHeight / MathF.Max(1f, view.Y);
        for (int i = 0; i < entries.Length && i < slots.Length; i++)
        {
            var slot = slots[i];
            var entry = entries[i];
            var rect = entry.gameObject.GetComponent<UiRect>();
            if (!havePanel || rect == null || !(rect.size.X > 0f) || !ui.TryGetScreenRect(entry.transform, out var centre, out var min, out var max)
                || centre.X < pMin.X || centre.X > pMax.X)
            {
                if (slot.gameObject.activeSelf) slot.gameObject.SetActive(false);
                continue;
            }
            if (!slot.gameObject.activeSelf) slot.gameObject.SetActive(true);
            float nx = centre.X / MathF.Max(1f, view.X) * 2f - 1f, ny = centre.Y / MathF.Max(1f, view.Y) * 2f - 1f;
            slot.localPosition = new Vector3(nx * halfHeight * aspect, ny * halfHeight, depth);
            slot.localRotation = Quaternion.Identity;
            // One unit of the strip, as drawn now (the entry's cover-flow scale included), in world units.
            float unit = (max.X - min.X) / rect.size.X * worldPerPixel;
            slot.localScale = new Vector3(unit);
        }
    }
}
