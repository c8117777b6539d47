using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// Marks an object whose visible parts (its own mesh and every opaque one below it: a car's wheels and
/// seated riders) the renderer may merge into one mesh and draw at once, rebuilt from the parts' poses
/// every frame. The parts stay ordinary objects: they move, animate, hide and change as before.
/// </summary>
public sealed class DrawnAsOne : Component
{
}
