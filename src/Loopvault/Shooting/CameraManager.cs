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
    /// <summary>The camera's follow behaviour (looked up on the camera object on its first frame).</summary>
    public SmoothFollow? smoothFollow;

    public const float MoveSeconds = 0.8f;

    protected override void Start()
    {
        instance ??= this;
        AttachRig();
        smoothFollow = gameObject.GetComponent<SmoothFollow>();
        if (smoothFollow != null) smoothFollow.enabled = false;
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
        transform.LocalMoveTo(finalPos, MoveSeconds).SetEase(Ease.OutSine).OnComplete(_movementComplete ??= MovementComplete);
    }

    // Bound once, not at every move.
    [NoCopy] private Action? _movementComplete;

    public void MovementComplete()
    {
        isMovementComplete = true;
        GameManager.instance?.StartGameFromMenu();
        if (GameManager.instance?.isV110_CameraSmoothMovement ?? false) EnableSmoothFollow();
    }

    // Where the camera sat on its rig before the follow took it, to put it back there.
    private Transform? _rigBeforeFollow;
    private Vector3 _localPosBeforeFollow;
    private Quaternion _localRotBeforeFollow;

    /// <summary>
    /// The camera leaves the rig that carries it rigidly with the character and follows the character
    /// smoothly instead, from the same spot and view it had, so switching over shows no jump.
    /// </summary>
    public void EnableSmoothFollow()
    {
        if (smoothFollow == null) return;
        var character = TankAnimation.instance?.transform ?? followTarget;
        if (character == null) return;
        if (!smoothFollow.enabled)
        {
            _rigBeforeFollow = transform.parent;
            _localPosBeforeFollow = transform.localPosition;
            _localRotBeforeFollow = transform.localRotation;
        }
        // The follow keeps the offset and tilt the camera has relative to the character now.
        var local = Vector3.Transform(transform.position - character.position, Quaternion.Inverse(Euler.ToQuaternion(0f, character.eulerAngles.Y, 0f)));
        smoothFollow.distance = -local.Z;
        smoothFollow.height = local.Y;
        var tiltRot = Quaternion.Inverse(Euler.ToQuaternion(0f, character.eulerAngles.Y, 0f)) * transform.rotation;
        smoothFollow.tilt = Euler.FromQuaternion(tiltRot);
        smoothFollow.target = character;
        transform.SetParent(null, worldPositionStays: true);
        smoothFollow.enabled = true;
    }

    /// <summary>The follow stops and the camera rides on its rig again, in the pose it had there.</summary>
    public void DisableSmoothFollow()
    {
        if (smoothFollow == null || !smoothFollow.enabled) return;
        smoothFollow.enabled = false;
        if (_rigBeforeFollow != null && _rigBeforeFollow.gameObject.IsAlive)
        {
            transform.SetParent(_rigBeforeFollow, worldPositionStays: false);
            transform.localPosition = _localPosBeforeFollow;
            transform.localRotation = _localRotBeforeFollow;
        }
    }
}
