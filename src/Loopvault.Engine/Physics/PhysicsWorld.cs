using System.Numerics;
using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Physics;

/// <summary>What a cast hit.</summary>
public struct CastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public Transform transform => collider.transform;
    public string tag => collider.gameObject.tag;
}

/// <summary>Trigger volumes and their contacts. (Filled in by the physics work.)</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    internal PhysicsWorld(World world) { _world = world; }
    internal void OnComponentAdded(Component c) { }
    internal void OnComponentRemoved(Component c) { }
    internal void Step() { }

    /// <summary>Sweeps a sphere along a ray; sees trigger volumes; reports the first enabled volume hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return false;
    }
}

/// <summary>A trigger volume attached to a scene object; follows its world transform while enabled.</summary>
public abstract class Collider : Component
{
    public bool isTrigger = true;
    public Vector3 center;
}

/// <summary>Sphere volume; its radius scales with the object's largest world scale axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>Box volume, oriented with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}
