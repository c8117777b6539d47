namespace Skelvorn.Engine;

/// <summary>The physics world of one scene.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public Scene Scene { get; }

    internal PhysicsWorld(Scene scene) => Scene = scene;

    internal void Step(float dt) { }

    /// <summary>First hit along the ray within maxDistance, triggers included only when asked.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }

    public void Dispose() { }
}
