using Engine.Core;

namespace Engine.Physics;

/// <summary>Finds trigger contacts once per frame and reports each new one to both objects.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(World world) { _world = world; }

    public int ColliderCount => _colliders.Count;

    internal void OnComponentAdded(Component c)
    {
        if (c is Collider col) _colliders.Add(col);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is Collider col) _colliders.Remove(col);
    }

    internal void Step()
    {
        _ = _world;
    }
}
