using Loopvault.Engine.Scene;

namespace Loopvault.Engine.Physics;

/// <summary>Trigger volumes and their contacts. (Filled in by the physics work.)</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    internal PhysicsWorld(World world) { _world = world; }
    internal void OnComponentAdded(Component c) { }
    internal void OnComponentRemoved(Component c) { }
    internal void Step() { }
}

/// <summary>A trigger volume attached to a scene object.</summary>
public abstract class Collider : Component
{
}
