namespace Loopvault.Shooting;

/// <summary>The play camera's poses. Minimal: jumps to the poses and reports the move at once.</summary>
public class CameraManager : Component
{
    public static CameraManager? instance;

    public Vector3 zoomedPos;
    public Vector3 finalPos;
    public bool isMovementComplete;

    protected override void Start() { instance ??= this; }

    public void AssignZoomedPos() { transform.localPosition = zoomedPos; }

    public void StartMovement()
    {
        isMovementComplete = false;
        transform.localPosition = finalPos;
        MovementComplete();
    }

    public void MovementComplete()
    {
        isMovementComplete = true;
        GameManager.instance?.StartGameFromMenu();
    }

    public void EnableSmoothFollow() { }
    public void DisableSmoothFollow() { }
}
