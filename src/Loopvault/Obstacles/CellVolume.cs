using Loopvault.Engine.Physics;
using Loopvault.Engine.Scene;

namespace Loopvault.Obstacles;

/// <summary>
/// Sizes a cell's trigger box to the chord of one 10° cell at the radius it was placed at, so solid runs on the
/// wide outer rings leave no slot between neighbouring volumes and the narrow inner rings' gaps stay open.
/// </summary>
public sealed class CellVolume : Component
{
    public bool fitToCell = true;
    public float cellDegrees = RingsManager.CellDegrees;

    // The layout places the volume after the copy woke, so fit on the first frame.
    protected override void Start() => Fit();

    public void Fit()
    {
        if (!fitToCell) return;
        var box = GetComponent<BoxCollider>();
        if (box == null) return;
        float radius = MathF.Abs(transform.localPosition.X);
        if (radius <= 0f) return;
        float chord = 2f * radius * MathF.Sin(cellDegrees * 0.5f * MathF.PI / 180f);
        box.size = new System.Numerics.Vector3(box.size.X, box.size.Y, chord);
    }
}
