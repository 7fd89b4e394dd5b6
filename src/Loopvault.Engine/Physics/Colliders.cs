using System.Numerics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Physics;

/// <summary>
/// A trigger volume attached to a scene object; follows its world transform (position, rotation, lossy
/// scale) while the component is enabled and its object active.
/// </summary>
public abstract class Collider : Component
{
    public bool isTrigger = true;
    /// <summary>Centre in the object's own frame.</summary>
    public Vector3 center;

    // Bookkeeping of the physics world; a template copy starts with none of it.
    [NoCopy] internal int slot = -1;
    [NoCopy] internal int id;

    internal abstract bool IsSphere { get; }

    /// <summary>The volume's centre in world space, from the current transform.</summary>
    public Vector3 WorldCenter => transform.TransformPoint(center);

    /// <summary>World-space axis-aligned bounds from the current transform.</summary>
    public Bounds bounds
    {
        get
        {
            var s = Shape.FromCollider(this, withSweep: false);
            return new Bounds((s.min + s.max) * 0.5f, s.max - s.min);
        }
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>Sphere volume; its radius scales with the object's largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    // Where the sphere was at the last physics step it took part in, and what it overlapped then.
    [NoCopy] internal Vector3 prevCenter;
    [NoCopy] internal bool hasPrev;
    [NoCopy] internal Collider[] contacts = Array.Empty<Collider>();
    [NoCopy] internal int contactCount;

    internal override bool IsSphere => true;

    public float WorldRadius => Shape.FromCollider(this, withSweep: false).radius;

    /// <summary>
    /// Forget the previous position: the next step tests the sphere where it stands instead of sweeping
    /// the path from where it was (call after placing it somewhere new).
    /// </summary>
    public void ResetSweep() => hasPrev = false;

    internal void ClearContacts()
    {
        Array.Clear(contacts, 0, contactCount);
        contactCount = 0;
    }
}

/// <summary>Box volume, oriented with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override bool IsSphere => false;

    /// <summary>Half extents in world units along the box's own axes.</summary>
    public Vector3 WorldHalfExtents => Shape.FromCollider(this, withSweep: false).half;
}
