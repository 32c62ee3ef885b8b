namespace Stuntway.Platform.Engine;

/// <summary>The physics world of one engine. (Placeholder until the physics layer lands.)</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Engine engine) { }
    internal void Step(float dt) { }
    internal void DeliverTriggers() { }
    public void Dispose() { }
}

/// <summary>A collision shape on an object. (Placeholder until the physics layer lands.)</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
