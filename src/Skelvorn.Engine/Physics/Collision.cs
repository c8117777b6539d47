namespace Skelvorn.Engine;

public sealed class Collision
{
    public GameObject gameObject { get; init; } = null!;
}
