using System.Numerics;
using Loopvault.Engine.Mathx;

namespace Loopvault.Engine.Scene;

/// <summary>
/// Keeps its object <see cref="distance"/> behind and <see cref="height"/> above a target, turned with
/// the target about the vertical axis, and eases there instead of jumping: position, height and turn
/// each close on their goal at their own damping rate (per second, independent of the frame rate).
/// </summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    /// <summary>Horizontal distance behind the target, along its facing.</summary>
    public float distance = 6.5f;
    /// <summary>Height above the target.</summary>
    public float height = 3.2f;
    /// <summary>How fast the position closes on its goal; higher follows more tightly.</summary>
    public float damping = 3f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>The object's own turn on top of the target's facing (a camera's downward tilt), in degrees.</summary>
    public Vector3 tilt;

    /// <summary>Where the follow is heading for the target as it stands now (world position and yaw).</summary>
    public (Vector3 position, float yaw) Goal()
    {
        if (target == null) return (transform.position, _yaw ?? 0f);
        float yaw = target.eulerAngles.Y;
        return (target.position + Offset(yaw), yaw);
    }

    /// <summary>Jumps to the goal at once (a new target, or after a cut).</summary>
    public void Snap()
    {
        if (target == null) return;
        var (p, yaw) = Goal();
        _yaw = yaw;
        transform.SetPositionAndRotation(p, Facing(yaw));
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.gameObject.IsAlive) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        float wantYaw = target.eulerAngles.Y;
        float yaw = _yaw ?? target.eulerAngles.Y;
        yaw += Euler.DeltaAngle(yaw, wantYaw) * Blend(rotationDamping, dt);

        var current = transform.position;
        var goal = target.position + Offset(yaw);
        float k = Blend(damping, dt);
        var p = new Vector3(
            current.X + (goal.X - current.X) * k,
            current.Y + (goal.Y - current.Y) * Blend(heightDamping, dt),
            current.Z + (goal.Z - current.Z) * k);
        _yaw = yaw;
        transform.SetPositionAndRotation(p, Facing(yaw));
    }

    // The followed turn, kept apart from the object's rotation, which also carries the tilt.
    private float? _yaw;

    protected override void OnEnable() => _yaw = null;

    private Quaternion Facing(float yaw) => Euler.ToQuaternion(0f, yaw, 0f) * Euler.ToQuaternion(tilt);

    private Vector3 Offset(float yaw) => Vector3.Transform(new Vector3(0f, height, -distance), Euler.ToQuaternion(0f, yaw, 0f));

    // Share of the remaining gap closed in dt at rate r: the same path at any frame rate.
    private static float Blend(float rate, float dt) => rate <= 0f ? 1f : 1f - MathF.Exp(-rate * dt);
}
