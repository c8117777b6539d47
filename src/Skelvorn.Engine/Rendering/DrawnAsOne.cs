namespace Skelvorn.Engine;

/// <summary>
/// A render hint: the object's visible parts (its own mesh and every opaque one below it: a car's wheels
/// and seated riders) may be merged into one mesh and drawn at once, rebuilt from the parts' poses
/// every frame. The parts stay ordinary objects: they move, animate, hide and change as before.
/// </summary>
public sealed class DrawnAsOne : Component
{
}
