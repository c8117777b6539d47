namespace Skelvorn.Engine;

public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}
