namespace Loopvault.Shooting;

/// <summary>
/// The play camera's two poses (the menu close-up and the play view) and the rig that rides with the
/// character, so the character stays in frame wherever it walks.
/// </summary>
public class CameraManager : Component
{
    public static CameraManager? instance;

    /// <summary>Close-up local position (menu).</summary>
    public Vector3 zoomedPos;
    /// <summary>Play local position.</summary>
    public Vector3 finalPos;
    public bool isMovementComplete;
    /// <summary>The object the camera rig rides on; the character when none is set.</summary>
    public Transform? followTarget;

    public const float MoveSeconds = 0.8f;

    protected override void Start()
    {
        instance ??= this;
        AttachRig();
        if (GameManager.instance?.isV17_AnimalSkins ?? false) transform.localPosition = zoomedPos;
    }

    /// <summary>
    /// The rig (the camera's parent, or the camera itself) becomes a child of the character at its
    /// origin: the poses are then relative to the character, and walking or turning carries the view along.
    /// </summary>
    private void AttachRig()
    {
        followTarget ??= (TankAnimation.instance ?? world.FindComponent<TankAnimation>())?.transform;
        if (followTarget == null) return;
        var rig = transform.parent ?? transform;
        if (rig == followTarget || followTarget.IsChildOf(rig) || rig.IsChildOf(followTarget)) return;
        rig.SetParent(followTarget, false);
    }

    public void AssignZoomedPos() { transform.localPosition = zoomedPos; }

    /// <summary>From the close-up out to the play view; input may start once it is there.</summary>
    public void StartMovement()
    {
        isMovementComplete = false;
        Tweens.Kill(transform);
        transform.LocalMoveTo(finalPos, MoveSeconds).SetEase(Ease.OutSine).OnComplete(MovementComplete);
    }

    public void MovementComplete()
    {
        isMovementComplete = true;
        GameManager.instance?.StartGameFromMenu();
        if (GameManager.instance?.isV110_CameraSmoothMovement ?? false) EnableSmoothFollow();
    }

    public void EnableSmoothFollow() { }
    public void DisableSmoothFollow() { }
}
