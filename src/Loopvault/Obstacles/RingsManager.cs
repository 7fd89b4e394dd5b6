namespace Loopvault.Obstacles;

/// <summary>The obstacle rings of the current sub-level. Placeholder until the ring layout lands: no rings are built.</summary>
public class RingsManager : Component
{
    public static RingsManager? instance;

    protected override void Start() { instance ??= this; }

    public void GenerateRings() { ClearRings(); }
    public void ClearRings()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) GameObject.Destroy(transform.GetChild(i).gameObject);
    }
    public void ClearParts() { if (transform.childCount > 0) GameObject.Destroy(transform.GetChild(0).gameObject); }
    public void SlowMovement() { }
    public void RegularMovement() { }
    public void StopRingsRotation() { }
    public void UnpauseRingsRotation() { }
    public void GoDown() { }
    public void StartFever() { }
    public void StopFever() { }
    public void ScaleUpRing() { }
}
