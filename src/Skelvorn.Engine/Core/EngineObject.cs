namespace Skelvorn.Engine;

/// <summary>Common base of scene objects and components: a name and a destroyed flag.</summary>
public abstract class EngineObject
{
    /// <summary>True once destroyed; references held elsewhere stay valid but dead.</summary>
    public bool destroyed { get; internal set; }

    public abstract string name { get; set; }

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The game's "does it exist" test: not null and not destroyed.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? o) => o is not null && !o.destroyed;
}
