namespace Skelvorn.Engine;

/// <summary>
/// A value a component holds that <see cref="Component.Instantiate(GameObject)"/> copies by asking it,
/// rather than handing the copy the original's instance to share.
/// </summary>
public interface ICopiedOnInstantiate
{
    object CopyForClone();
}
