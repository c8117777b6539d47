using Skelvorn.Engine;

namespace Skelvorn.Game.Levels;

/// <summary>Coupled cars swing into each other's corners on curves; only the couplings join them, so their bodies never collide.</summary>
public sealed class TrainCollisions : Component
{
    protected override void Start()
    {
        var colliders = GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).ToArray();
        for (int i = 0; i < colliders.Length; i++)
            for (int j = i + 1; j < colliders.Length; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);
    }
}
