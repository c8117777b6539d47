using Skelvorn.Engine;

/// <summary>Keeps its scene object alive across scene changes.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
